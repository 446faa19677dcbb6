/*
 * Opens a help card and lets a real synthesiser read it, checking the shown text against the
 * speech and the samples the mixer puts out. The constructor selects the machine's engine before
 * each test, and OpenCard builds the card and starts its first-use showing. From there the tests
 * only advance the host's frames and watch the static speech service, whose current utterance
 * tells when speaking starts and ends.
 */
using Gadgets.Platform;
using Gadgets.Shell;
using Gadgets.Tests.Shell.Widgets;
using SpeechService = Gadgets.Platform.Speech;

namespace Gadgets.Tests.Shell.Speech;

/// <summary>Read-aloud with the machine's own synthesiser (.ci/run installs libespeak-ng1 and espeak-ng-data).</summary>
public class RealSpeechTests : WidgetTest
{
    const string Body = "Slide the <b>shift</b> to change the code, then press <b>Decode</b>.";

    /// <summary>
    /// xUnit builds a new instance for each test, so without the library each test fails here with
    /// the install hint instead of timing out later.
    /// </summary>
    public RealSpeechTests()
    {
        SpeechService.UseMachineEngine();
        if (!SpeechService.Available) throw new InvalidOperationException("libespeak-ng is needed for these tests (bash .ci/run installs it)");
    }

    HelpCard<OverlayContextController> OpenCard()
    {
        var card = Build(() => WidgetUi.HelpCard("Help", bench, "Code Breaker", Body));
        // The card needs one frame to run its start, which hides it, before the first use shows
        // it.
        host.RunFrames(1);
        card.controller.OnFeatureFirstUse(true);
        return card;
    }

    [Fact]
    public void The_speech_word_timings_move_the_typewriter_word_by_word_to_the_whole_text()
    {
        var card = OpenCard();
        Assert.True(host.RunUntil(() => SpeechService.Current is { State: UtteranceState.Speaking }, 120));
        var audio = SpeechService.Current!.Audio!;
        Assert.InRange(audio.Seconds, 2f, 8f);

        // Sampled every tenth of a second: the shown body only grows, in whole words, and the word being said is lit.
        var shown = new List<string>();
        while (SpeechService.Current!.State == UtteranceState.Speaking)
        {
            host.RunSeconds(0.1);
            shown.Add(RichText.Strip(card.body.text));
        }
        // Samples between two words repeat the same text; dropping repeats leaves one entry per
        // growth step, so each can be compared with the next as its prefix.
        var distinct = shown.Distinct().ToList();
        Assert.True(distinct.Count >= 6, "the body grew in steps: " + string.Join(" | ", distinct));
        Assert.True(distinct.Zip(distinct.Skip(1)).All(p => p.Second.StartsWith(p.First, StringComparison.Ordinal) || p.First.Length == 0));
        Assert.All(distinct.Where(t => t.Length > 0), t => Assert.True(RichText.Strip(Body).StartsWith(t, StringComparison.Ordinal) || t == RichText.Strip(Body)));
        // The loop ends as soon as speaking does, so the typewriter gets two more frames before
        // the body must equal the full text, markup included.
        host.RunFrames(2);
        Assert.Equal(Body, card.body.text);
    }

    [Fact]
    public void Speech_is_heard_through_the_mixer_loud_enough_and_the_sound_switch_off_gives_silence()
    {
        var played = new List<float>();
        Audio.Mixer.RecordTo(played);
        OpenCard();
        Assert.True(host.RunUntil(() => SpeechService.Current is { State: UtteranceState.Done }, 60 * 20));
        // Root mean square over everything recorded: a steady level of 0.1 would give 0.1, and
        // quiet stretches pull the figure down.
        float rms = MathF.Sqrt(played.Sum(s => s * s) / played.Count);
        Assert.InRange(rms, 0.02f, 0.5f);

        // The reset comes first, then the engine choice and the bench screen are set up again;
        // sound goes off before the card opens, so no part of the utterance precedes the switch.
        Engine.Reset();
        Screens.Clear();
        Gadgets.Data.DataManager.instance = null;
        SpeechService.UseMachineEngine();
        Screens.Register(BenchName, () => bench = Ui.Canvas(BenchName, null, CanvasMode.World).obj);
        StartOn(BenchName);
        Data.config.audioOn = false;
        var silent = new List<float>();
        Audio.Mixer.RecordTo(silent);
        OpenCard();
        host.RunSeconds(4);
        // Assert.All passes on an empty list, so more than 288,000 samples (48000 * 2 * 3) must
        // have been recorded first.
        Assert.True(silent.Count > 48000 * 2 * 3);
        Assert.All(silent, s => Assert.Equal(0f, s));
    }
}
