using Gadgets.Data;
using Gadgets.Missions;
using Gadgets.Platform;
using Gadgets.Shell;
using Gadgets.Tests.Shell.Widgets;
using SpeechService = Gadgets.Platform.Speech;

namespace Gadgets.Tests.Shell.Speech;

/// <summary>What is read aloud where, and when it stops, with the stand-in synthesiser.</summary>
public class ReadAloudTests : WidgetTest
{
    readonly StandInSpeech engine = new();

    /// <summary>
    /// Runs after the base constructor has set up the app and before any test builds a card, so
    /// every test here starts with a synthesiser.
    /// </summary>
    public ReadAloudTests() => SpeechService.Use(engine);

    /// <summary>
    /// The default body carries bold tags so that tests can tell the spoken text, which has none,
    /// from the shown text, which keeps them.
    /// </summary>
    HelpCard<OverlayContextController> BuildCard(string title = "Big news", string body = "Press the <b>big</b> red button now.")
    {
        var card = Build(() => WidgetUi.HelpCard("Help", bench, title, body));
        host.RunFrames(1);
        return card;
    }

    /// <summary>Opens a card on first use and runs until its speech is heard.</summary>
    HelpCard<OverlayContextController> CardReadOnFirstUse()
    {
        var card = BuildCard();
        card.controller.OnFeatureFirstUse(true);
        // Waits for the sound itself, not just the request, so the times that callers run
        // afterwards count from about the first word.
        Assert.True(host.RunUntil(() => SpeechService.Current is { State: UtteranceState.Speaking }, 120));
        return card;
    }

    [Fact]
    public void A_card_opened_on_first_use_is_read_title_then_body_and_the_typing_follows_the_words()
    {
        var card = CardReadOnFirstUse();
        // Title and body become one utterance: a full stop is put after the title, and the tags
        // are dropped.
        Assert.Equal(["Big news. Press the big red button now."], engine.Asked());
        // Buttons come back as soon as the speech is heard: a child need not wait to close the card.
        Assert.True(card.close.button!.interactable);

        // Each word is 0.3 s: in the fourth word ("Press", the body's first) the title shows whole, the body up to the lit word.
        host.RunSeconds(StandInSpeech.WordSeconds * 2 + 0.05);
        var lit = ReadAloud.LitColour(card.body.color);
        Assert.Equal("Big news", card.title.text);
        Assert.Null(card.title.highlight);
        // 0.65 s is past "Big" and "news", at 0.3 s each, and inside "Press", so the body has
        // typed just that word.
        Assert.Equal("Press", card.body.text);
        Assert.Equal(new TextHighlight(0, 5, lit), card.body.highlight);
        host.RunSeconds(StandInSpeech.WordSeconds * 2);
        Assert.Equal("Press the <b>big</b>", card.body.text);
        // At 1.25 s the fifth spoken word, "big", is lit. Highlight positions count visible
        // characters only: "Press the " is 10 long, so the word spans 10 to 13, although the tag
        // before it pushes it further along in the raw text.
        Assert.Equal(new TextHighlight(10, 13, lit), card.body.highlight);
        // Drawn: the lit word is a run of its own in the lit colour, still bold.
        Assert.Contains(new TextRun("big", card.body.fontSize, true, lit), card.body.Runs);

        Assert.True(host.RunUntil(() => SpeechService.Current!.State == UtteranceState.Done, 600));
        host.RunFrames(2);
        Assert.Equal("Press the <b>big</b> red button now.", card.body.text);
        Assert.Null(card.body.highlight);
        // The typing sound never ran under the speech.
        Assert.Equal(0, Plays(AudioManager.Sfx.SFX_TYPING));
    }

    [Fact]
    public void Closing_the_card_stops_its_speech_at_once_and_the_card_keeps_its_whole_texts()
    {
        var card = CardReadOnFirstUse();
        // Stops partway through the body, so the full text checked at the end must have been
        // filled in by the closing and not by the typing.
        host.RunSeconds(0.75);
        var utterance = SpeechService.Current!;
        card.controller.OnButtonClose();
        // Checked before another frame runs: the close call itself must stop both the utterance
        // and its player.
        Assert.Equal(UtteranceState.Stopped, utterance.State);
        Assert.False(utterance.player!.isPlaying);
        host.RunFrames(2);
        Assert.Equal("Press the <b>big</b> red button now.", card.body.text);
    }

    [Fact]
    public void With_the_read_aloud_switch_off_cards_type_silently_but_their_speaker_button_still_reads_them()
    {
        // The switch governs only reading that starts by itself; a press on the speaker button is
        // an explicit request and still speaks.
        ReadAloud.SwitchOn = false;
        var card = BuildCard();
        card.controller.OnFeatureFirstUse(true);
        host.RunSeconds(2);
        Assert.Empty(engine.Asked());
        Assert.Equal("Press the <b>big</b> red button now.", card.body.text);

        host.Press("ButtonReadAloud");
        Assert.True(host.RunUntil(() => SpeechService.Current is { State: UtteranceState.Speaking }, 10));
        Assert.Single(engine.Asked());
    }

    [Fact]
    public void With_the_sound_switched_off_nothing_is_said_anywhere()
    {
        // Three routes are tried with the sound off: first use, the speaker button and an overlay
        // message. A null Current at the end shows that not even a silent utterance was started.
        Data.config.audioOn = false;
        var card = BuildCard();
        card.controller.OnFeatureFirstUse(true);
        host.RunSeconds(1.5);
        card.controller.OnButtonReadAloud();
        Shell.SetOverlayError("CONNECTION ERROR!");
        host.RunSeconds(0.5);
        Assert.Empty(engine.Asked());
        Assert.Null(SpeechService.Current);
    }

    [Fact]
    public void A_new_text_stops_the_one_before_even_while_it_is_still_being_made()
    {
        // The unset event keeps the engine from finishing, so the second text arrives while the
        // first is still being made.
        engine.Hold = new ManualResetEventSlim(false);
        var first = SpeechService.Say("first words")!;
        var second = SpeechService.Say("second words")!;
        Assert.Equal(UtteranceState.Stopped, first.State);
        engine.Hold.Set();
        Assert.True(host.RunUntil(() => second.State == UtteranceState.Speaking, 60));
        Assert.Equal(UtteranceState.Stopped, first.State);
        // Once released, the stopped first text must end up without audio, and the mixer must
        // sound one voice only.
        Assert.Null(first.Audio);
        Assert.Equal(1, Audio.Mixer.SoundingCount);
    }

    [Fact]
    public void Speech_stops_when_its_screen_goes()
    {
        // A bare canvas to switch to; the utterance is kept in a variable so that its own state is
        // checked after the change of screen.
        Screens.Register("Other", () => Ui.Canvas("Other", null, CanvasMode.World));
        CardReadOnFirstUse();
        var utterance = SpeechService.Current!;
        Shell.SwitchFeature("Other", false);
        RunUntilScreen("Other");
        Assert.Equal(UtteranceState.Stopped, utterance.State);
    }

    [Fact]
    public void Messages_prompts_and_picked_symbols_are_said_as_they_appear()
    {
        Shell.SetOverlayError("CONNECTION ERROR!");
        host.RunFrames(2);
        Shell.SetOverlaySuccess("EMAIL SENT");
        host.RunFrames(2);
        // Messages shown in capitals are handed over in lower case, and the replaced first one
        // stays in the list.
        Assert.Equal(["connection error!", "email sent"], engine.Asked());
        Assert.Equal(UtteranceState.Speaking, SpeechService.Current!.State);
        // Hiding the message stops it.
        Shell.SetOverlayNone();
        host.RunFrames(1);
        Assert.Equal(UtteranceState.Stopped, SpeechService.Current!.State);
    }

    [Fact]
    public void A_card_read_in_full_lights_each_word_and_leaves_its_text_as_written()
    {
        // With the switch off, showing the card says nothing, so the Read call below makes the
        // only utterance.
        ReadAloud.SwitchOn = false;
        var card = BuildCard();
        card.controller.OnButtonShow();
        host.RunSeconds(1);
        string before = card.body.text;
        ReadAloud.instance!.Read(card.panel, card.body);
        host.RunSeconds(StandInSpeech.WordSeconds * 1 + 0.05);
        // The text stays as written (scripts and owners read it back); the word is a highlight.
        Assert.Equal(before, card.body.text);
        // Only the body is read here, so after 0.35 s the second word, "the", is lit, from 6 to 9.
        Assert.Equal(new TextHighlight(6, 9, ReadAloud.LitColour(card.body.color)), card.body.highlight);
        Assert.True(host.RunUntil(() => !SpeechService.Current!.IsActive, 600));
        host.RunFrames(1);
        Assert.Null(card.body.highlight);
    }

    [Fact]
    public void The_lit_colour_always_stands_apart_from_the_text_around_it()
    {
        // Three cases: ordinary text lights in Sunshine, text that is already Sunshine takes Cyan,
        // and Night text takes a deep pink.
        Assert.Equal(Palette.Sunshine, ReadAloud.LitColour(Palette.Text));
        Assert.Equal(Palette.Cyan, ReadAloud.LitColour(Palette.Sunshine));
        Assert.Equal(Color.FromHex("#B3195A"), ReadAloud.LitColour(Palette.Night));
    }

    [Fact]
    public void A_picked_keycode_symbol_is_said_by_its_name()
    {
        Build(() => KeycodeUi.Entry(bench, (0, 60), new KeycodeFieldsController(), []));
        host.RunFrames(1);
        host.Press("FieldKeycode0");
        host.Press("ButtonKeycode0");
        host.Press("ButtonKeycode13");
        host.Press("ButtonKeycode1");
        host.Press("ButtonKeycode2");
        host.RunFrames(3);
        // The number in a button's name picks the symbol, so 0, 13, 1 and 2 give these names in
        // the order pressed. Each is asked for even though the next one cuts it short.
        Assert.Equal(["Rocket", "Bee", "Shark", "Eyes"], engine.Asked());
        // The fourth symbol closes the keyboard; its name is still said to the end.
        Assert.False(Scene.FindActive("ButtonKeycode2") != null);
        Assert.Equal(UtteranceState.Speaking, SpeechService.Current!.State);
    }
}
