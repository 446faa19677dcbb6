namespace Gadgets.Platform;

/// <summary>The app's sound output: one software mixer that owns every player.</summary>
public static class Audio
{
    public static Mixer Mixer { get; private set; } = new();

    /// <summary>A fresh mixer (tests, host start).</summary>
    public static void Reset() => Mixer = new Mixer();
}
