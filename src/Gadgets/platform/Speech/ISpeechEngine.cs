namespace Gadgets.Platform;

/// <summary>
/// A speech synthesiser of the machine: turns a text into mono sound in memory, with the time at which each
/// word is said. Called from the speech service's own thread, one text at a time; never from the frame's thread.
/// Another system's synthesiser plugs in by implementing this and being chosen in <see cref="Speech.UseMachineEngine"/>.
/// </summary>
public interface ISpeechEngine
{
    /// <summary>A short name for the log ("espeak-ng 1.51").</summary>
    string Name { get; }

    /// <summary>
    /// The whole text spoken, or null when <paramref name="cancel"/> was set meanwhile (a newer text came).
    /// Word positions index <paramref name="text"/> in UTF-16 characters, counted from 0.
    /// </summary>
    SpeechAudio? Synthesize(string text, CancellationToken cancel);
}

/// <summary>One word as spoken: where it is in the text (UTF-16 characters from 0) and when it starts, in seconds.</summary>
public readonly record struct SpokenWord(int start, int length, float time);

/// <summary>Synthesised speech: mono float samples at their own rate, and the words in the order said.</summary>
public sealed record SpeechAudio(float[] samples, int sampleRate, IReadOnlyList<SpokenWord> words)
{
    public float Seconds => samples.Length / (float)sampleRate;
}
