/*
 * Plays out account calls whose answer is late or fails halfway, and checks that screen, stored
 * config and HQ still agree. A test arms a hold or a failure in faults before it presses the
 * button that sends the call. With a hold it then leaves the screen, releases the answer and waits
 * for a sign that the answer was handled. Only after that do the checks on overlay, active screen
 * and name or keycode mean anything. SignInError shows which name and keycode the HQ accepts, null
 * meaning that sign-in worked.
 */
using Gadgets.Platform;
using Gadgets.Shell;
using Gadgets.Tests.Data;

namespace Gadgets.Tests.Account;

/// <summary>
/// Account answers that come late, after the child has moved on: held back at the HQ's door, then let through.
/// A late answer changes nothing on a screen the child has left, and a change that did happen is never silent.
/// </summary>
public sealed class LateAnswerTests(HqFixture hq) : AccountScreenTest(hq)
{
    [Fact]
    public void A_verification_answered_after_back_was_pressed_leaves_the_request_screen_clear()
    {
        StartWithHq(Features.SignUpRequest);
        int[] keycode = RequestedKeycode(NewGuardian());
        // The keycode was requested through the data manager, not the screen, so the test has to
        // switch to the setup screen itself.
        Shell.SwitchFeature(Features.SignUpSetup, true);
        RunUntilScreen(Features.SignUpSetup);
        EnterKeycode(keycode);

        var held = faults.Hold(HttpMethod.Post, "/v1/sessions");
        host.Press("ButtonSignIn");
        host.Press("ButtonNoNavigationBack");
        RunUntilScreen(Features.SignUpRequest);
        faults.Release();
        // Waiting for this log line proves the late answer was processed; without it the checks
        // could pass before anything had arrived.
        Run(() => Logged("UserManager--SignUpVerification: post sign in actions"), "the late verification");
        // Gives a delayed overlay or screen change time to appear.
        host.RunSeconds(3);

        // If the call had never reached the hold, the test would pass without a late answer.
        Assert.True(held.Arrived);
        Assert.Equal(Features.SignUpRequest, Screens.ActiveName);
        Assert.True(NoOverlay, "the late answer put '" + Overlay + "' over the request screen");
        Assert.True(Automation.CanPress(Automation.Find("ButtonRequest")));
    }

    [Fact]
    public void A_keycode_change_that_succeeds_after_its_time_out_and_the_childs_leaving_says_changed_on_settings()
    {
        var (name, oldKeycode) = SignedUpAgent();
        // Shifts each symbol by 3 and wraps within 0 to 15, so 14 becomes 1 and every position
        // differs from the old keycode.
        int[] newKeycode = [.. oldKeycode.Select(k => (k + 3) % 16)];
        OpenSettings();
        host.Press("ButtonFeatureChangeCode");
        RunUntilScreen(Features.ChangeCode);
        faults.Arm(HttpMethod.Patch, "/v1/accounts/me", Fault.Hold, "password");
        // The same new keycode is entered twice, first for the change and then for its
        // confirmation.
        foreach (string button in new[] { "ButtonChange", "ButtonConfirm" })
        {
            EnterKeycode(newKeycode);
            host.RunSeconds(1.3);
            host.Press(button);
        }
        // The answer is still held, so this error is the client's own time-out and says nothing
        // about whether the HQ made the change.
        host.RunSeconds(5.05);
        Assert.Equal("ERROR\n[tio]", ErrorShown);
        host.RunSeconds(1.5);
        host.Press("ButtonNoNavigationBack");
        RunUntilScreen(Features.Settings);

        faults.Release();
        Run(() => SuccessShown != null, "the late answer's notice");
        Assert.Equal("CHANGED", SuccessShown);
        Assert.Equal(Features.Settings, Screens.ActiveName);
        host.RunSeconds(1.55);
        Assert.True(NoOverlay);
        Settle();
        Assert.Equal(newKeycode, Data.GetUserKeycodeIndexes());
        // The old keycode must be refused and the new one accepted, which proves the change took
        // hold at the HQ and not just in the local data.
        Assert.NotNull(SignInError(name, oldKeycode));
        Assert.Null(SignInError(name, newKeycode));
    }

    /// <summary>
    /// Each row fails a different call of the name change, with its own error code. In both the
    /// account already answers to the new name, so going back to the old one locally would leave
    /// the child with a name that no longer signs in.
    /// </summary>
    [Theory]
    [InlineData("displayName", "ERROR\n[din]")]
    [InlineData("/username", "ERROR\n[dat]")]
    public void A_name_change_that_fails_after_the_address_moved_keeps_the_name_the_account_answers_to(string call, string message)
    {
        var (_, keycode) = SignedUpAgent();
        string newName = NewName("Moved Mole");
        OpenSettings();
        host.Press("ButtonFeatureChangeName");
        RunUntilScreen(Features.ChangeName);
        if (call == "displayName") faults.Arm(HttpMethod.Patch, "/v1/accounts/me", Fault.Fail, "displayName");
        else faults.Arm(HttpMethod.Put, "/username", Fault.Fail);
        host.Type("InputUsername", newName);
        host.Press("ButtonChangeName");
        Run(() => ErrorShown != null, "the failure");
        Assert.Equal(message, ErrorShown);

        Assert.Equal(newName, Data.config.username);
        host.RunSeconds(1.6);
        host.Press("ButtonNoNavigationBack");
        RunUntilScreen(Features.Settings);
        Assert.Contains(newName, Automation.TextOf("AgentName"));
        Settle();
        Assert.Null(SignInError(newName, keycode));
        Assert.Equal(newName, Data.config.username);   // the next sign-in keeps it too
    }

    /// <summary>
    /// No call in flight is not enough: an answer may still have work waiting in the main thread's
    /// queue, so both must be empty.
    /// </summary>
    void Settle() => Run(() => HqTask.InFlight == 0 && MainThreadQueue.Count == 0, "every HQ call answered");
}
