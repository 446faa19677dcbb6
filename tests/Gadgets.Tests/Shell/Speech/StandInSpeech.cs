using Gadgets.Platform;

namespace Gadgets.Tests.Shell.Speech;

/// <summary>
/// A synthesiser for the rules: each word is a tone of <see cref="WordSeconds"/> (full scale 0.5), said in turn,
/// so a test knows exactly when each word is heard. It keeps every text it was asked for; <see cref="Hold"/>
/// keeps a synthesis waiting until released, to catch a text that is stopped while still being made.
/// </summary>
sealed class StandInSpeech : ISpeechEngine
{
    public const int Rate = 22050;
    public const float WordSeconds = 0.3f;
    public readonly List<string> asked = [];
    public ManualResetEventSlim? Hold { get; set; }

    public string Name => "stand-in";

    public SpeechAudio? Synthesize(string text, CancellationToken cancel)
    {
        lock (asked) asked.Add(text);
        Hold?.Wait(TimeSpan.FromSeconds(10), CancellationToken.None);
        if (cancel.IsCancellationRequested) return null;
        var words = new List<SpokenWord>();
        for (int i = 0; i < text.Length; i++)
        {
            if (!char.IsLetterOrDigit(text[i]) || (i > 0 && char.IsLetterOrDigit(text[i - 1]))) continue;
            int end = i;
            while (end < text.Length && char.IsLetterOrDigit(text[end])) end++;
            words.Add(new SpokenWord(i, end - i, words.Count * WordSeconds));
        }
        int frames = (int)(words.Count * WordSeconds * Rate);
        var samples = new float[frames];
        for (int i = 0; i < frames; i++) samples[i] = 0.5f * MathF.Sin(2 * MathF.PI * 440 * i / Rate);
        return new SpeechAudio(samples, Rate, words);
    }

    public string[] Asked() { lock (asked) return [.. asked]; }
}
