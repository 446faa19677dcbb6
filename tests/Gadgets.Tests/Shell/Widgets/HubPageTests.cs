/*
 * Drives the hub page on a test bench, by host presses and swipes as well as by direct controller
 * calls, and checks which panel is up, what it has typed, and which sounds and tweens run. Open
 * has to come first in a test: it builds the page and waits until the introduction is typed in.
 * GoTo then walks on to a numbered panel, and ShownPanel reads the number back from the active
 * objects. The waits are in game time, so they have to outlast the typing or land inside it on
 * purpose.
 */
using System.Numerics;
using Gadgets.Platform;
using Gadgets.Shell;
using static Gadgets.Shell.AudioManager;

namespace Gadgets.Tests.Shell.Widgets;

public class HubPageTests : WidgetTest
{
    HubPage page = null!;
    TavoTransitionController Page => page.controller;
    SceneObject Intro => page.intro.panel;

    void Open()
    {
        page = Build(() => WidgetUi.HubPage("Hub", bench));
        host.RunFrames(1);
        Page.OnFeatureFirstUse(true);
        // Shown, typed in, and its buttons back.
        RunUntil(Now + 5);
        Assert.True(Intro.ActiveInHierarchy);
        Assert.Equal(HubPageTexts.Default.introBody, page.intro.body.text);
    }

    /// <summary>Shows the panel (1 to 3) as the buttons lead there, with its typing done.</summary>
    void GoTo(int panel)
    {
        // The steps add up: panel 3 is reached through 1 and 2 with no wait between them, so the
        // single wait at the end covers the typing of the last panel.
        Page.OnButtonContinue();
        if (panel >= 2) Page.OnButtonGoSecondStage();
        if (panel >= 3) Page.OnButtonGoThirdStage();
        RunUntil(Now + 6);
    }

    /// <summary>
    /// FindIndex gives -1 when none of the panels is active, so 0 means no panel and panels[1]
    /// reads as 2.
    /// </summary>
    int ShownPanel() => Array.FindIndex(page.panels, p => p.ActiveInHierarchy) + 1;

    [Theory]
    [InlineData(1, 0, -300, 2)]      // straight up on panel 1
    [InlineData(1, 150, -300, 2)]    // about 27 degrees from vertical still counts
    [InlineData(2, 0, -300, 3)]
    [InlineData(3, 0, -300, 3)]      // nothing follows panel 3
    [InlineData(1, 300, -300, 1)]    // 45 degrees
    [InlineData(1, 0, 300, 1)]       // down
    [InlineData(1, 300, 0, 1)]       // sideways
    [InlineData(1, 0, 0, 1)]         // a tap
    public void An_upward_swipe_within_thirty_degrees_of_vertical_advances_from_panel_one_and_two(int from, float dx, float dy, int expected)
    {
        Open();
        GoTo(from);
        // Without this check a row that expects no move, such as 3 to 3, could pass although the
        // swipe began on another panel.
        Assert.Equal(from, ShownPanel());
        // Window pixels, y pointing down: a negative dy moves up the screen.
        host.Swipe(960, 700, 960 + dx, 700 + dy, 0.2);
        // No frames are run after the swipe, so the panel must have changed by the time Swipe
        // returns.
        Assert.Equal(expected, ShownPanel());
    }

    [Fact]
    public void Each_step_shows_the_next_panel_and_types_it_in_with_its_buttons_disabled_meanwhile()
    {
        Open();
        host.Press("Hub/PanelContext/ButtonContinue");
        Assert.False(Intro.ActiveSelf);
        var panel = page.panels[0];
        Assert.True(panel.ActiveInHierarchy);
        var body = panel.Find("Body")!.GetComponent<Text>()!;
        Assert.Equal("", body.text);
        // Press throws when it is refused. The message is matched so that a wrong path or a
        // covered button does not pass for a disabled one.
        Assert.Contains("not interactable", Assert.Throws<ScriptFailure>(() => host.Press("Hub/FirstPanel/ButtonNext")).Message);

        RunUntil(Now + 6);
        Assert.Equal(HubPageTexts.Default.panelBodies[0], body.text);
        host.Press("Hub/FirstPanel/ButtonNext");
        Assert.Equal(2, ShownPanel());
    }

    [Fact]
    public void A_panel_left_mid_typing_by_a_swipe_is_typed_out_with_its_buttons_back_and_the_next_panel_keeps_its_typing_sound()
    {
        Open();
        // Both waits below count from this moment: 0.6 seconds falls inside the first panel's
        // typing, 2.6 seconds after its natural end.
        double continued = Now;
        Page.OnButtonContinue();
        RunUntil(continued + 0.6);
        var first = page.panels[0];
        var next = first.Find("ButtonNext")!.GetComponent<Button>()!;
        Assert.False(next.interactable);
        Assert.NotEqual(HubPageTexts.Default.panelBodies[0], first.Find("Body")!.GetComponent<Text>()!.text);

        host.Swipe(960, 700, 960, 400, 0.2);
        Assert.Equal(2, ShownPanel());
        Assert.Equal(HubPageTexts.Default.panelBodies[0], first.Find("Body")!.GetComponent<Text>()!.text);
        Assert.True(next.interactable);

        // Past the moment the first panel's typing would have ended, the second one still types with its sound.
        RunUntil(continued + 2.6);
        // If the typing left behind still ran to its end, stopping the sound there would silence
        // the second panel, which is only partly typed by now.
        Assert.True(Playing(Sfx.SFX_TYPING));
        Assert.NotEqual(HubPageTexts.Default.panelBodies[1], page.panels[1].Find("Body")!.GetComponent<Text>()!.text);
        RunUntil(Now + 4);
        Assert.False(Playing(Sfx.SFX_TYPING));
        Assert.Equal(HubPageTexts.Default.panelBodies[1], page.panels[1].Find("Body")!.GetComponent<Text>()!.text);
        Assert.True(page.panels[1].Find("ButtonNext")!.GetComponent<Button>()!.interactable);
    }

    [Fact]
    public void Closing_twice_runs_one_closing_that_shrinks_only_the_panel_shown_and_plays_two_sounds()
    {
        Open();
        GoTo(2);
        // The sounds are compared as a difference, because getting to panel 2 may have played some
        // already.
        int sounds = Plays(Sfx.SFX_BUTTON);
        double start = Now;
        Page.ClosePage();
        // The count after the first call is the baseline; a second closing would add tweens of its
        // own.
        int tweens = Tweens.ActiveCount;
        Page.ClosePage();
        Assert.Equal(tweens, Tweens.ActiveCount);
        Assert.Equal(sounds + 2, Plays(Sfx.SFX_BUTTON));

        // Closing has two halves. After 0.25 seconds the panel has shrunk to nothing but is still
        // active, and by 0.5 seconds it is switched off and the lock released. The extra frame
        // lets the tween reach its end value.
        RunUntil(start + 0.25 + Frame);
        Assert.Equal(Vector3.Zero, page.panels[1].LocalScale);
        // The other panels keep their full size, so they need no restoring when they are next
        // shown.
        Assert.Equal(Vector3.One, page.panels[0].LocalScale);
        Assert.Equal(Vector3.One, page.panels[2].LocalScale);
        Assert.True(page.panels[1].ActiveSelf);
        RunUntil(start + 0.5 + Frame);
        Assert.Equal(0, ShownPanel());
        Assert.False(Intro.ActiveSelf);
        Assert.False(page.intro.tint.gameObject.ActiveSelf);
        Assert.False(Page.locked);
    }

    [Fact]
    public void Closing_from_the_introduction_shrinks_the_card_which_regains_its_size_when_shown_again()
    {
        Open();
        host.Press("Hub/PanelContext/ButtonClose");
        RunUntil(Now + 0.5 + Frame);
        Assert.False(Intro.ActiveSelf);
        // Closing leaves the scale at zero, so showing the card must bring it back, or it would be
        // active yet invisible.
        Assert.Equal(Vector3.Zero, Intro.LocalScale);

        Page.OnButtonShow();
        RunUntil(Now + 0.75 + Frame);
        Assert.Equal(Vector3.One, Intro.LocalScale);
    }

    [Fact]
    public void The_download_button_opens_the_store_address_of_the_settings_in_the_browser()
    {
        var opened = new List<Uri>();
        // The opener is static and shared with other tests, so it is put back in the finally block
        // even when an assertion fails.
        var opener = Device.Opener;
        Device.Opener = opened.Add;
        try
        {
            GadgetSettings.Current.HubStoreUrl = "https://store.example/details?id=hub.agent";
            Open();
            GoTo(3);
            host.Press("Hub/ThirdPanel/ButtonDownload");
            Assert.Empty(opened);   // the grown-up check first (its own tests press through it)
            // The button has already brought up the gate with its own action. After this second
            // Ask, one right answer must still open the address just once.
            page.controller.parentalGate!.Ask(() => Device.OpenUrl(GadgetSettings.Current.HubStoreUrl));
            AnswerGate();
            Assert.Equal(["https://store.example/details?id=hub.agent"], opened.Select(u => u.AbsoluteUri));

            // An address that is not a web page is never handed to the system.
            GadgetSettings.Current.HubStoreUrl = "file:///etc/passwd";
            host.Press("Hub/ThirdPanel/ButtonDownload");
            AnswerGate();
            // The count stays at the one address opened earlier, and the log line shows that the
            // refusal came from OpenUrl after the gate had let the request through.
            Assert.Single(opened);
            Assert.True(Logged("Device--OpenUrl: refused"));
        }
        finally { Device.Opener = opener; }
    }

    void AnswerGate()
    {
        // Needs an open gate with a question. An answer of 42 presses ButtonKeypad4, then
        // ButtonKeypad2, then Enter; the invariant culture keeps the digits matching the button
        // names.
        foreach (char digit in page.controller.parentalGate!.question!.answer.ToString(System.Globalization.CultureInfo.InvariantCulture))
            host.Press("ParentalGate/Panel/ButtonKeypad" + digit);
        host.Press("ParentalGate/Panel/ButtonKeypadEnter");
    }
}
