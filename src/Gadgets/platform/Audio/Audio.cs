namespace Gadgets.Platform;

/// <summary>The app's sound output: one software mixer that owns every player.</summary>
public static class Audio
{
    public static Mixer Mixer { get; private set; } = new();

    /// <summary>A fresh mixer (tests, host start); players still on the old one fall silent.</summary>
    public static void Reset(int sampleRate = 48000)
    {
        var old = Mixer;
        Mixer = new Mixer(sampleRate);
        if (old.DeviceAttached) Mixer.AttachDevice();
    }
}
