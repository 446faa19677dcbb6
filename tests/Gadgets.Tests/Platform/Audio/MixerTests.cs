/*
 * Plays short generated clips through the mixer and checks the output sample by sample against
 * values worked out by hand. A test builds a clip and a player, calls Play, then takes the place
 * of the sound device by pulling interleaved stereo frames. Playback moves on by the frames pulled
 * or, while no device is attached, by the frames the host runs. The players share one static
 * mixer, so a test that checks silence, a sum or FramesMixed relies on nothing else sounding and
 * on the count starting at zero.
 */
using Gadgets.Platform;
using static Gadgets.Tests.Platform.Audio.AudioFixtures;

namespace Gadgets.Tests.Platform.Audio;

public class MixerTests : EngineTest
{
    // A 4800-frame clip lasts 0.1 s at 48 kHz; the output is 48 kHz.
    [Theory]
    [InlineData(1f, 48000, 4800)]
    [InlineData(2f, 48000, 2400)]      // twice as fast: half the duration
    [InlineData(0.5f, 48000, 9600)]
    [InlineData(1f, 24000, 9600)]      // a clip at half the output rate lasts its own length
    [InlineData(-1f, 48000, 4800)]
    [InlineData(-2f, 48000, 2400)]
    public void A_clip_lasts_its_length_divided_by_the_rate(float rate, int clipFrequency, int expectedFrames)
    {
        var player = Player(Constant(4800, 0.5f, clipFrequency), pitch: rate);
        player.Play();

        // Stops one frame short of the expected end, so a clip that ends even a frame early or
        // late fails. At rate 2, for example, the 4800 clip frames last 2400 output frames: 2399
        // are pulled here and the last one below.
        var sounding = Left(Pull(expectedFrames - 1));
        Assert.True(player.isPlaying);
        Assert.All(sounding, s => Assert.Equal(0.5f, s, 1e-6f));

        Assert.Equal(0.5f, Left(Pull(1))[0], 1e-6f);
        Assert.False(player.isPlaying);
        Assert.All(Pull(100), s => Assert.Equal(0f, s));
        // A finished player must also leave the mixer's count of sounding players, not just add
        // zeros to the output.
        Assert.Equal(0, Gadgets.Platform.Audio.Mixer.SoundingCount);
    }

    [Fact]
    public void A_negative_rate_plays_the_clip_backwards_from_its_end()
    {
        const int frames = 1000;
        var clip = Ramp(frames);
        var player = Player(clip, pitch: -1);
        player.Play();

        var output = Pull(frames);
        var samples = new float[frames];
        clip.GetData(samples, 0);
        for (int i = 0; i < frames; i++)
        {
            // Every ramp sample is different, so a skipped or repeated one shows up. The first
            // frame must be sample 999 and the last sample 0, and the mono clip must reach both
            // sides unchanged.
            Assert.Equal(samples[frames - 1 - i], output[2 * i]);
            Assert.Equal(samples[frames - 1 - i], output[2 * i + 1]);
        }
        Assert.False(player.isPlaying);
    }

    [Fact]
    public void A_start_time_set_while_stopped_is_where_the_next_play_begins()
    {
        var clip = Ramp(4800);
        var player = Player(clip, pitch: -1);
        player.time = clip.length - 0.001f;          // 48 frames before the end
        player.Play();

        // Start frame 4752 holds 4753 / 4800 on the ramp. The tolerance leaves room for the
        // rounding of a time kept in seconds.
        Assert.Equal((4800 - 48 + 1) / 4800f, Pull(1)[0], 1e-4f);
        // Playing back from frame 4752 to 0 gives 4753 frames, of which one is already pulled, so
        // 4752 are left, give or take one for rounding. No ramp sample is zero, so the non-zero
        // samples, halved for stereo, count the frames that sounded.
        Assert.InRange(Pull(4800).Count(s => s != 0) / 2, 4751, 4753);
        Assert.False(player.isPlaying);
    }

    [Fact]
    public void Between_samples_the_clip_is_interpolated_linearly()
    {
        var player = Player(Clip([0f, 1f, 0f, -1f, 0f], frequency: 24000));
        player.Play();
        // A 24 kHz clip moves half a sample per output frame, so every second value lies midway
        // between two neighbours: 0 and 1 give 0.5. Eight frames reach position 3.5, which still
        // has a sample after it to interpolate towards.
        Assert.Equal([0f, 0.5f, 1f, 0.5f, 0f, -0.5f, -1f, -0.5f], Left(Pull(8)));
    }

    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(0.5f, 0.25f)]
    [InlineData(0.1f, 0.05f)]
    [InlineData(0f, 0f)]
    [InlineData(1.5f, 0.5f)]     // volume stops at 1
    [InlineData(-1f, 0f)]        // and at 0
    public void Volume_scales_the_output(float volume, float expected)
    {
        Player(Constant(480, 0.5f), volume: volume).Play();
        Assert.All(Pull(100), s => Assert.Equal(expected, s, 1e-6f));
    }

    [Fact]
    public void A_stereo_clip_keeps_its_sides_and_players_add_up_to_at_most_full_scale()
    {
        Player(Clip([0.25f, -0.25f, 0.25f, -0.25f], channels: 2)).Play();
        // Pulls the whole two-frame clip, so it has ended before the next two players start and
        // adds nothing to their sum.
        Assert.Equal([0.25f, -0.25f, 0.25f, -0.25f], Pull(2));

        Player(Constant(100, 0.8f)).Play();
        Player(Constant(100, 0.8f)).Play();
        // 0.8 + 0.8 is 1.6, which must come out as 1.
        Assert.All(Pull(50), s => Assert.Equal(1f, s));
    }

    [Fact]
    public void A_looping_player_wraps_round_and_a_stopped_one_falls_silent()
    {
        var player = Player(Ramp(100), loop: true);
        player.Play();
        // 250 frames are two and a half rounds of the 100-frame clip. Frame 249 is therefore clip
        // frame 49 again, and the time, which wraps with the clip, stands at half its length.
        var output = Left(Pull(250));
        Assert.True(player.isPlaying);
        Assert.Equal(output[0], output[100]);
        Assert.Equal(output[49], output[249]);
        Assert.Equal(0.5f, player.time * 48000 / 100, 1e-3f);

        player.Stop();
        Assert.False(player.isPlaying);
        Assert.Equal(0f, player.time);
        Assert.All(Pull(10), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void Playing_again_restarts_from_the_beginning()
    {
        var player = Player(Ramp(1000));
        player.Play();
        Pull(300);
        Assert.Equal(300 / 48000f, player.time, 1e-6f);

        player.Play();
        // The time goes back to zero in Play itself, before another frame is pulled.
        Assert.Equal(0f, player.time);
        Assert.Equal(1 / 1000f, Pull(1)[0], 1e-6f);
        Assert.Equal(2, player.PlayCount);
    }

    [Fact]
    public void Without_a_device_the_game_clock_moves_playback_and_with_one_the_device_does()
    {
        var player = Player(Constant(48000, 0.1f));
        player.Play();
        host.RunFrames(30);                                // 0.5 s at 60 frames per second
        Assert.Equal(0.5f, player.time, 1e-4f);
        // 30 frames at 800 output frames each.
        Assert.Equal(24000, Gadgets.Platform.Audio.Mixer.FramesMixed);

        Gadgets.Platform.Audio.Mixer.AttachDevice();
        // With a device attached, the same 30 game frames must leave the time alone, or playback
        // would be moved twice. The pull of 12000 frames then adds 0.25 s.
        host.RunFrames(30);
        Assert.Equal(0.5f, player.time, 1e-4f);
        Pull(12000);
        Assert.Equal(0.75f, player.time, 1e-4f);

        Gadgets.Platform.Audio.Mixer.DetachDevice();
        // After detaching, the game clock takes over from where the device left off: 6 frames add
        // 0.1 s.
        host.RunFrames(6);
        Assert.Equal(0.85f, player.time, 1e-4f);
    }

    [Fact]
    public void The_last_block_is_what_was_played()
    {
        Player(Ramp(1000)).Play();
        host.RunFrames(1);
        var last = new float[2000];
        // The count is in samples, not frames: 800 stereo frames make 1600. Index 1598 is the left
        // side of the last frame, which holds ramp sample 799.
        int count = Gadgets.Platform.Audio.Mixer.CopyLastBlock(last);
        Assert.Equal(1600, count);                         // 800 frames per 60th of a second
        Assert.Equal(800 / 1000f, last[1598], 1e-6f);
    }

    [Fact]
    public void A_destroyed_player_falls_silent()
    {
        var player = Player(Constant(48000, 0.5f));
        player.Play();
        player.gameObject.Destroy();
        // The frame gives the destruction time to take effect. The clip lasts a full second, so
        // the silence can't come from its end.
        host.RunFrames(1);
        Assert.False(player.isPlaying);
        Assert.All(Pull(10), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void The_device_thread_can_pull_while_the_game_starts_and_stops_players()
    {
        // Each clip is as long as one pull, so players also run out on the device thread while
        // this thread starts and stops them.
        var players = Enumerable.Range(0, 8).Select(_ => Player(Constant(64, 0.1f))).ToArray();
        Exception? failure = null;
        var device = new Thread(() =>
        {
            // An exception that escapes a thread would end the whole test run, so it is kept and
            // checked once Join has returned.
            try { for (int i = 0; i < 3000; i++) Pull(64); }
            catch (Exception e) { failure = e; }
        });
        device.Start();
        for (int i = 0; i < 3000; i++)
        {
            var p = players[i % players.Length];
            // Eight players against a step of three: each player in turn gets both stops and
            // plays.
            if (i % 3 == 0) p.Stop(); else p.Play();
        }
        device.Join();
        Assert.Null(failure);
    }

    [Fact]
    public void While_a_ducking_player_plays_every_other_player_fades_down_to_a_quarter_and_comes_back_after()
    {
        var music = Player(Constant(48000, 0.4f), loop: true);
        music.Play();
        var speech = Player(Constant(9600, 0.2f));
        speech.ducksOthers = true;
        speech.Play();

        int ramp = (int)(Mixer.DuckSeconds * 48000);
        // The speech is exactly as long as this pull, so it ends with the last frame and the fade
        // back starts in the next pull.
        var during = Left(Pull(9600));
        // The music fades over the ramp (never a jump), then sits at a quarter under the speech, which keeps its level.
        Assert.True(during[ramp / 2] < 0.4f + 0.2f && during[ramp / 2] > 0.4f * Mixer.DuckedGain + 0.2f);
        Assert.All(during[(ramp + 1)..], s => Assert.Equal(0.4f * Mixer.DuckedGain + 0.2f, s, 1e-4f));
        Assert.False(speech.isPlaying);

        // Twice the ramp leaves the fade time to finish. The music loops, so it can't run out
        // meanwhile.
        var after = Left(Pull(ramp * 2));
        Assert.Equal(0.4f, after[^1], 1e-4f);
        Assert.True(after.Zip(after.Skip(1)).All(p => p.Second >= p.First - 1e-6f), "the music comes back smoothly");
    }
}
