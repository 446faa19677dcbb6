/*
 * Drives the sign-in screen on the headless host, by its buttons and keys or by calling its
 * handlers straight, and checks the overlay text, the stored configuration and the log. Each test
 * first opens the app at a feature, since the screen can only be looked up once it is in the
 * scene. Requests make progress while frames run, so the tests alternate between an action and a
 * wait. Counting one log line before and after a step shows whether the work behind it was done
 * again.
 */
using Gadgets.Account;
using Gadgets.Platform;
using Gadgets.Shell;
using Gadgets.Tests.Data;

namespace Gadgets.Tests.Account;

public sealed class SignInTests(HqFixture hq) : AccountScreenTest(hq)
{
    /// <summary>
    /// Looked up afresh at each use, because the tests move between screens; Single throws unless
    /// exactly one is in the scene.
    /// </summary>
    static SignIn Screen => Scene.FindAll<SignIn>().Single();

    [Theory]
    [InlineData("Night Owl", 3)]
    [InlineData("", 4)]
    public void Sign_in_with_three_symbols_or_an_empty_name_does_nothing(string name, int symbols)
    {
        StartWithHq(Features.SignIn);
        Data.config.username = "Stored Name";
        if (name.Length > 0) host.Type("InputUsername", name);
        // Without a name the fields stay closed to touch; the row takes the symbols as the keyboard would give them.
        var fields = Screen.keycodeFields;
        fields.OnKeycodeFieldSelect(0);
        // Take(3) leaves the row one symbol short although a name is typed; Take(4) fills it, so
        // the name is then the only thing lacking.
        foreach (int symbol in new[] { 1, 2, 3, 4 }.Take(symbols)) fields.SetValue(symbol);

        Screen.OnButtonSignIn();
        host.RunFrames(2);
        Assert.Equal("", Overlay);
        Assert.False(Screen.signInProcessing);
        // Still the stored name: the press ended before the step that saves a changed one.
        Assert.Equal("Stored Name", Data.config.username);
        Assert.False(Logged("OnSignInButtonPressed"));
        Assert.False(Logged("UserManager--SignIn: signing in"));
    }

    [Fact]
    public void A_changed_name_is_saved_before_a_failing_request_and_presses_wait_for_the_request_and_the_error()
    {
        StartWithHq(Features.SignIn);
        Data.config.username = "night owl";
        // A uid to lose: without one here, the null checked after the press would prove nothing.
        Data.config.uid = "uid-of-before";
        host.Type("InputUsername", "Night Owl");
        EnterKeycode([1, 2, 3, 4]);
        host.Press("ButtonSignIn");
        Assert.Equal("loading", Overlay);
        Assert.True(Screen.signInProcessing);
        // Letter case alone makes it another name: stored at once, uid emptied, on file too.
        Assert.Equal("Night Owl", Data.config.username);
        Assert.Null(Data.config.uid);
        // Read while the overlay still says loading, so the save did not wait for the HQ's answer.
        Assert.Equal("Night Owl", Gadgets.Data.ConfigData.FromNrbf(File.ReadAllBytes(Data.configFile)).username);

        Screen.OnButtonSignIn();
        Run(() => Overlay == "CONNECTION ERROR!", "the refusal");
        Assert.Equal(1, logs.Count(l => l.message == "UserManager--SignIn: signing in"));
        Assert.Equal("Night Owl", Automation.TextOf("InputUsername"));
        Assert.Equal([1, 2, 3, 4], Screen.keycodeFields.GetKeycodeIndexes()!);

        double errorShown = Gadgets.Platform.Time.SinceStart;
        // Pressed as the error appears and again 1.4 seconds later, and neither press starts a
        // request. The further 0.15 makes 1.55 seconds, inside the 1.5 to 1.6 by which the error
        // must be gone.
        Screen.OnButtonSignIn();
        host.RunSeconds(1.4);
        Screen.OnButtonSignIn();
        Assert.Equal(1, logs.Count(l => l.message == "UserManager--SignIn: signing in"));
        host.RunSeconds(0.15);
        Assert.Equal("", Overlay);
        Assert.InRange(Gadgets.Platform.Time.SinceStart - errorShown, 1.5, 1.6);

        // The stored name again: nothing more is saved.
        int saves = logs.Count(l => l.message.StartsWith("DataManager--SaveConfigData", StringComparison.Ordinal));
        host.Key("Enter");
        Assert.Equal("loading", Overlay);
        Assert.Equal(saves, logs.Count(l => l.message.StartsWith("DataManager--SaveConfigData", StringComparison.Ordinal)));
        Run(() => Overlay == "CONNECTION ERROR!", "the second refusal");
    }

    [Fact]
    public void A_success_callback_after_the_sign_in_was_reported_does_not_load_the_agents_data_again()
    {
        StartWithHq(Features.SignIn);
        string guardian = NewGuardian(), name = NewName("Echo Fox");
        SetUpAgent(guardian, name);
        int loads = logs.Count(l => l.message.StartsWith("DataManager--LoadApplicationData: loading", StringComparison.Ordinal));
        // The load made by the sign-in itself is the baseline; the late callback must add none.
        Assert.Equal(1, loads);

        Screen.OnSignInSuccess();
        Assert.Equal("ACCESS GRANTED", Overlay);
        // Frames run on so that a load started some time after the callback would be counted too.
        host.RunSeconds(1.6);
        Assert.Equal(loads, logs.Count(l => l.message.StartsWith("DataManager--LoadApplicationData: loading", StringComparison.Ordinal)));
        Assert.Equal(1, logs.Count(l => l.message == "DataManager--OnUserSignIn: post user sign in actions"));
    }

    [Fact]
    public void Forgot_opens_account_recovery_and_tab_enter_and_escape_work_as_on_a_desktop()
    {
        // Starts one screen earlier, so that Escape has the signed-out screen to go back to.
        StartWithHq(Features.SignedOut);
        host.Press("ButtonSignIn");
        RunUntilScreen(Features.SignIn);
        host.Key("Tab");
        Assert.True(Screen.inputUsername.IsFocused);
        host.Key("Escape");
        RunUntilScreen(Features.SignedOut);
        host.Press("ButtonSignIn");
        RunUntilScreen(Features.SignIn);
        host.Press("ButtonForgot");
        RunUntilScreen(Features.AccountRecovery);
    }

    [Fact]
    public void Tab_from_the_name_goes_to_the_keycode_so_the_digits_typed_next_fill_the_symbols_not_the_name()
    {
        StartWithHq(Features.SignedOut);
        host.Press("ButtonSignIn");
        RunUntilScreen(Features.SignIn);
        host.Type("InputUsername", "Silver Fox");
        host.Key("Tab");
        Assert.False(Screen.inputUsername.IsFocused);
        Assert.Equal("FieldKeycode0", Gadgets.Platform.KeyboardFocus.Focused?.Name);
        // Four keys for four fields, with 1 twice, so a repeated symbol must take a field of its
        // own.
        foreach (string digit in new[] { "1", "8", "1", "3" }) host.Key(digit);
        Assert.Equal("Silver Fox", Screen.inputUsername.text);
        Assert.NotNull(Screen.keycodeFields.GetKeycodeIndexes());
    }
}
