using Gadgets.Data;
using Gadgets.Platform;
using Gadgets.Shell;
using Gadgets.Tests.Shell;

namespace Gadgets.Tests.Data;

/// <summary>
/// Base of screen tests that need a real agent: the whole app on the headless host against the in-process HQ,
/// an agent signed up through the data manager's own three steps, and HQ calls passing a handler that can fail
/// or hold back one of them.
/// </summary>
[Collection("HQ")]
public abstract class SignedInShellTest : ShellTest, IClassFixture<HqFixture>
{
    protected readonly HqFixture hq;
    protected readonly FaultyHandler faults = new();
    readonly string model = Device.Model;

    protected SignedInShellTest(HqFixture hq)
    {
        this.hq = hq;
        GadgetSettings.Current.HqUrl = hq.BaseUrl;
        Device.Model = "Test Tablet";
        HqAuth.ResetDefaultInstance();
        HqConnection.UseHandler(faults);
    }

    protected static KeycodeEncoding Encoding { get; } = new(TestSettings.Shipped());

    /// <summary>
    /// Signs a new agent up and in (starting the app on Home first when it is not running yet); ends on Home
    /// with the agent's keycode read. An agent signed in before is signed out by the sign-up request.
    /// </summary>
    protected (string Name, int[] Keycode) SignedUpAgent(string stem = "Agent")
    {
        if (FrameworkManager.instance == null)
        {
            StartOn(Features.Home);
            Run(() => HqTask.InFlight == 0 && Logged("UserManager--GetDatabase: assignedDatabase = "), "the HQ's dependency check");
        }
        string guardian = "guardian." + Guid.NewGuid().ToString("N")[..10] + "@example.org";
        string name = NewName(stem);
        string? outcome = null;
        Data.UserSignUpRequest(guardian, () => outcome = "ok", e => outcome = e);
        Run(() => outcome != null, "the sign-up request");
        Assert.Equal("ok", outcome);
        int[] keycode = hq.MailedKeycode(guardian);
        outcome = null;
        Data.UserSignUpSetup(keycode, name, () => outcome = "ok", e => outcome = e);
        Run(() => outcome != null && Data.IsUserKeycodeRead(), "the sign-up setup and the keycode read");
        Assert.Equal("ok", outcome);
        // The shell takes the sign-in a second later.
        Run(() => Shell.signedIn && Screens.ActiveName == Features.Home, "the shell's sign-in refresh");
        return (name, keycode);
    }

    protected static string NewName(string stem) => stem + " " + Guid.NewGuid().ToString("N")[..6];

    /// <summary>Signs out and back in through the data manager, as the account screens would; ends on Home.</summary>
    protected void SignOutAndIn(string name, int[] keycode)
    {
        Data.UserSignOut();
        RunUntilScreen(Features.SignedOut, 1.5);
        Assert.Null(SignInError(name, keycode));
        RunUntilScreen(Features.Home, 1.5);
        Run(() => Shell.signedIn, "the shell's sign-in refresh");
    }

    /// <summary>A sign-in through the data manager: null when it went through, else the client's message.</summary>
    protected string? SignInError(string name, int[] keycode)
    {
        string? error = null;
        Data.UserSignIn(name, keycode, () => { }, e => error = e);
        Run(() => error != null || (Data.config.signedIn && HqTask.InFlight == 0), "the sign-in's outcome");
        return error;
    }

    /// <summary>From Home to Settings through the bar's settings button.</summary>
    protected void OpenSettings()
    {
        host.Press("ButtonSettings");
        RunUntilScreen(Features.Settings);
    }

    /// <summary>Runs frames (waiting for HQ replies in real time) until the condition holds; fails the test otherwise.</summary>
    protected void Run(Func<bool> condition, string what) =>
        Assert.True(host.RunUntil(condition, realTimeout: TimeSpan.FromSeconds(30)), "never happened: " + what);

    protected bool OverlayShows(SceneObject panel) => Shown(Shell.goCanvasOverlay) && Shown(panel);

    protected string? ErrorShown => OverlayShows(Shell.goPanelError) ? Shell.textPanelError.text : null;
    protected string? SuccessShown => OverlayShows(Shell.goPanelSuccess) ? Shell.textPanelSuccess.text : null;
    protected bool LoadingShown => OverlayShows(Shell.goPanelLoading);
    protected bool NoOverlay => !Shown(Shell.goCanvasOverlay);

    /// <summary>The configuration as stored in the file.</summary>
    protected ConfigData StoredConfig() => ConfigData.FromNrbf(File.ReadAllBytes(Path.Combine(dataDir, "config.c00")));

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
