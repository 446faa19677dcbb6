/*
 * Runs an AudioVisualiserController with four bars on the headless host and checks bar heights,
 * bobbing, silence detection and the noise shown while recording. Listen replaces the spectrum
 * with the level array, which a test changes between frames to decide what the next frame hears.
 * The controller starts muted, so tests that want sound call SetMute(false) first.
 */
using Gadgets.Kit;
using Gadgets.Platform;

namespace Gadgets.Tests.Kit;

public class AudioVisualiserTests : EngineTest
{
    /// <summary>
    /// With these numbers a full bar shows 100 × 0.5 = 50 and a resting one 10 × 0.5 = 5, since the
    /// easing applies in the same frame as the limits.
    /// </summary>
    const float Min = 10, Max = 100, Ease = 0.5f;
    readonly AudioVisualiserController visualiser;
    readonly float[] level = new float[64];

    public AudioVisualiserTests()
    {
        var row = new SceneObject("Visualiser");
        // Bars stand 300 apart at height 40; the tests use 40 as the level a bar bobs around.
        var bars = Enumerable.Range(0, 4).Select(i => new SceneObject("Element" + i, row) { LocalPosition = new(i * 300, 40, 0) }).ToArray();
        foreach (var bar in bars)
        {
            bar.AddComponent<RectTransform>();
            bar.AddComponent<Image>();
        }
        visualiser = row.AddComponent(new AudioVisualiserController
        {
            easeOut = Ease, sineRate = 3, sineAmount = 0.1f, minHeight = Min, maxHeight = Max, amplifySample = 2,
            gosElement = bars, colorPlay = Color.White, colorRecord = Color.FromHex("#FF3D8B"),
        });
        // One frame passes before any listener exists, so the controller is already running when a
        // test attaches one.
        host.RunFrames(1);
    }

    /// <summary>Listens, but hears the levels the test sets rather than the mixer.</summary>
    void Listen()
    {
        visualiser.AttachAudioListener(new SceneObject("Ears").AddComponent<AudioListener>());
        // Copies at each read, so writing to level is enough to change the sound. CopyTo throws if
        // bands holds fewer than the 64 values.
        visualiser.readSpectrum = bands => level.CopyTo(bands, 0);
    }

    float Height(int bar) => visualiser.gosElement[bar].Rect!.size.Y;

    [Fact]
    public void Without_a_listener_the_bars_keep_their_start_size_and_playback_stays_detected()
    {
        visualiser.SetMute(false);
        host.RunSeconds(1);
        Assert.All(visualiser.gosElement, b => Assert.Equal(new System.Numerics.Vector2(256, Min), b.Rect!.size));
        // Without a listener no silent time is counted, which is why playback still reads as
        // detected after a full second.
        Assert.Equal(0f, visualiser.avgAmplitudeBelowThresholdDuration);
        Assert.True(visualiser.IsPlaybackDetected());
    }

    [Fact]
    public void One_loud_frame_sets_the_bar_to_the_top_and_it_then_falls_geometrically_to_rest()
    {
        Listen();
        visualiser.SetMute(false);
        level[1] = 5;                     // 5 × 100 × 2 is far above the top
        host.RunFrames(1);
        level[1] = 0;
        // The level of 1000 is cut to 100 and eased to 50 at once; the silent bar 0 is held at 10
        // and eased to 5.
        Assert.Equal(Max * Ease, Height(1), 1e-3f);
        Assert.Equal(Min * Ease, Height(0), 1e-3f);

        host.RunFrames(1);
        // Each silent frame halves the last height: 50, 25, 12.5.
        Assert.Equal(Max * Ease * Ease, Height(1), 1e-3f);
        host.RunFrames(1);
        Assert.Equal(Max * Ease * Ease * Ease, Height(1), 1e-3f);
        host.RunFrames(10);
        // At rest it sits at the bottom height and no longer bobs.
        Assert.Equal(Min * Ease, Height(1), 1e-3f);
        // The resting height of 5 is below minHeight, so nothing is added to the base of 40.
        Assert.Equal(40f, visualiser.gosElement[1].LocalPosition.Y, 1e-4f);
        Assert.Equal(300f, visualiser.gosElement[1].LocalPosition.X);
    }

    [Fact]
    public void A_bar_above_its_rest_bobs_by_its_height_above_the_bottom()
    {
        Listen();
        visualiser.SetMute(false);
        level[2] = 5;
        host.RunFrames(1);
        double t = Gadgets.Platform.Time.SinceStart;
        // The bar's index shifts the phase, so neighbours do not move together. The swing is (50 -
        // 10) × 0.1 = 4 either way, so this bar stays between 36 and 44.
        float expected = MathF.Sin((float)((t + 2) * 3)) * (Max * Ease - Min) * 0.1f + 40;
        Assert.Equal(expected, visualiser.gosElement[2].LocalPosition.Y, 1e-3f);
    }

    [Fact]
    public void Muted_bars_fall_to_rest_and_the_silence_timer_runs_out_after_a_quarter_second()
    {
        Listen();
        Array.Fill(level, 1f);            // loud, but muted
        // 0.2 seconds is still inside the quarter second; the 0.1 added below takes the silence to
        // 0.3.
        host.RunSeconds(0.2);
        Assert.All(Enumerable.Range(0, 4), i => Assert.Equal(Min * Ease, Height(i), 1e-3f));
        Assert.True(visualiser.IsPlaybackDetected());
        host.RunSeconds(0.1);
        Assert.False(visualiser.IsPlaybackDetected());

        visualiser.SetMute(false);
        host.RunFrames(1);
        Assert.True(visualiser.IsPlaybackDetected());
    }

    [Theory]
    [InlineData(1e-5f, true)]             // exactly the threshold counts as sound
    [InlineData(0.99e-5f, false)]
    public void The_average_level_over_the_bars_is_held_against_the_threshold(float average, bool heard)
    {
        Listen();
        visualiser.SetMute(false);
        // Four bars: the average of their four bands; the bands beyond the bars do not count.
        level[0] = average * 4;
        // Counted in, this band would lift the average to about 0.25 and the quiet row would be
        // heard.
        level[10] = 1;
        // Half a second outlasts the quarter second of silence, so the quiet row has time to turn
        // undetected.
        host.RunSeconds(0.5);
        // Exact equality holds because multiplying and dividing by four loses nothing in binary
        // floating point.
        Assert.Equal(average, visualiser.avgAmplitude);
        Assert.Equal(heard, visualiser.IsPlaybackDetected());
    }

    [Fact]
    public void Random_samples_show_sparse_small_noise_in_the_record_colour_and_count_as_silence()
    {
        Listen();
        visualiser.SetColorRecord(true);
        visualiser.SetRandomSamples(true);
        visualiser.SetMute(false);
        Array.Fill(level, 1f);            // the spectrum is not read while recording
        var drawn = new List<float>();
        for (int f = 0; f < 200; f++)
        {
            host.RunFrames(1);
            // AddRange copies the values, so later frames cannot change what was collected.
            drawn.AddRange(visualiser.audioSamples);
        }
        Assert.All(drawn, v => Assert.InRange(v, 0f, 0.0075f));
        double share = drawn.Count(v => v > 0) / (double)drawn.Count;
        // About a quarter of the samples are above zero; the wide range leaves room for chance.
        Assert.InRange(share, 0.2, 0.3);
        Assert.All(visualiser.imagesElement, i => Assert.Equal(Color.FromHex("#FF3D8B"), i.color));
        Assert.False(visualiser.IsPlaybackDetected());
    }
}
