/*
 * Checks AudioManager alone, without the shell: the random volume and pitch of each play, the
 * audio setting, stopping, restarting and the single instance. The constructor puts a
 * configuration with audio on into the static DataManager.instance and then builds the manager.
 * Tests read each sound's player for its PlayCount, isPlaying, volume and pitch, and Dispose
 * clears the static instance so that it does not reach the next test.
 */
using Gadgets.Data;
using Gadgets.Platform;
using Gadgets.Shell;
using Sfx = Gadgets.Shell.AudioManager.Sfx;

namespace Gadgets.Tests.Shell;

public class AudioManagerTests : EngineTest
{
    readonly AudioManager manager;

    public AudioManagerTests()
    {
        SetAudioOn(true);
        manager = AudioManager.BuildLayout();
    }

    public override void Dispose()
    {
        DataManager.instance = null;
        base.Dispose();
    }

    /// <summary>
    /// An existing data manager is kept and only its configuration is replaced, so a test can turn
    /// audio off halfway and the next PlaySfx sees the change.
    /// </summary>
    static void SetAudioOn(bool on)
    {
        // No Init: only the configuration in memory matters here, nothing is read or written.
        DataManager.instance ??= new DataManager(Path.GetTempPath());
        DataManager.instance.config = new ConfigData { audioOn = on };
    }

    static readonly Sfx[] all = Enum.GetValues<Sfx>();

    /// <summary>
    /// Each row gives a sound, its lowest and highest volume, then its lowest and highest pitch.
    /// Null pitches mark the two loops, whose pitch a play must leave as it was.
    /// </summary>
    public static TheoryData<Sfx, float, float, float?, float?> Ranges => new()
    {
        { Sfx.SFX_BUTTON, 0.15f, 0.2f, 0.6f, 0.85f },
        { Sfx.SFX_BUTTON_ALT, 0.075f, 0.1f, 0.6f, 0.85f },
        { Sfx.SFX_FEATURE, 0.15f, 0.2f, 0.85f, 1.05f },
        { Sfx.SFX_RANDOM, 0.1f, 0.2f, 0.95f, 1.05f },
        { Sfx.SFX_UNAVAILABLE, 0.4f, 0.5f, 0.95f, 1.05f },
        { Sfx.SFX_COMPLETE, 0.1f, 0.15f, 0.95f, 1.05f },
        { Sfx.SFX_CODE_MODE, 0.1f, 0.15f, 0.95f, 1.05f },
        { Sfx.SFX_SCANNER, 0.6f, 0.7f, null, null },
        { Sfx.SFX_TYPING, 0.6f, 0.7f, null, null },
    };

    /// <summary>
    /// The margin of 1e-6 absorbs float rounding at the ends. The second check wants the values to
    /// cover over nine tenths of the range: for volumes from 0.15 to 0.2, the largest and smallest
    /// must differ by more than 0.045. That needs many draws, so a short list could fail by chance.
    /// </summary>
    static void AssertSpread(List<float> values, float min, float max)
    {
        Assert.All(values, v => Assert.InRange(v, min - 1e-6f, max + 1e-6f));
        // Drawn across the whole range, not a fixed value or a corner of it.
        Assert.True(values.Max() - values.Min() > 0.9f * (max - min), $"{values.Min()}..{values.Max()} in {min}..{max}");
    }

    [Theory]
    [MemberData(nameof(Ranges))]
    public void Every_play_draws_volume_and_pitch_within_the_range_of_its_sound(Sfx sound, float minVolume, float maxVolume, float? minPitch, float? maxPitch)
    {
        var player = manager.Player(sound)!;
        player.pitch = 0.77f;                               // what a layout might have given the loops
        List<float> volumes = [], pitches = [];
        for (int i = 0; i < 400; i++)
        {
            manager.PlaySfx(sound);
            Assert.True(player.isPlaying);
            volumes.Add(player.volume);
            pitches.Add(player.pitch);
        }

        AssertSpread(volumes, minVolume, maxVolume);
        // Without a pitch range the 0.77 set above must survive all 400 plays.
        if (minPitch is { } lo && maxPitch is { } hi) AssertSpread(pitches, lo, hi);
        else Assert.All(pitches, p => Assert.Equal(0.77f, p));
        Assert.Equal(400, player.PlayCount);
        // A play must reach its own player only, so the other eight still count zero.
        Assert.All(all.Where(s => s != sound), other => Assert.Equal(0, manager.Player(other)!.PlayCount));
    }

    [Fact]
    public void With_audio_off_nothing_plays_but_the_loops_can_still_be_stopped()
    {
        manager.PlaySfx(Sfx.SFX_TYPING);
        manager.PlaySfx(Sfx.SFX_SCANNER);
        manager.PlaySfx(Sfx.SFX_COMPLETE);
        SetAudioOn(false);

        foreach (var sound in all) manager.PlaySfx(sound);
        // The three sounds started while audio was on keep their count of 1; a count of 2 would
        // mean that a play got through with audio off.
        Assert.All(all, s => Assert.Equal(s is Sfx.SFX_TYPING or Sfx.SFX_SCANNER or Sfx.SFX_COMPLETE ? 1 : 0, manager.Player(s)!.PlayCount));

        manager.StopSfx(Sfx.SFX_TYPING);
        manager.StopSfx(Sfx.SFX_SCANNER);
        Assert.False(manager.audioSfxTyping!.isPlaying);
        Assert.False(manager.audioSfxScanner!.isPlaying);
        Assert.True(manager.audioSfxComplete!.isPlaying);   // a sound already started plays to its end
        host.RunSeconds(0.6);
        Assert.False(manager.audioSfxComplete.isPlaying);
    }

    [Theory]
    [InlineData(Sfx.SFX_BUTTON)]
    [InlineData(Sfx.SFX_FEATURE)]
    [InlineData(Sfx.SFX_COMPLETE)]
    [InlineData(Sfx.SFX_CODE_MODE)]
    public void Stopping_a_sound_other_than_the_loops_does_nothing(Sfx sound)
    {
        // StopSfx acts on the typing and scanner loops alone, so a one-shot sound goes on playing
        // after the call.
        manager.PlaySfx(sound);
        manager.StopSfx(sound);
        Assert.True(manager.Player(sound)!.isPlaying);
    }

    /// <summary>
    /// C# does not check a cast from int to an enum, so such values really reach PlaySfx and
    /// StopSfx. 9 and -1 lie just outside nine values counted from zero.
    /// </summary>
    [Theory]
    [InlineData(9)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void A_value_outside_the_nine_sounds_is_ignored(int value)
    {
        manager.PlaySfx((Sfx)value);
        // Typing is started between the two bad calls to show that an unknown value passed to
        // StopSfx does not stop a running loop.
        manager.PlaySfx(Sfx.SFX_TYPING);
        manager.StopSfx((Sfx)value);
        Assert.All(all, s => Assert.Equal(s == Sfx.SFX_TYPING ? 1 : 0, manager.Player(s)!.PlayCount));
        Assert.True(manager.audioSfxTyping!.isPlaying);
    }

    [Fact]
    public void A_second_play_restarts_the_sound_with_a_new_volume_and_pitch()
    {
        var player = manager.audioSfxButton!;
        manager.PlaySfx(Sfx.SFX_BUTTON);
        var first = (player.volume, player.pitch);
        // Two frames move the playing position off zero, so that the zero read after the second
        // play proves a restart.
        host.RunFrames(2);
        Assert.True(player.time > 0);

        manager.PlaySfx(Sfx.SFX_BUTTON);
        Assert.Equal(0f, player.time);
        Assert.True(player.isPlaying);
        Assert.Equal(2, player.PlayCount);
        Assert.NotEqual(first.volume, player.volume);
        Assert.NotEqual(first.pitch, player.pitch);
        Assert.Equal(1, Audio.Mixer.SoundingCount);         // one player per sound: restarted, not doubled
    }

    [Fact]
    public void One_sound_manager_lives_across_screen_loads_and_a_second_one_removes_itself()
    {
        Assert.Same(manager, AudioManager.instance);
        Assert.True(manager.gameObject.SurvivesScreenLoad);

        var second = AudioManager.BuildLayout();
        // The second manager needs a frame to go; after it the static instance must still be the
        // first, and its players must still work.
        host.RunFrames(1);
        Assert.False(second.IsAttached);
        Assert.Same(manager, AudioManager.instance);
        manager.PlaySfx(Sfx.SFX_BUTTON);
        Assert.True(manager.audioSfxButton!.isPlaying);
    }

    [Fact]
    public void Without_a_data_manager_no_sound_plays_and_nothing_fails()
    {
        // PlaySfx reads the audio setting through this instance. Null counts as audio off, so the
        // play count stays at zero.
        DataManager.instance = null;
        manager.PlaySfx(Sfx.SFX_BUTTON);
        Assert.Equal(0, manager.audioSfxButton!.PlayCount);
    }
}
