/*
 * Covers the settings screen in two classes: SettingsSwitchTests checks the switches, the name
 * shown and the way to the change screens without an agent, and SettingsAgentTests adds an agent
 * at the HQ for sign-out and the revealed keycode. Tests press controls by object name, let host
 * time pass, and compare the screen with Data.config, the stored file or the HQ's current user.
 * The keycode tests compare Icons with Asterisks or SymbolsOf; Icons and SymbolsOf look up the
 * display in the scene, so Settings must be open before they are used.
 */
using Gadgets.AgentSettings;
using Gadgets.Data;
using Gadgets.Platform;
using Gadgets.Shell;
using Gadgets.Tests.Data;
using Gadgets.Tests.Shell;

namespace Gadgets.Tests.AgentSettings;

/// <summary>The settings screen's switches, on the headless host without an agent.</summary>
public sealed class SettingsSwitchTests : ShellTest
{
    Settings Screen => Scene.FindAll<Settings>().Single();
    /// <summary>
    /// A running count, so tests note it before a press and compare afterwards.
    /// </summary>
    int Clicks => Sounds.audioSfxButton!.PlayCount;

    [Fact]
    public void Sound_off_is_saved_at_once_and_its_click_is_silent_while_sound_on_again_clicks()
    {
        StartOn(Features.Settings);
        var toggle = Screen.buttonToggleAudio;
        Assert.Equal(WidgetPictures.ToggleOn, toggle.imageState!.sprite);

        int before = Clicks;
        host.Press("ButtonToggleAudio");
        Assert.False(Data.config.audioOn);
        // Decoded from the file, because the value in memory would be false even if nothing had
        // been saved.
        Assert.False(ConfigData.FromNrbf(File.ReadAllBytes(Path.Combine(dataDir, "config.c00"))).audioOn);
        Assert.Equal(WidgetPictures.ToggleOff, toggle.imageState.sprite);
        // The setting takes effect before the click would play, so switching off adds no play,
        // while switching on again below adds exactly one.
        Assert.Equal(before, Clicks);

        host.Press("ButtonToggleAudio");
        Assert.True(ConfigData.FromNrbf(File.ReadAllBytes(Path.Combine(dataDir, "config.c00"))).audioOn);
        Assert.Equal(WidgetPictures.ToggleOn, toggle.imageState.sprite);
        Assert.Equal(before + 1, Clicks);
    }

    [Fact]
    public void A_stored_sound_off_shows_the_switch_off_when_the_screen_opens()
    {
        StartOn(Features.Home);
        // Set while Home is up, so the switch has to take its picture from the config when
        // Settings opens and not from a press.
        Data.config.audioOn = false;
        Shell.SwitchFeature(Features.Settings, true);
        RunUntilScreen(Features.Settings);
        Assert.Equal(WidgetPictures.ToggleOff, Screen.buttonToggleAudio.imageState!.sprite);
    }

    [Fact]
    public void The_disguise_switch_only_logs_its_warning_and_clicks()
    {
        StartOn(Features.Settings);
        // The stored bytes, the picture and the click count are noted before the press; of the
        // three only the click count may change.
        byte[] stored = File.ReadAllBytes(Path.Combine(dataDir, "config.c00"));
        string? picture = Screen.buttonToggleDisguise.imageState!.sprite;
        int before = Clicks;

        host.Press("ButtonToggleDisguise");
        Assert.True(Logged("Settings--OnButtonToggleDisguise: Disguise mode not implemented in DataManager yet"));
        Assert.Contains(logs, l => l.level == LogLevel.Warning && l.message.StartsWith("Settings--OnButtonToggleDisguise", StringComparison.Ordinal));
        Assert.Equal(before + 1, Clicks);
        Assert.Equal(picture, Screen.buttonToggleDisguise.imageState.sprite);
        Assert.Equal(stored, File.ReadAllBytes(Path.Combine(dataDir, "config.c00")));
    }

    [Fact]
    public void The_agent_name_shows_under_its_label_in_bold_and_the_buttons_open_the_changes_with_settings_on_the_history()
    {
        StartOn(Features.Home);
        Data.config.username = "Shadow Fox";
        Shell.SwitchFeature(Features.Settings, true);
        RunUntilScreen(Features.Settings);
        Assert.Equal("Agent name:\n<b><size=40>Shadow Fox</size></b>", Screen.textAgentName!.text);

        foreach (string feature in new[] { Features.ChangeName, Features.ChangeCode })
        {
            // The button's name is "ButtonFeature" followed by the feature's own name, which the
            // loop relies on.
            host.Press("ButtonFeature" + feature);
            RunUntilScreen(feature);
            host.Key("Escape");
            RunUntilScreen(Features.Settings);
        }
        // Both round trips must leave the history as it was: a Settings entry left over from one
        // of them would keep this Escape from reaching Home.
        host.Key("Escape");
        RunUntilScreen(Features.Home);
    }
}

/// <summary>Sign-out and the keycode display with an agent signed in at the HQ.</summary>
public sealed class SettingsAgentTests(HqFixture hq) : SignedInShellTest(hq)
{
    KeycodeDisplayController Display => Scene.FindAll<KeycodeDisplayController>().Single();
    /// <summary>
    /// Builds a new array at each use, so a copy kept by a test does not follow later changes of
    /// the icons.
    /// </summary>
    string?[] Icons => [.. Display.imageIcons.Select(i => i.sprite)];
    static readonly string[] Asterisks = [.. Enumerable.Repeat(KeycodeDisplayController.SpriteAsterisk, 4)];
    string[] SymbolsOf(int[] keycode) => [.. keycode.Select(k => Display.spritesKeyCode[k])];

    [Fact]
    public void Sign_out_asks_first_then_ends_on_the_signed_out_screen_with_the_loading_overlay_gone()
    {
        SignedUpAgent();
        OpenSettings();
        host.Press("ButtonSignOutPrompt");
        host.RunSeconds(1);
        Assert.True(Shown(Scene.FindAll<Settings>().Single().overlayContext.goPanelContext!));
        Assert.True(Data.config.signedIn);

        LetTheStampSecondPass();
        host.Press("OverlayContext/PanelContext/ButtonSignOut");
        Assert.True(LoadingShown);
        // Memory, file and HQ sign-in are checked while the loading overlay is still up: sign-out
        // takes effect at once, before the screen changes.
        Assert.False(Data.config.signedIn);
        Assert.False(StoredConfig().signedIn);
        Assert.Null(HqAuth.DefaultInstance.CurrentUser);
        RunUntilScreen(Features.SignedOut, 1.5);
        Assert.True(NoOverlay);
    }

    [Fact]
    public void The_prompt_closed_leaves_the_agent_signed_in()
    {
        SignedUpAgent();
        OpenSettings();
        host.Press("ButtonSignOutPrompt");
        host.RunSeconds(1);
        host.Press("OverlayContext/PanelContext/ButtonStay");
        host.RunSeconds(1);
        Assert.False(Shown(Scene.FindAll<Settings>().Single().overlayContext.goPanelContext!));
        Assert.True(Data.config.signedIn);
        Assert.NotNull(HqAuth.DefaultInstance.CurrentUser);
        // A switch that can be pressed again shows that the closed prompt no longer blocks the
        // screen.
        Assert.True(Automation.CanPress(Automation.Find("ButtonToggleAudio")));
    }

    [Fact]
    public void The_keycode_shows_for_five_seconds_from_the_last_press()
    {
        var (_, keycode) = SignedUpAgent();
        OpenSettings();
        Assert.Equal(Asterisks, Icons);

        host.Press("ButtonDisplayCurrentPassword");
        Assert.Equal(SymbolsOf(keycode), Icons);
        host.RunSeconds(4);
        host.Press("ButtonDisplayCurrentPassword");
        // The press at 4 s starts the five seconds afresh: symbols still show at 8.9 s and
        // asterisks are back at 9.1 s. Counted from the first press they would have gone at 5 s.
        host.RunSeconds(4.9);
        Assert.Equal(SymbolsOf(keycode), Icons);
        host.RunSeconds(0.2);
        Assert.Equal(Asterisks, Icons);
        Assert.True(NoOverlay);
    }

    /// <summary>
    /// Two ways to have no keycode to show: one was read but does not decode, the other could not
    /// be read at all.
    /// </summary>
    public enum Unknown { StoredKeycodeUndecodable, KeycodeNeverRead }

    [Theory]
    [InlineData(Unknown.StoredKeycodeUndecodable)]
    [InlineData(Unknown.KeycodeNeverRead)]
    public void A_keycode_that_is_not_known_shows_the_display_error_for_a_moment_and_no_symbols(Unknown unknown)
    {
        var (name, keycode) = SignedUpAgent();
        string uid = Data.config.uid!;
        if (unknown == Unknown.StoredKeycodeUndecodable)
        {
            // 24 characters, but not made of the keycode fragments.
            bool written = false;
            // The flag turns true only when the write succeeded, so the test cannot go on with the
            // valid keycode still stored.
            HqDatabase.GetInstance("").RootReference.Child("users").Child(uid).Child("emoji-password")
                .SetValueAsync(new string('x', 24)).ContinueWithOnMainThread(t => written = !t.IsFaulted);
            Run(() => written, "the stored keycode overwritten");
        }
        else faults.Arm(HttpMethod.Get, "/emoji-password", Fault.Fail);
        // The agent signs in again: the stored keycode is read afresh, or its read fails (an HQ out of reach).
        SignOutAndIn(name, keycode);
        // An undecodable keycode still counts as read, so this flag alone does not promise that
        // there are symbols to show.
        Assert.Equal(unknown == Unknown.StoredKeycodeUndecodable, Data.IsUserKeycodeRead());
        OpenSettings();

        host.Press("ButtonDisplayCurrentPassword");
        Assert.Equal("ERROR\n[dis]", ErrorShown);
        Assert.Equal(Asterisks, Icons);
        host.RunSeconds(1.45);
        Assert.Equal("ERROR\n[dis]", ErrorShown);
        host.RunSeconds(0.1);
        Assert.True(NoOverlay);
        Assert.Equal(Asterisks, Icons);
    }

    /// <summary>
    /// The display has four icons, and these lengths lie just below and just above that.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    public void A_code_of_the_wrong_length_changes_no_icon_and_is_logged(int length)
    {
        StartOn(Features.Settings);
        Display.DisplayCode([1, 2, 3, 4]);
        string?[] before = Icons;
        // Gives 5, 6, 7 or 5 to 9, which share no symbol with the code 1 to 4 shown before, so a
        // code applied only in part would be noticed too.
        Display.DisplayCode([.. Enumerable.Range(5, length)]);
        Assert.Equal(before, Icons);
        Assert.True(Logged("KeycodeDisplayController--DisplayCode: Incorrect code length"));
    }
}
