/*
 * Runs the speech engine for real: each test opens one through Engine(), passes it a sentence and
 * inspects the samples and word marks that come back, or the null that follows a cancelled token.
 */
using Gadgets.Platform;

namespace Gadgets.Tests.Platform.Speech;

/// <summary>The Linux synthesiser itself (.ci/run installs libespeak-ng1 and espeak-ng-data).</summary>
public class EspeakEngineTests
{
    static EspeakEngine Engine() =>
        EspeakEngine.TryOpen(out string? why) ?? throw new InvalidOperationException("libespeak-ng is needed here (bash .ci/run installs it): " + why);

    [Fact]
    public void A_text_becomes_speech_of_a_plausible_length_with_its_words_in_order_and_in_place()
    {
        const string text = "Hello agent, the café opens at nine.";
        var audio = Engine().Synthesize(text, CancellationToken.None)!;

        Assert.Equal(22050, audio.sampleRate);
        // Seven words at about 150 a minute: roughly two to four seconds.
        Assert.InRange(audio.Seconds, 1.5f, 5f);
        float peak = audio.samples.Max(MathF.Abs);
        Assert.InRange(peak, 0.1f, 1f);
        // Cutting the original text by each mark's start and length shows that the two-byte é of
        // "café" has not shifted the positions after it.
        string[] said = [.. audio.words.Select(w => text.Substring(w.start, w.length))];
        Assert.Equal(["Hello", "agent", "the", "café", "opens", "at", "nine"], said.Select(w => w.TrimEnd(',', '.')));
        Assert.True(audio.words.Zip(audio.words.Skip(1)).All(p => p.First.time < p.Second.time), "word times rise");
        Assert.InRange(audio.words[^1].time, 1f, audio.Seconds);
    }

    [Fact]
    public void A_cancelled_text_gives_nothing()
    {
        using var cancel = new CancellationTokenSource();
        // Cancelled before the call, so the result does not depend on how far the synthesis has
        // got.
        cancel.Cancel();
        Assert.Null(Engine().Synthesize("This should never be heard.", cancel.Token));
    }
}
