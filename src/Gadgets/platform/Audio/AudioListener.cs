namespace Gadgets.Platform;

/// <summary>Where the app listens to its own output: the spectrum of what the mixer played last.</summary>
public sealed class AudioListener : Component
{
    /// <summary>
    /// Fills <paramref name="bands"/> (a power of two, 64 to 4096) with the spectrum of the latest output of
    /// <paramref name="channel"/>, through a Blackman window.
    /// </summary>
    public void GetSpectrumData(float[] bands, int channel = 0) => Audio.Mixer.ReadSpectrum(bands, channel);
}
