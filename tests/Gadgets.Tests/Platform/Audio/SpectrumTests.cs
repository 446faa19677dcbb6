/*
 * Checks the spectrum of the mixer's latest output, read through the listener or the mixer itself.
 * A sine is placed exactly on a band's centre, host frames are run so that there is output to
 * analyse, and its band must show the amplitude that was heard.
 */
using Gadgets.Platform;
using static Gadgets.Tests.Platform.Audio.AudioFixtures;

namespace Gadgets.Tests.Platform.Audio;

public class SpectrumTests : EngineTest
{
    // 64 bands from 128 output frames at 48 kHz: band k is centred on k × 375 Hz.
    [Theory]
    [InlineData(4, 0.5f)]
    [InlineData(10, 0.5f)]
    [InlineData(33, 0.25f)]
    [InlineData(60, 0.5f)]
    public void A_pure_sine_peaks_in_its_band_at_its_amplitude(int band, float amplitude)
    {
        Player(Sine(band * 375.0, amplitude, 48000)).Play();
        host.RunFrames(3);

        var bands = new float[64];
        new SceneObject("Ears").AddComponent<AudioListener>().GetSpectrumData(bands, 0);

        Assert.Equal(band, Array.IndexOf(bands, bands.Max()));
        Assert.Equal(amplitude, bands[band], 0.02f);
        // Up to three bands either side may take some of the tone; beyond that less than 1 % is
        // allowed, 0.005 for an amplitude of 0.5.
        for (int k = 0; k < bands.Length; k++)
            if (Math.Abs(k - band) > 3) Assert.True(bands[k] < amplitude * 0.01f, $"band {k}: {bands[k]}");
    }

    [Fact]
    public void The_spectrum_follows_what_was_played_volume_and_silence_included()
    {
        var player = Player(Sine(10 * 375.0, 0.5f, 48000), volume: 0.5f);
        player.Play();
        var bands = new float[64];
        Gadgets.Platform.Audio.Mixer.ReadSpectrum(bands);
        Assert.All(bands, b => Assert.Equal(0f, b));       // nothing mixed yet

        host.RunFrames(2);
        Gadgets.Platform.Audio.Mixer.ReadSpectrum(bands);
        // Amplitude 0.5 at volume 0.5: the spectrum is taken after volume is applied.
        Assert.Equal(0.25f, bands[10], 0.02f);

        player.Stop();
        // Two frames mix 1600 silent output frames, far more than the 128 analysed, so nothing of
        // the tone is left.
        host.RunFrames(2);
        Gadgets.Platform.Audio.Mixer.ReadSpectrum(bands);
        Assert.All(bands, b => Assert.Equal(0f, b));
    }

    [Theory]
    [InlineData(63)]
    [InlineData(32)]
    [InlineData(8192)]
    public void A_band_count_that_is_not_a_power_of_two_from_64_to_4096_is_refused(int count) =>
        Assert.Throws<ArgumentException>(() => Gadgets.Platform.Audio.Mixer.ReadSpectrum(new float[count]));
}
