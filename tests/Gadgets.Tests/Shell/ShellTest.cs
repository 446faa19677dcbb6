using Gadgets.Data;
using Gadgets.Platform;
using Gadgets.Shell;
using Gadgets.Tests.Data;

namespace Gadgets.Tests.Shell;

/// <summary>
/// Base of the shell's tests: the app's screens (placeholders where a screen is not built yet), a
/// data folder of its own, and the app started on the screen a test asks for.
/// </summary>
public abstract class ShellTest : EngineTest
{
    protected readonly string dataDir = Path.Combine(Path.GetTempPath(), "gadgets-shell-" + Guid.NewGuid().ToString("N"));

    protected ShellTest(int width = 1920, int height = 1080) : base()
    {
        if (width != 1920 || height != 1080) { Screen.Width = width; Screen.Height = height; }
        DataFolder.Path = dataDir;
        // Device preferences live in the data folder too: none are left over from another test.
        Preferences.Reload();
        // A fresh process has no data manager yet; the last test's one is gone with its engine.
        DataManager.instance = null;
        GadgetSettings.Current = TestSettings.Shipped();
        ScreenCatalog.RegisterAll();
    }

    protected static FrameworkManager Shell => FrameworkManager.instance ?? throw new InvalidOperationException("no shell");
    protected static DataManager Data => Shell.data ?? throw new InvalidOperationException("no data manager");
    protected static AudioManager Sounds => AudioManager.instance ?? throw new InvalidOperationException("no sound manager");

    /// <summary>Starts the app on a screen and runs its first frame (the starts).</summary>
    protected void StartOn(string screen)
    {
        GadgetsApp.Start(screen);
        host.RunFrames(1);
    }

    /// <summary>Runs frames until the screen is active (at most a few seconds of game time).</summary>
    protected void RunUntilScreen(string screen, double maxSeconds = 2)
    {
        double until = Gadgets.Platform.Time.SinceStart + maxSeconds;
        while (Screens.ActiveName != screen && Gadgets.Platform.Time.SinceStart < until) host.Frame();
        Assert.Equal(screen, Screens.ActiveName);
        host.RunFrames(1);
    }

    protected static bool Shown(SceneObject o) => o.ActiveInHierarchy;

    public override void Dispose()
    {
        base.Dispose();
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
