/*
 * Checks how the shell moves between screens and remembers the way back. SwitchFeature takes a
 * target and whether to record the screen being left in previousFeatures; the screen itself
 * changes some frames later, so tests wait with RunUntilScreen before they look at the result. The
 * back buttons, Escape and the settings button work on that same history, while the hold flag, the
 * overlay and the cached title are further shell state that changes what a call does.
 */
using Gadgets.Platform;
using Gadgets.Shell;

namespace Gadgets.Tests.Shell;

public class FeatureSwitchTests : ShellTest
{
    [Fact]
    public void A_switch_shows_the_transition_records_history_and_loads_the_screen_with_the_overlay_cleared()
    {
        StartOn(Features.Home);
        Shell.SwitchFeature(Features.CodeBreaker, true);
        Assert.True(Shown(Shell.goPanelTransition));
        // The screen being left enters the history within the call, before the new one has loaded.
        Assert.Equal(Features.Home, Shell.previousFeatures[^1]);
        RunUntilScreen(Features.CodeBreaker);
        Assert.False(Shown(Shell.goCanvasOverlay));
        Assert.True(Shown(Shell.goMinNavigation));
        Assert.True(Shown(Shell.goButtonMinNavigationBack));
        Assert.Equal("Code Breaker", Shell.textMinNavigationTitle.text);
        Assert.Equal([Features.Home], Shell.previousFeatures);
    }

    [Fact]
    public void Held_switches_only_record_the_target_and_history_until_released()
    {
        StartOn(Features.Home);
        Shell.SetPostponeSwitchFeature(true);
        Shell.SwitchFeature(Features.Settings, true);
        // A later request replaces the held target. This one passes false, so the history keeps
        // the single Home added by the request before it.
        Shell.SwitchFeature(Features.CodeBreaker, false);
        host.RunFrames(10);
        Assert.Equal(Features.Home, Screens.ActiveName);
        Assert.False(Shown(Shell.goCanvasOverlay));
        Assert.Equal(Features.CodeBreaker, Shell.targetFeature);
        Assert.Equal([Features.Home], Shell.previousFeatures);

        Shell.SetPostponeSwitchFeature(false);
        // Releasing the hold carries out the last held request and adds Home once more, although
        // that request passed false. Home therefore stands twice in the history.
        Assert.Equal([Features.Home, Features.Home], Shell.previousFeatures);
        RunUntilScreen(Features.CodeBreaker);
    }

    [Fact]
    public void A_request_for_the_active_screen_or_for_no_screen_reloads_nothing()
    {
        StartOn(Features.Home);
        // The root object is kept because a reload would build a new one, even though the screen's
        // name would be the same.
        var root = Scene.FindActive(Features.Home)!;
        Shell.SwitchFeature(Features.Home, false);
        Shell.SwitchFeature(null, false);
        host.RunFrames(5);
        Assert.Same(root, Scene.FindActive(Features.Home));
        Assert.False(root.IsDestroyed);
        Assert.Null(Shell.targetFeature);
    }

    [Fact]
    public void Back_with_an_empty_history_goes_home()
    {
        StartOn(Features.Home);
        // Passing false keeps Home out of the history, so the back button finds nothing to return
        // to and has to fall back on Home.
        Shell.SwitchFeature(Features.SignIn, false);
        RunUntilScreen(Features.SignIn);
        Assert.Empty(Shell.previousFeatures);
        host.Press("ButtonNoNavigationBack");
        RunUntilScreen(Features.Home);
    }

    [Fact]
    public void Back_walks_the_history_and_screens_without_a_back_button_start_a_new_chain()
    {
        StartOn(Features.Home);
        Shell.SwitchFeature(Features.Settings, true);
        RunUntilScreen(Features.Settings);
        Shell.SwitchFeature(Features.CodeBreaker, true);
        RunUntilScreen(Features.CodeBreaker);
        Assert.Equal([Features.Home, Features.Settings], Shell.previousFeatures);

        // Going back takes Settings off the end of the history and does not add the code breaker,
        // otherwise two presses would swing between the same two screens.
        host.Press("ButtonMinNavigationBack");
        RunUntilScreen(Features.Settings);
        Assert.Equal([Features.Home], Shell.previousFeatures);

        // The second argument says whether the bar has a back button. With one the history stays;
        // without one it is emptied, since nothing on the screen could walk it.
        Shell.SetNavigation(FrameworkManager.NAV_MINIMUM, true);
        Assert.Equal([Features.Home], Shell.previousFeatures);
        Shell.SetNavigation(FrameworkManager.NAV_MINIMUM, false);
        Assert.Empty(Shell.previousFeatures);
        Assert.False(Shown(Shell.goButtonMinNavigationBack));
        Assert.False(Shown(Shell.goDecoSideItems));
    }

    [Fact]
    public void Escape_presses_the_shown_back_button_and_nothing_where_none_shows_or_an_overlay_covers_it()
    {
        StartOn(Features.Home);
        // Home shows no back button, so Escape has nothing to press and the screen stays.
        host.Key("Escape");
        host.RunFrames(3);
        Assert.Equal(Features.Home, Screens.ActiveName);

        Shell.SwitchFeature(Features.SignIn, true);
        RunUntilScreen(Features.SignIn);
        // The loading overlay covers the back button that sign-in shows. The same key must do
        // nothing now and work once SetOverlayNone has removed the cover.
        Shell.SetOverlayLoading();
        host.Key("Escape");
        host.RunFrames(3);
        Assert.Equal(Features.SignIn, Screens.ActiveName);

        Shell.SetOverlayNone();
        host.Key("Escape");
        RunUntilScreen(Features.Home);
    }

    [Fact]
    public void The_settings_button_opens_settings_and_on_settings_goes_back_instead_of_stacking()
    {
        StartOn(Features.Home);
        host.Press("ButtonSettings");
        RunUntilScreen(Features.Settings);
        Assert.Equal([Features.Home], Shell.previousFeatures);

        // Already on Settings, the button acts as back. Recording Settings here would make a later
        // back lead to the screen just left.
        Shell.OnButtonSettings();
        RunUntilScreen(Features.Home);
        Assert.DoesNotContain(Features.Settings, Shell.previousFeatures);
    }

    [Fact]
    public void The_profile_button_asks_the_id_creator_to_reset_its_avatar()
    {
        StartOn(Features.Home);
        Shell.OnButtonUserProfile();
        Assert.True(Shell.resetAvatarInIDCreator);
        RunUntilScreen(Features.IDCreator);
        // The ID creator reads the request when it starts, and clears it.
        Assert.False(Shell.resetAvatarInIDCreator);
    }

    /// <summary>
    /// The second argument decides whether the title is also stored in navigationMinTitle. A
    /// mission title passed with false is thus shown for the moment, and an empty title later
    /// brings back the stored one.
    /// </summary>
    [Fact]
    public void The_minimum_bar_title_shows_the_cache_for_an_empty_title_and_caches_only_when_asked()
    {
        StartOn(Features.Home);
        Shell.SetNavigationMinTitle("Settings", true);
        Assert.Equal("Settings", Shell.textMinNavigationTitle.text);

        Shell.SetNavigationMinTitle("Mission 3: Feet", false);
        Assert.Equal("Mission 3: Feet", Shell.textMinNavigationTitle.text);
        Assert.Equal("Settings", Shell.navigationMinTitle);

        Shell.SetNavigationMinTitle("", false);
        Assert.Equal("Settings", Shell.textMinNavigationTitle.text);
        Assert.Equal("Settings", Shell.navigationMinTitle);

        // The bar shows the old cache while the cache itself becomes empty, so the text to show
        // must be chosen before the new title is stored.
        Shell.SetNavigationMinTitle("", true);
        Assert.Equal("Settings", Shell.textMinNavigationTitle.text);
        Assert.Equal("", Shell.navigationMinTitle);
    }

    [Fact]
    public void An_unknown_feature_is_logged_and_the_app_stays_on_its_screen_without_an_overlay()
    {
        StartOn(Features.Home);
        // The name matches no screen, so nothing can load and clear the transition overlay; the
        // shell has to leave none standing, or it would cover Home for good.
        Shell.SwitchFeature("NoSuchScreen", true);
        host.RunFrames(3);
        Assert.Equal(Features.Home, Screens.ActiveName);
        Assert.False(Shown(Shell.goCanvasOverlay));
        Assert.True(Logged("there is no screen named 'NoSuchScreen'"));
    }

    [Fact]
    public void A_second_set_of_singletons_removes_itself()
    {
        StartOn(Features.Home);
        var first = Shell;
        var firstSounds = Sounds;
        Scene.Build(Singletons.Build);
        // The second set is given two frames to go. Both static instances must still be the first
        // ones, and the search includes inactive objects so that a copy merely switched off would
        // count as a failure.
        host.RunFrames(2);
        Assert.Same(first, FrameworkManager.instance);
        Assert.Same(firstSounds, AudioManager.instance);
        Assert.Single(Scene.FindAll<FrameworkManager>(includeInactive: true));
        Assert.Single(Scene.FindAll<AudioManager>(includeInactive: true));
    }
}
