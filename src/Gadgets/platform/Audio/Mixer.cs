namespace Gadgets.Platform;

/// <summary>Mixes every playing player into stereo float blocks at the output rate.</summary>
public sealed class Mixer
{
    public int SampleRate { get; } = 48000;

    /// <summary>Called once a frame: when no sound device pulls blocks, the mixer mixes the frame's worth itself.</summary>
    public void Advance(float deltaTime) { }
}
