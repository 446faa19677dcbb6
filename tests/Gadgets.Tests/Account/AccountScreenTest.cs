using Gadgets.Account;
using Gadgets.Platform;
using Gadgets.Shell;
using Gadgets.Tests.Data;

namespace Gadgets.Tests.Account;

/// <summary>
/// Base of the account screens' tests: the whole app against the in-process HQ (see <see cref="SignedInShellTest"/>),
/// started signed out, with the hub page already presented unless a test is about it.
/// </summary>
public abstract class AccountScreenTest : SignedInShellTest
{
    protected AccountScreenTest(HqFixture hq) : base(hq)
    {
        Preferences.Reload();
        Preferences.SetInt(TavoTransitionClaim.TAVO_TRANSITION, 1);
    }

    /// <summary>Starts the app on a screen and waits until the account client has the HQ (its dependency check answered).</summary>
    protected void StartWithHq(string screen)
    {
        StartOn(screen);
        Run(() => Logged("UserManager--GetDatabase: assignedDatabase = ") && HqTask.InFlight == 0, "the HQ's dependency check");
    }

    protected void Run(Func<bool> condition) => Run(condition, "the condition");

    protected static string NewGuardian() => "guardian." + Guid.NewGuid().ToString("N")[..10] + "@example.org";

    /// <summary>What the shell's overlay shows now: "loading", the message of a success or error panel, or "".</summary>
    protected string Overlay => LoadingShown ? "loading" : SuccessShown ?? ErrorShown ?? "";

    /// <summary>Enters a keycode as a child would: touch the first field, then one symbol key after another.</summary>
    protected void EnterKeycode(int[] keycode)
    {
        host.Press("FieldKeycode0");
        foreach (int symbol in keycode) host.Press("ButtonKeycode" + symbol);
    }

    /// <summary>A sign-up request for a new guardian through the data manager (no screen), and the four symbols of its mail.</summary>
    protected int[] RequestedKeycode(string guardian)
    {
        string? outcome = null;
        Data.UserSignUpRequest(guardian, () => outcome = "ok", m => outcome = m);
        Run(() => outcome != null, "the sign-up request");
        Assert.Equal("ok", outcome);
        return hq.MailedKeycode(guardian);
    }

    /// <summary>A new agent signed up through the data manager's steps (no screen) for <paramref name="guardian"/>; returns its keycode.</summary>
    protected int[] SetUpAgent(string guardian, string name)
    {
        int[] keycode = RequestedKeycode(guardian);
        string? outcome = null;
        Data.UserSignUpSetup(keycode, name, () => outcome = "ok", m => outcome = m);
        Run(() => outcome != null, "the setup");
        Assert.Equal("ok", outcome);
        return keycode;
    }

    /// <summary>Signs out through the data manager, then goes as a child would from the signed-out screen to account recovery.</summary>
    protected void SignOutToAccountRecovery()
    {
        Data.UserSignOut();
        RunUntilScreen(Features.SignedOut, 1.5);
        host.Press("ButtonSignIn");
        RunUntilScreen(Features.SignIn);
        host.Press("ButtonForgot");
        RunUntilScreen(Features.AccountRecovery);
    }
}
