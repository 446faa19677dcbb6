/*
 * Feeds the echo filter a click, one loud sample followed by silence, and reads the mixer's output
 * at exact frames. Click builds the player with its filter, then each test plays it and pulls
 * frames by hand, so the sizes of the pulls decide which echoes have been heard.
 */
using Gadgets.Platform;
using static Gadgets.Tests.Platform.Audio.AudioFixtures;

namespace Gadgets.Tests.Platform.Audio;

public class EchoFilterTests : EngineTest
{
    static (AudioPlayer player, EchoFilter echo) Click(float delayMs, float decay, float dry = 1, float wet = 1)
    {
        // The clip's 100 frames end well before the first echo at frame 480, so sound and echoes
        // don't overlap.
        var samples = new float[100];
        samples[0] = 0.8f;
        var player = Player(Clip(samples));
        var echo = player.gameObject.AddComponent<EchoFilter>();
        echo.delay = delayMs;
        echo.decayRatio = decay;
        echo.dryMix = dry;
        echo.wetMix = wet;
        return (player, echo);
    }

    [Fact]
    public void Each_echo_follows_the_last_after_the_delay_weaker_by_the_decay_ratio()
    {
        var (player, _) = Click(10, 0.5f);   // 480 frames
        player.Play();
        var left = Left(Pull(2000));

        Assert.Equal(0.8f, left[0], 1e-6f);
        Assert.Equal(0.4f, left[480], 1e-6f);
        Assert.Equal(0.2f, left[960], 1e-6f);
        Assert.Equal(0.1f, left[1440], 1e-6f);
        // The last term is the echo at frame 1920; the next, at 2400, lies beyond the pull.
        Assert.Equal(0.8f + 0.4f + 0.2f + 0.1f + 0.05f, left.Sum(), 1e-5f);
    }

    [Fact]
    public void The_echo_rings_on_after_the_clip_ends_until_it_dies_away_but_stop_silences_it()
    {
        var (player, _) = Click(10, 0.5f);
        player.Play();
        Pull(600);
        Assert.False(player.isPlaying);
        Assert.Equal(1, Gadgets.Platform.Audio.Mixer.SoundingCount);

        Pull(20000);                                        // 0.8 × 0.5^k is below a millionth long before
        Assert.Equal(0, Gadgets.Platform.Audio.Mixer.SoundingCount);

        // After 600 frames the echo due at 960 is still pending, so silence over the next 1000
        // shows that Stop dropped it.
        player.Play();
        Pull(600);
        player.Stop();
        Assert.All(Pull(1000), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void Dry_and_wet_mix_weigh_the_sound_and_its_echoes_and_a_switched_off_echo_adds_nothing()
    {
        var (player, echo) = Click(10, 0.5f, dry: 0.5f, wet: 0.25f);
        player.Play();
        var left = Left(Pull(1000));
        // Dry gives 0.8 × 0.5; the first echo is 0.8 × 0.5 decay × 0.25 wet = 0.1.
        Assert.Equal(0.4f, left[0], 1e-6f);
        Assert.Equal(0.1f, left[480], 1e-6f);
        Assert.Equal(0.05f, left[960], 1e-6f);

        echo.enabled = false;
        player.Play();
        left = Left(Pull(1000));
        Assert.Equal(0.8f, left[0], 1e-6f);
        Assert.Equal(0.8f, left.Sum(), 1e-6f);
    }
}
