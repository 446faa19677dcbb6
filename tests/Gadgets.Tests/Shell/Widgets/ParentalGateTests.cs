/*
 * Tests the sum that has to be solved before a web page opens, first on the hub page alone and
 * then on the signed-out and sign-in screens of the whole shell. Both test classes swap the static
 * Device.Opener for one that collects addresses, so a page that opened shows as an entry in the
 * opened list, and Dispose puts the former opener back. On the bench PressDownload leads to an
 * open gate and Answer works its keypad; the shell tests mostly type on the keyboard. Questions
 * are random, so the right answer is read from the gate each time.
 */
using Gadgets.Platform;
using Gadgets.Shell;

namespace Gadgets.Tests.Shell.Widgets;

/// <summary>The grown-up check in front of the hub page's store link, pressed as a person would.</summary>
public class ParentalGateTests : WidgetTest
{
    const string Store = "https://store.example/details?id=hub.agent";
    readonly List<Uri> opened = [];
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the former opener before
    /// it is replaced.
    /// </summary>
    readonly Action<Uri> opener = Device.Opener;
    HubPage page = null!;
    /// <summary>
    /// Usable only once PressDownload has built the page.
    /// </summary>
    ParentalGate Gate => page.controller.parentalGate!;

    public ParentalGateTests()
    {
        Device.Opener = opened.Add;
        GadgetSettings.Current.HubStoreUrl = Store;
    }

    /// <summary>The hub page on its third panel, the store button pressed: the gate shows and nothing has opened.</summary>
    void PressDownload()
    {
        page = Build(() => WidgetUi.HubPage("Hub", bench));
        host.RunFrames(1);
        page.controller.OnFeatureFirstUse(true);
        RunUntil(Now + 5);
        page.controller.OnButtonContinue();
        page.controller.OnButtonGoSecondStage();
        page.controller.OnButtonGoThirdStage();
        RunUntil(Now + 6);
        host.Press("Hub/ThirdPanel/ButtonDownload");
        Assert.True(Gate.IsOpen);
        Assert.Empty(opened);
    }

    /// <summary>
    /// Read from the screen rather than from the gate object, so the tests see what the player
    /// sees.
    /// </summary>
    string Question => Automation.TextOf("ParentalGate/Panel/Question");

    /// <summary>Types a number on the gate's keypad, then OK.</summary>
    void Answer(int number)
    {
        // Expects an empty answer box, since digits already there would come first and fail the
        // check below. That check stands before OK because OK empties the box or closes the gate.
        foreach (char digit in number.ToString(System.Globalization.CultureInfo.InvariantCulture)) host.Press("ParentalGate/Panel/ButtonKeypad" + digit);
        Assert.Equal(number.ToString(System.Globalization.CultureInfo.InvariantCulture), Automation.TextOf("ParentalGate/Panel/AnswerBox/Answer"));
        host.Press("ParentalGate/Panel/ButtonKeypadEnter");
    }

    [Fact]
    public void The_store_opens_only_after_the_right_answer_and_a_wrong_one_brings_a_new_question()
    {
        PressDownload();
        string first = Question;
        // Both numbers must be written as words; a digit in the question would not match.
        Assert.Matches("^What is [a-z-]+ (times|plus) [a-z-]+\\?$", first);
        Assert.Equal(first, Gate.question!.text);
        // The ThirdPanel's own buttons are covered: nothing below the gate can be pressed.
        Assert.Contains("covered", Assert.Throws<ScriptFailure>(() => host.Press("Hub/ThirdPanel/ButtonDownload")).Message);

        // One more than the right answer is wrong whatever the question is.
        Answer(Gate.question.answer + 1);
        Assert.Empty(opened);
        Assert.True(Gate.IsOpen);
        Assert.Equal("Not quite. Here is another one.", Automation.TextOf("ParentalGate/Panel/Message"));
        Assert.Equal("?", Automation.TextOf("ParentalGate/Panel/AnswerBox/Answer"));

        // The wrong answer has brought a new question, so the answer must be read again here.
        Answer(Gate.question.answer);
        Assert.Equal([Store], opened.Select(u => u.AbsoluteUri));
        Assert.False(Gate.IsOpen);
        Assert.True(page.panels[2].ActiveInHierarchy);   // the hub page stays where it was
    }

    [Fact]
    public void The_question_is_new_each_time_the_gate_opens()
    {
        PressDownload();
        var questions = new List<string> { Question };
        for (int i = 0; i < 5; i++)
        {
            host.Press("ParentalGate/Panel/ButtonClose");
            host.Press("Hub/ThirdPanel/ButtonDownload");
            questions.Add(Question);
        }
        // Six questions have been shown. One repeat is allowed, since random questions may
        // coincide by chance.
        Assert.True(questions.Distinct().Count() >= 5, string.Join(" | ", questions));
        Assert.Empty(opened);
    }

    [Fact]
    public void The_keyboard_types_deletes_and_confirms_like_the_keypad()
    {
        PressDownload();
        string answer = Gate.question!.answer.ToString(System.Globalization.CultureInfo.InvariantCulture);
        host.Key("9");
        // If Backspace did nothing, the box would show a 9 in front of the answer and the check
        // below would fail.
        host.Key("Backspace");
        foreach (char digit in answer) host.Key(digit.ToString());
        Assert.Equal(answer, Automation.TextOf("ParentalGate/Panel/AnswerBox/Answer"));
        host.Key("Enter");
        Assert.Single(opened);
    }

    [Fact]
    public void Three_wrong_answers_pause_the_keypad_for_half_a_minute_of_game_time()
    {
        PressDownload();
        // The question is read afresh in each round because every miss replaces it.
        for (int i = 0; i < ParentalGate.TriesBeforePause; i++) Answer(Gate.question!.answer + 1);
        double pausedAt = Now;
        Assert.Contains("not interactable", Assert.Throws<ScriptFailure>(() => host.Press("ParentalGate/Panel/ButtonKeypad1")).Message);
        Assert.Equal("Please wait 30 seconds, then try again.", Automation.TextOf("ParentalGate/Panel/Message"));
        // The pause must hold back the keyboard as well as the keypad buttons, or it could be
        // typed around.
        host.Key("5");
        Assert.Equal("?", Automation.TextOf("ParentalGate/Panel/AnswerBox/Answer"));

        // One second before the end the keypad is still off and the message has counted down to 1.
        RunUntil(pausedAt + ParentalGate.PauseSeconds - 1);
        Assert.Equal("Please wait 1 seconds, then try again.", Automation.TextOf("ParentalGate/Panel/Message"));
        Assert.False(Automation.CanPress(Automation.Find("ParentalGate/Panel/ButtonKeypad1")));
        // The two extra frames step clearly past the end of the pause, so the gate has had an
        // update in which to lift it.
        RunUntil(pausedAt + ParentalGate.PauseSeconds + 2 * Frame);
        Answer(Gate.question!.answer);
        Assert.Single(opened);
    }

    [Fact]
    public void The_close_button_backs_out_and_nothing_opens()
    {
        PressDownload();
        host.Press("ParentalGate/Panel/ButtonKeypad4");
        host.Press("ParentalGate/Panel/ButtonClose");
        Assert.False(Gate.IsOpen);
        Assert.Empty(opened);
        Assert.True(page.panels[2].ActiveInHierarchy);
        host.Press("Hub/ThirdPanel/ButtonDownload");   // pressable again: the game is where it was
        // The 4 typed before closing must not turn up in the next answer.
        Assert.Equal("?", Automation.TextOf("ParentalGate/Panel/AnswerBox/Answer"));
    }

    /// <summary>
    /// Covers zero, a single digit, a teen with a word of its own, a round ten without a second
    /// part, and tens joined to units by a hyphen.
    /// </summary>
    [Theory]
    [InlineData(0, "zero")]
    [InlineData(7, "seven")]
    [InlineData(13, "thirteen")]
    [InlineData(40, "forty")]
    [InlineData(42, "forty-two")]
    [InlineData(99, "ninety-nine")]
    public void Numbers_are_written_in_words(int number, string words) => Assert.Equal(words, GateQuestion.Words(number));

    public override void Dispose()
    {
        Device.Opener = opener;
        base.Dispose();
    }
}

/// <summary>The gate on the signed-out screens: the way into the grown-ups' page, and Escape.</summary>
public class ParentalGateOnScreenTests : ShellTest
{
    readonly List<Uri> opened = [];
    readonly Action<Uri> opener = Device.Opener;

    public ParentalGateOnScreenTests() => Device.Opener = opened.Add;

    /// <summary>
    /// Takes the first gate below the named screen, which must be built by then. A gate found
    /// earlier is out of date once its screen is built again.
    /// </summary>
    static ParentalGate GateOf(string screen) => Automation.Find(screen).GetComponentsInChildren<ParentalGate>().First();

    [Fact]
    public void The_grown_ups_button_opens_the_hqs_page_after_the_right_answer()
    {
        GadgetSettings.Current.HqUrl = "http://127.0.0.1:5180/";
        StartOn(Features.SignedOut);
        host.Press("ButtonGrownUps");
        Assert.Empty(opened);
        var gate = GateOf(Features.SignedOut);
        foreach (char digit in gate.question!.answer.ToString(System.Globalization.CultureInfo.InvariantCulture)) host.Key(digit.ToString());
        host.Key("Enter");
        // The setting ends in a slash, and the opened address must still have just one before its
        // path.
        Assert.Equal(["http://127.0.0.1:5180/guardian"], opened.Select(u => u.AbsoluteUri));
        Assert.Equal(Features.SignedOut, Screens.ActiveName);
    }

    void AnswerByKeys(int number)
    {
        // The number is worked out before the first key goes in, so a question that changes on
        // Enter does not disturb it.
        foreach (char digit in number.ToString(System.Globalization.CultureInfo.InvariantCulture)) host.Key(digit.ToString());
        host.Key("Enter");
    }

    /// <summary>
    /// The pause has to be kept outside the single gate, or leaving the screen and coming back
    /// would clear it.
    /// </summary>
    [Fact]
    public void A_pause_after_wrong_answers_holds_on_the_next_screens_gate_too()
    {
        GadgetSettings.Current.HqUrl = "http://127.0.0.1:5180/";
        StartOn(Features.SignedOut);
        host.Press("ButtonGrownUps");
        var gate = GateOf(Features.SignedOut);
        for (int i = 0; i < ParentalGate.TriesBeforePause; i++) AnswerByKeys(gate.question!.answer + 1);
        double pausedAt = Time.SinceStart;
        // This Escape only closes the gate; the one on the sign-in screen further down goes back.
        host.Key("Escape");

        // Away and back: the signed-out screen is built again, with a gate of its own.
        Shell.SwitchFeature(Features.SignIn, true);
        RunUntilScreen(Features.SignIn);
        host.Key("Escape");
        RunUntilScreen(Features.SignedOut);
        host.Press("ButtonGrownUps");
        var again = GateOf(Features.SignedOut);
        Assert.NotSame(gate, again);
        Assert.True(again.IsOpen);
        Assert.Equal("Too many tries.", Automation.TextOf("ParentalGate/Panel/Question"));
        Assert.Contains("not interactable", Assert.Throws<ScriptFailure>(() => host.Press("ParentalGate/Panel/ButtonKeypad1")).Message);
        // Typing during the pause must have no effect, neither opening a page nor ending the pause
        // early.
        AnswerByKeys(1);
        Assert.Empty(opened);

        // The trip between the screens must have taken less than the pause, or the wait below
        // would be worked out from a negative time.
        Assert.True(Time.SinceStart < pausedAt + ParentalGate.PauseSeconds);
        // Turns the time left into frames at 60 a second, rounded up, with two to spare: 20.51
        // seconds give 1230.6, so 1231 and 2 make 1233.
        host.RunFrames((int)Math.Ceiling((pausedAt + ParentalGate.PauseSeconds - Time.SinceStart) * 60) + 2);
        AnswerByKeys(again.question!.answer);
        Assert.Single(opened);
    }

    [Fact]
    public void Escape_closes_the_gate_first_and_leaves_the_screen_where_it_was()
    {
        StartOn(Features.SignedOut);
        Shell.SwitchFeature(Features.SignIn, true);
        RunUntilScreen(Features.SignIn);
        var gate = Automation.Find(Features.SignIn).GetComponentsInChildren<TavoTransitionController>().First().parentalGate!;
        // Opened by a direct call, so the test does not depend on which button of the screen leads
        // to the gate.
        gate.Ask(() => Device.OpenUrl("https://store.example/"));
        host.Key("Escape");
        // Gives a screen change time to show itself, in case Escape had also reached the screen
        // behind the gate.
        host.RunFrames(3);
        Assert.False(gate.IsOpen);
        Assert.Equal(Features.SignIn, Screens.ActiveName);
        Assert.Empty(opened);

        host.Key("Escape");   // with the gate closed, Escape goes back as usual
        RunUntilScreen(Features.SignedOut);
    }

    public override void Dispose()
    {
        // The opener outlives this test object, so leaving the collecting one in place would
        // affect later tests.
        Device.Opener = opener;
        base.Dispose();
    }
}
