using Gadgets.Platform;
using Gadgets.Shell;
using Gadgets.Tests.Data;
using Gadgets.Tests.Shell;

namespace Gadgets.Tests.Account;

/// <summary>
/// Base of the account screens' tests: the whole app on the headless host against the in-process HQ over real
/// HTTP, with a handler in the way of the HQ calls that can fail or hold back a chosen one.
/// </summary>
[Collection("HQ")]
public abstract class AccountScreenTest : ShellTest, IClassFixture<HqFixture>
{
    protected readonly HqFixture hq;
    protected readonly FaultyHandler faults = new();
    readonly string model = Device.Model;

    protected AccountScreenTest(HqFixture hq)
    {
        this.hq = hq;
        GadgetSettings.Current.HqUrl = hq.BaseUrl;
        Device.Model = "Test Tablet";
        HqAuth.ResetDefaultInstance();
        HqConnection.UseHandler(faults);
        // The hub page is claimed by the tests that are about it; the others start past it.
        Preferences.Reload();
        Preferences.SetInt(Gadgets.Account.TavoTransitionClaim.TAVO_TRANSITION, 1);
    }

    /// <summary>Starts the app on a screen and waits until the account client has the HQ (its dependency check answered).</summary>
    protected void StartWithHq(string screen)
    {
        StartOn(screen);
        Run(() => Logged("UserManager--GetDatabase: assignedDatabase = ") && HqTask.InFlight == 0, "the HQ's dependency check");
    }

    /// <summary>Runs frames, waiting for HQ replies in real time, until the condition holds; fails the test otherwise.</summary>
    protected void Run(Func<bool> condition, string? what = null) =>
        Assert.True(host.RunUntil(condition, realTimeout: TimeSpan.FromSeconds(30)), "never happened: " + (what ?? "the condition"));

    protected static string NewGuardian() => "guardian." + Guid.NewGuid().ToString("N")[..10] + "@example.org";
    protected static string NewName(string stem) => stem + " " + Guid.NewGuid().ToString("N")[..6];

    /// <summary>What the shell's overlay shows now: "loading", the message of a success or error panel, or "".</summary>
    protected static string Overlay =>
        Shell.goPanelLoading.ActiveInHierarchy ? "loading"
        : Shell.goPanelSuccess.ActiveInHierarchy ? Shell.textPanelSuccess.text
        : Shell.goPanelError.ActiveInHierarchy ? Shell.textPanelError.text
        : "";

    /// <summary>Enters a keycode as a child would: touch the first field, then one symbol key after another.</summary>
    protected void EnterKeycode(int[] keycode)
    {
        host.Press("FieldKeycode0");
        foreach (int symbol in keycode) host.Press("ButtonKeycode" + symbol);
    }

    /// <summary>A sign-up request for a new guardian through the HQ itself (no screen), and the four symbols of its mail.</summary>
    protected int[] RequestedKeycode(string guardian)
    {
        bool done = false;
        Data.UserSignUpRequest(guardian, () => done = true, m => throw new InvalidOperationException(m));
        Run(() => done, "the sign-up request");
        return hq.MailedKeycode(guardian);
    }

    public override void Dispose()
    {
        faults.Release();
        host.RunUntil(() => HqTask.InFlight == 0 && MainThreadQueue.Count == 0, realTimeout: TimeSpan.FromSeconds(30));
        HqConnection.UseHandler(null);
        HqAuth.ResetDefaultInstance();
        Device.Model = model;
        base.Dispose();
    }
}
