namespace Gadgets.Platform;

/// <summary>Sound a microphone heard: mono samples at the device's own rate, handed over on the main thread.</summary>
public delegate void MicrophoneSound(ReadOnlySpan<float> mono, int sampleRate);

/// <summary>
/// A capture device as a host provides it: the sound card's input on the desktop, a WAV file played in real time
/// for demos and tests. The engine's <see cref="Microphone"/> turns what it hears into recordings.
/// </summary>
public interface IMicrophoneDevice
{
    string Name { get; }

    /// <summary>Starts hearing; every block heard goes to <paramref name="heard"/>, on the main thread only.</summary>
    void StartHearing(MicrophoneSound heard);

    void StopHearing();

    /// <summary>Once a frame, on the main thread: a device that keeps time on the game clock delivers here.</summary>
    void Advance(float deltaTime);
}
