/*
 * Runs the Home screen headless and checks its first-use cards, its progress bar and the buttons
 * that lead away from it. Time moves through calls such as host.RunSeconds and RunFrames, so the
 * waits within a test add up and each check depends on the ones before it. StartOnHomeSeenBefore
 * clears the first-visit cards out of the way for the tests that are not about them. The static
 * properties search the scene again at each use, so after a visit elsewhere they give the Home
 * that is up now.
 */
using System.Reflection;
using Gadgets.Missions;
using Gadgets.Platform;
using Gadgets.Shell;

namespace Gadgets.Tests.Shell;

public class HomeTests : ShellTest
{
    /// <summary>
    /// Single throws unless exactly one Home is found, so this and the properties built on it can
    /// be read only while Home is up.
    /// </summary>
    static Home TheHome => Scene.FindAll<Home>().Single();
    static StickerManager Sticker => StickerManager.instance!;
    static bool HelpCardShown => TheHome.overlayContext.goPanelContext!.ActiveInHierarchy;
    static bool HubPageShown => TheHome.overlayContextTavoTransition.goPanelContext!.ActiveInHierarchy;

    /// <summary>The click handlers of the shell's attention button that belong to a Home screen, live or gone.</summary>
    static int HomeHandlersOnAttention()
    {
        // Inactive objects are searched too, so the count also works on screens that hide the
        // button.
        var button = Scene.FindAll<Button>(includeInactive: true).Single(b => b.gameObject.Name == Home.attentionButtonName);
        // Reads the event's private delegate by reflection. It is null when nobody subscribes,
        // which the next step counts as 0.
        var handlers = (Delegate?)typeof(Button).GetField("onClick", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(button);
        // Handlers are told apart by Target: a method of Home, or a lambda capturing only its
        // Home, counts, while other subscribers do not.
        return handlers?.GetInvocationList().Count(d => d.Target is Home) ?? 0;
    }

    /// <summary>Home as on a later visit on this device: the hub page presented before, the help card seen.</summary>
    void StartOnHomeSeenBefore()
    {
        // Must be set before StartOn, so that Home starts with the hub page already marked as
        // presented.
        Preferences.SetInt(Home.TavoTransitionPreference, 1);
        StartOn(Features.Home);
        // The help card would open at a quarter second, so its routine is stopped by name before
        // any more time runs.
        TheHome.overlayContext.StopRoutine("ShowOnFirstUse");
    }

    void LeaveAndComeBack()
    {
        Shell.SwitchFeature(Features.StickerCollect, true);
        RunUntilScreen(Features.StickerCollect);
        host.Press("ButtonMinNavigationBack");
        RunUntilScreen(Features.Home);
    }

    [Fact]
    public void The_first_visit_shows_the_help_card_at_a_quarter_second_and_the_hub_page_at_three_and_the_second_visit_neither()
    {
        StartOn(Features.Home);
        // The mark is set as Home starts, well before the page shows, so a visit cut short counts
        // too.
        Assert.Equal(1, Preferences.GetInt(Home.TavoTransitionPreference));
        host.RunSeconds(0.2);
        Assert.False(HelpCardShown);
        host.RunSeconds(0.1);
        Assert.True(HelpCardShown);
        // Home presents the page at 3 s; the page, like every card, grows in a quarter second later.
        host.RunSeconds(2.85);
        // 0.2 + 0.1 + 2.85 = 3.15 s have run, short of 3.25 s; the next 0.2 s pass it.
        Assert.False(HubPageShown);
        host.RunSeconds(0.2);
        Assert.True(HubPageShown);
        Assert.True(HelpCardShown);

        LeaveAndComeBack();
        // Long enough for both cards to have opened, had either been due.
        host.RunSeconds(4);
        Assert.False(HelpCardShown);
        Assert.False(HubPageShown);
    }

    [Fact]
    public void The_attention_button_opens_the_hub_page_from_one_second_its_handler_added_once_a_visit_and_gone_with_Home()
    {
        StartOnHomeSeenBefore();
        host.RunSeconds(0.9);
        Assert.Equal(0, HomeHandlersOnAttention());
        host.RunSeconds(0.2);
        Assert.Equal(1, HomeHandlersOnAttention());
        host.Press(Home.attentionButtonName);
        host.RunSeconds(OverlayContextController.showDelayShortOnFirstUse + 0.05);
        Assert.True(HubPageShown);

        Shell.SwitchFeature(Features.StickerCollect, true);
        RunUntilScreen(Features.StickerCollect);
        // The button outlives Home, so a handler left behind would still be counted here.
        Assert.Equal(0, HomeHandlersOnAttention());
        host.Press("ButtonMinNavigationBack");
        RunUntilScreen(Features.Home);
        host.RunSeconds(1.1);
        Assert.Equal(1, HomeHandlersOnAttention());
        // The count cannot tell an earlier Home's handler from the present one's, so the target
        // itself is compared.
        Assert.Same(TheHome, ((Delegate)typeof(Button).GetField("onClick", BindingFlags.NonPublic | BindingFlags.Instance)!
            .GetValue(TheHome.attention)!).GetInvocationList().Single(d => d.Target is Home).Target);
    }

    [Fact]
    public void A_mission_completed_while_Home_shows_moves_the_bar_and_its_count_in_the_next_frame()
    {
        StartOnHomeSeenBefore();
        Data.config.uid = "agent-home";
        Assert.Equal(0f, TheHome.sliderProgress.value);
        Assert.Equal("0 of 15", TheHome.textProgressCount.text);
        Sticker.Complete(StickerIds.CODEBREAKER_BUNNY);
        // The completion takes time to reach the application data; only then does Home get its one
        // frame to follow.
        Assert.True(host.RunUntil(() => Data.application.completedStickerIds.Count == 1, 60 * 3));
        host.RunFrames(1);
        Assert.Equal(1f / Sticker.GetNoofStickers(), TheHome.sliderProgress.value, 5);
        Assert.Equal("1 of 15", TheHome.textProgressCount.text);
        var fill = TheHome.sliderProgress.gameObject.Find("Fill")!;
        var groove = TheHome.sliderProgress.gameObject.Find("Groove")!;
        Assert.True(fill.ActiveInHierarchy);
        // One step of fifteen, give or take half: a groove 300 wide allows a fill of 10 to 30
        // around the exact 20.
        Assert.InRange(fill.Rect!.size.X, 0.5f * groove.Rect!.size.X / 15, 1.5f * groove.Rect.size.X / 15);
    }

    [Theory]
    [InlineData(Features.CodeBreaker)]
    [InlineData(Features.VoiceChanger)]
    [InlineData(Features.BiometricScanner)]
    [InlineData(Features.IDCreator)]
    [InlineData(Features.StickerCollect)]
    [InlineData(Features.Settings)]
    public void A_feature_button_opens_its_feature_with_Home_in_the_history(string feature)
    {
        StartOnHomeSeenBefore();
        host.Press("ButtonFeature" + feature);
        RunUntilScreen(feature);
        // Every gadget opened from Home has a way back there, the scanner too.
        Assert.Equal([Features.Home], Shell.previousFeatures);
        // Screens differ in which of the two back buttons they offer, so either one will do.
        Assert.True(Automation.CanPress(Shell.goButtonMinNavigationBack) || Automation.CanPress(Shell.goButtonNoNavigationBack));
    }

    [Fact]
    public void The_workshop_tile_only_sounds()
    {
        StartOnHomeSeenBefore();
        host.Press("ButtonUnavailable");
        Assert.True(Sounds.audioSfxUnavailable!.isPlaying);
        // Leaves time for a switch to show itself before checking that Home is still up.
        host.RunSeconds(0.5);
        Assert.Equal(Features.Home, Screens.ActiveName);
    }

    [Fact]
    public void The_dashboard_card_opens_from_its_help_button()
    {
        StartOnHomeSeenBefore();
        host.RunSeconds(1);
        Assert.False(TheHome.overlayContextDashboard.goPanelContext!.ActiveInHierarchy);
        host.Press("ButtonHelp");
        Assert.True(TheHome.overlayContextDashboard.goPanelContext!.ActiveInHierarchy);
    }
}
