using Gadgets.Platform;
using Gadgets.Shell;

namespace Gadgets.Tests.Shell;

public class FeatureSwitchTests : ShellTest
{
    [Fact]
    public void A_switch_shows_the_transition_records_history_and_loads_the_screen_with_the_overlay_cleared()
    {
        StartOn("Home");
        Shell.SwitchFeature("CodeBreaker", true);
        Assert.True(Shown(Shell.goPanelTransition));
        Assert.Equal("Home", Shell.previousFeatures[^1]);
        RunUntilScreen("CodeBreaker");
        Assert.False(Shown(Shell.goCanvasOverlay));
        Assert.True(Shown(Shell.goMinNavigation));
        Assert.True(Shown(Shell.goButtonMinNavigationBack));
        Assert.Equal("Code Breaker", Shell.textMinNavigationTitle.text);
        Assert.Equal(["Home"], Shell.previousFeatures);
    }

    [Fact]
    public void Held_switches_only_record_the_target_and_history_until_released()
    {
        StartOn("Home");
        Shell.SetPostponeSwitchFeature(true);
        Shell.SwitchFeature("Settings", true);
        Shell.SwitchFeature("CodeBreaker", false);
        host.RunFrames(10);
        Assert.Equal("Home", Screens.ActiveName);
        Assert.False(Shown(Shell.goCanvasOverlay));
        Assert.Equal("CodeBreaker", Shell.targetFeature);
        Assert.Equal(["Home"], Shell.previousFeatures);

        Shell.SetPostponeSwitchFeature(false);
        Assert.Equal(["Home", "Home"], Shell.previousFeatures);
        RunUntilScreen("CodeBreaker");
    }

    [Fact]
    public void A_request_for_the_active_screen_or_for_no_screen_reloads_nothing()
    {
        StartOn("Home");
        var root = Scene.FindActive("Home")!;
        Shell.SwitchFeature("Home", false);
        Shell.SwitchFeature(null, false);
        host.RunFrames(5);
        Assert.Same(root, Scene.FindActive("Home"));
        Assert.False(root.IsDestroyed);
        Assert.Null(Shell.targetFeature);
    }

    [Fact]
    public void Back_with_an_empty_history_goes_home()
    {
        StartOn("Home");
        Shell.SwitchFeature("SignIn", false);
        RunUntilScreen("SignIn");
        Assert.Empty(Shell.previousFeatures);
        host.Press("ButtonNoNavigationBack");
        RunUntilScreen("Home");
    }

    [Fact]
    public void Back_walks_the_history_and_screens_without_a_back_button_start_a_new_chain()
    {
        StartOn("Home");
        Shell.SwitchFeature("Settings", true);
        RunUntilScreen("Settings");
        Shell.SwitchFeature("CodeBreaker", true);
        RunUntilScreen("CodeBreaker");
        Assert.Equal(["Home", "Settings"], Shell.previousFeatures);

        host.Press("ButtonMinNavigationBack");
        RunUntilScreen("Settings");
        Assert.Equal(["Home"], Shell.previousFeatures);

        Shell.SetNavigation(FrameworkManager.NAV_MINIMUM, true);
        Assert.Equal(["Home"], Shell.previousFeatures);
        Shell.SetNavigation(FrameworkManager.NAV_MINIMUM, false);
        Assert.Empty(Shell.previousFeatures);
        Assert.False(Shown(Shell.goButtonMinNavigationBack));
        Assert.False(Shown(Shell.goDecoSideItems));
    }

    [Fact]
    public void The_settings_button_opens_settings_and_on_settings_goes_back_instead_of_stacking()
    {
        StartOn("Home");
        host.Press("ButtonSettings");
        RunUntilScreen("Settings");
        Assert.Equal(["Home"], Shell.previousFeatures);

        Shell.OnButtonSettings();
        RunUntilScreen("Home");
        Assert.DoesNotContain("Settings", Shell.previousFeatures);
    }

    [Fact]
    public void The_profile_button_asks_the_id_creator_to_reset_its_avatar()
    {
        StartOn("Home");
        host.Press("ButtonUserProfile");
        Assert.True(Shell.resetAvatarInIDCreator);
        RunUntilScreen("IDCreator");
    }

    [Fact]
    public void The_minimum_bar_title_shows_the_cache_for_an_empty_title_and_caches_only_when_asked()
    {
        StartOn("Home");
        Shell.SetNavigationMinTitle("Settings", true);
        Assert.Equal("Settings", Shell.textMinNavigationTitle.text);

        Shell.SetNavigationMinTitle("Mission 3: Feet", false);
        Assert.Equal("Mission 3: Feet", Shell.textMinNavigationTitle.text);
        Assert.Equal("Settings", Shell.navigationMinTitle);

        Shell.SetNavigationMinTitle("", false);
        Assert.Equal("Settings", Shell.textMinNavigationTitle.text);
        Assert.Equal("Settings", Shell.navigationMinTitle);

        Shell.SetNavigationMinTitle("", true);
        Assert.Equal("Settings", Shell.textMinNavigationTitle.text);
        Assert.Equal("", Shell.navigationMinTitle);
    }

    [Fact]
    public void An_unknown_feature_is_logged_and_the_app_stays_on_its_screen_without_an_overlay()
    {
        StartOn("Home");
        Shell.SwitchFeature("NoSuchScreen", true);
        host.RunFrames(3);
        Assert.Equal("Home", Screens.ActiveName);
        Assert.False(Shown(Shell.goCanvasOverlay));
        Assert.True(Logged("there is no screen named 'NoSuchScreen'"));
    }

    [Fact]
    public void A_second_set_of_singletons_removes_itself()
    {
        StartOn("Home");
        var first = Shell;
        var firstSounds = Sounds;
        Scene.Build(Singletons.Build);
        host.RunFrames(2);
        Assert.Same(first, FrameworkManager.instance);
        Assert.Same(firstSounds, AudioManager.instance);
        Assert.Single(Scene.FindAll<FrameworkManager>(includeInactive: true));
        Assert.Single(Scene.FindAll<AudioManager>(includeInactive: true));
    }
}
