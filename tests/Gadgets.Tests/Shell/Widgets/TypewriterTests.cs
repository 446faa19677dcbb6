/*
 * Measures the typing effect against the 60 Hz game clock: which characters are visible, when the
 * typing sound runs and when the buttons return. Most tests note Now, call Run and step with
 * RunUntil through three phases: a start delay with empty texts, the typing at 0.02 s per visible
 * character with at most 5 s per item, and an end delay before the buttons come back. Typewriters
 * share one tween id and one sound, so one of them can stop another.
 */
using System.Text.RegularExpressions;
using Gadgets.Platform;
using Gadgets.Shell;
using static Gadgets.Shell.AudioManager;

namespace Gadgets.Tests.Shell.Widgets;

public class TypewriterTests : WidgetTest
{
    /// <summary>
    /// The shared default timings in seconds, repeated here by hand. They must be changed together
    /// with the defaults, or the expected moments no longer fit.
    /// </summary>
    const double StartDelay = 0.25, EndDelay = 0.33;

    /// <summary>A typewriter over text elements that already show their texts, and one button it disables.</summary>
    (TypewriterEffectController typewriter, Text[] texts, ButtonState button) Typewriter(string name, params string[] strings)
    {
        return Build(() =>
        {
            var node = Ui.Node(name, bench);
            // With no strings this gives an empty array, which the test of a typewriter without
            // text elements relies on. The labels overlap, which does not matter because only
            // their text is read.
            var texts = strings.Select((s, i) => Ui.Label("Text" + i, node, s, (0, 0), (800, 200))).ToArray();
            var button = WidgetUi.StateButton("Ok", node, "OK", (0, -300));
            var typewriter = node.AddComponent(new TypewriterEffectController { textToTypeIn = texts, buttonsToDisable = [button] });
            return (typewriter, texts, button);
        });
    }

    static bool Enabled(ButtonState b) => b.button!.interactable;

    /// <summary>
    /// The speed is 0.02 s per character: 11 visible characters take 0.22 s, and 300 would take 6 s
    /// but stop at the cap of 5 s.
    /// </summary>
    [Theory]
    [InlineData("Hello <b>agent</b>", 0.22)]     // 11 visible characters; the tags take no time
    [InlineData("<b></b><size=60></size>", 0.0)] // markup only
    [InlineData("", 0.0)]
    [InlineData(null, 5.0)]                      // 300 characters: the cap
    public void A_text_takes_its_visible_characters_times_the_speed_at_most_the_cap(string? value, double seconds)
    {
        // Attribute arguments must be constants, so null stands for the long string that is made
        // here.
        value ??= new string('x', 300);
        var (typewriter, texts, _) = Typewriter("T", value);
        double start = Now;
        typewriter.Run();
        Assert.Equal("", texts[0].text);

        RunUntil(start + StartDelay + seconds - 2 * Frame);
        // Skipped when no time is expected, since an empty text equals its value even before the
        // typing begins.
        if (seconds > 0) Assert.NotEqual(value, texts[0].text);
        RunUntil(start + StartDelay + seconds + Frame);
        Assert.Equal(value, texts[0].text);
    }

    [Fact]
    public void Tags_are_inserted_whole_and_the_typing_runs_linearly()
    {
        const string value = "Hello <b>agent</b> <color=#FFD23F>Z</color>";
        var (typewriter, texts, _) = Typewriter("T", value);
        double start = Now;
        typewriter.Run();
        RunUntil(start + StartDelay);
        double typingStart = Now;
        int frames = 0;
        while (texts[0].text != value)
        {
            host.Frame();
            frames++;
            string shown = texts[0].text;
            // The pattern finds an opened tag with no closing bracket after it: "Hello <b" would
            // fail, "Hello <b>" passes.
            Assert.DoesNotMatch(new Regex("<[^>]*$"), shown);
            // What is shown must be a true beginning of the value, markup included, so no closing
            // tag may be added early to balance an open one.
            Assert.StartsWith(shown, value);
            // Linear: 13 visible characters over 0.26 s, so the count follows the clock (an ease-out would run ahead).
            double expected = 13 * (Now - typingStart) / 0.26;
            // A whole number of characters follows a fraction, hence the margin of one. After 8
            // frames, 0.133 s, the expected value is 6.67, so 6 and 7 both pass.
            Assert.InRange(texts[0].PlainText.Length, expected - 1, expected + 1);
        }
        // 0.26 s is 15.6 frames, so the text is complete on the 16th, give or take one.
        Assert.InRange(frames, 15, 17);
    }

    [Fact]
    public void Three_items_type_back_to_back_and_the_buttons_return_after_the_end_delay()
    {
        var (typewriter, texts, button) = Typewriter("T", new string('a', 50), new string('b', 100), new string('c', 10));
        double start = Now;
        typewriter.Run();
        Assert.All(texts, t => Assert.Equal("", t.text));
        Assert.False(Enabled(button));
        Assert.False(Playing(Sfx.SFX_TYPING));

        RunUntil(start + StartDelay + Frame);
        Assert.True(Playing(Sfx.SFX_TYPING));
        RunUntil(start + StartDelay + 1.0 + 2 * Frame);
        // The first item's 50 characters take exactly 1 s. The two extra frames give the second
        // item 0.033 s, under two characters, so a pause between items would leave it empty and
        // fail the lower bound.
        Assert.Equal(50, texts[0].text.Length);
        Assert.InRange(texts[1].text.Length, 1, 5);

        // 0.25 + 1 + 2 + 0.2 = 3.45 s: all typed, the sound stops; the buttons wait 0.33 s more.
        RunUntil(start + 3.45 + Frame);
        Assert.Equal(10, texts[2].text.Length);
        Assert.False(Playing(Sfx.SFX_TYPING));
        RunUntil(start + 3.45 + EndDelay - 2 * Frame);
        Assert.False(Enabled(button));
        RunUntil(start + 3.78 + Frame);
        Assert.True(Enabled(button));
        // The index goes back to zero at the end of a run.
        Assert.Equal(0, typewriter.typingItemIndex);
    }

    [Fact]
    public void A_markup_only_item_is_done_at_once_and_the_next_follows_in_the_same_frame()
    {
        var (typewriter, texts, _) = Typewriter("T", "<b></b>", "abc");
        double start = Now;
        typewriter.Run();
        RunUntil(start + StartDelay);
        Assert.Equal("<b></b>", texts[0].text);
        // The empty first item uses no frame of its own: the index has moved on and the tween of
        // the second is already running, though no letter shows yet.
        Assert.Equal(1, typewriter.typingItemIndex);
        Assert.True(Tweens.IsTweening("typing"));
        host.Frame();
        // One frame covers 0.0167 / 0.02 = 0.83 of a character and shows the first letter, so the
        // count is not rounded down.
        Assert.Equal("a", texts[1].text);
    }

    [Fact]
    public void Skip_stops_every_typewriter_that_shares_the_typing_id_and_leaves_the_buttons_disabled()
    {
        var (first, firstTexts, firstButton) = Typewriter("A", new string('a', 100));
        var (second, secondTexts, secondButton) = Typewriter("B", new string('b', 100));
        double start = Now;
        first.Run();
        second.Run();
        RunUntil(start + StartDelay + 0.5);
        // Only the first typewriter is told to skip, yet both stop, because the tweens are ended
        // by their shared id.
        first.Skip();
        Assert.False(Playing(Sfx.SFX_TYPING));
        int firstShown = firstTexts[0].text.Length, secondShown = secondTexts[0].text.Length;
        // 0.5 s of typing gives about 25 characters, which proves the second typewriter was really
        // running when it was stopped.
        Assert.InRange(secondShown, 20, 30);

        // Both runs would have been over after 0.25 + 2 + 0.33 = 2.58 s, so any typing or button
        // return still pending would have shown by now.
        RunUntil(start + 5);
        Assert.Equal(firstShown, firstTexts[0].text.Length);
        Assert.Equal(secondShown, secondTexts[0].text.Length);
        // Skip cancels the end delay along with the typing, and the buttons are enabled only after
        // that delay. Code that skips has to enable them itself or let a new run finish.
        Assert.False(Enabled(firstButton));
        Assert.False(Enabled(secondButton));
        Assert.False(Tweens.IsTweening("typing"));
    }

    [Fact]
    public void Skip_during_the_start_delay_leaves_the_texts_empty_until_a_new_run_types_them()
    {
        var (typewriter, texts, button) = Typewriter("T", "first text");
        double start = Now;
        typewriter.Run();
        RunUntil(start + 0.1);
        typewriter.Skip();
        // Two seconds cover the delay, the typing and the end delay, so a start that had survived
        // the skip would have filled the text.
        RunUntil(start + 2);
        Assert.Equal("", texts[0].text);
        Assert.False(Enabled(button));

        // The interrupted run left the element empty, so it gets a text again before Run, which
        // types what the element holds at that moment.
        texts[0].text = "fresh text";
        start = Now;
        typewriter.Run();
        RunUntil(start + StartDelay + 0.2 + EndDelay + Frame);
        Assert.Equal("fresh text", texts[0].text);
        Assert.True(Enabled(button));
    }

    [Fact]
    public void With_the_effect_off_the_texts_stay_and_the_buttons_are_never_disabled()
    {
        var (typewriter, texts, button) = Typewriter("T", "stays as it is");
        typewriter.effectEnabled = false;
        typewriter.Run();
        host.RunFrames(30);
        Assert.Equal("stays as it is", texts[0].text);
        Assert.True(Enabled(button));
        // A count of zero shows that the sound was not even started; Playing would miss one that
        // had started and stopped.
        Assert.Equal(0, Plays(Sfx.SFX_TYPING));
    }

    [Fact]
    public void A_typewriter_with_no_text_elements_stops_its_sound_and_gives_the_buttons_back()
    {
        var (typewriter, _, button) = Typewriter("T");
        double start = Now;
        typewriter.Run();
        Assert.False(Enabled(button));
        // With nothing to type, the typing phase ends as soon as the start delay is over, and the
        // usual end delay follows before the button returns.
        RunUntil(start + StartDelay + Frame);
        Assert.False(Playing(Sfx.SFX_TYPING));
        RunUntil(start + StartDelay + EndDelay + 2 * Frame);
        Assert.True(Enabled(button));
    }

    [Fact]
    public void An_instance_override_replaces_the_shared_timings()
    {
        var (typewriter, texts, button) = Typewriter("T", "abcdefghij");
        typewriter.overrideEnabled = true;
        typewriter.characterSpeedOverride = 0.1f;
        typewriter.maxDurationOverride = 0.5f;
        typewriter.startDelayOverride = 1f;
        typewriter.endDelayOverride = 0f;
        double start = Now;
        typewriter.Run();
        // The overridden delay of 1 s replaces the shared 0.25 s, so there is no sound yet one
        // frame before it ends.
        RunUntil(start + 1 - Frame);
        Assert.Equal(0, Plays(Sfx.SFX_TYPING));
        // 10 characters at 0.1 s would take 1 s; the cap of 0.5 s holds.
        RunUntil(start + 1.5 + 2 * Frame);
        Assert.Equal("abcdefghij", texts[0].text);
        // The end delay is overridden to zero, so the button is back together with the finished
        // text at about 1.5 s.
        Assert.True(Enabled(button));
    }
}
