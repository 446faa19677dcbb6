using Gadgets.Platform;
using Gadgets.Shell;
using Gadgets.Tests.Shell;
using static Gadgets.Shell.AudioManager;

namespace Gadgets.Tests.Shell.Widgets;

/// <summary>
/// Base of the widget tests: the app started on an empty bench screen (so the shell and the sound manager
/// exist), and widgets built on its canvas the way a layout builds them.
/// </summary>
public abstract class WidgetTest : ShellTest
{
    protected const string BenchName = "WidgetBench";
    protected SceneObject bench = null!;

    protected WidgetTest()
    {
        Screens.Register(BenchName, () => bench = Ui.Canvas(BenchName, null, CanvasMode.World).obj);
        StartOn(BenchName);
    }

    /// <summary>Builds objects as a layout would: every Awake runs once all of them exist.</summary>
    protected static T Build<T>(Func<T> build)
    {
        T built = default!;
        Scene.Build(() => built = build());
        return built;
    }

    protected static int Plays(Sfx sound) => Sounds.Player(sound)!.PlayCount;
    protected static bool Playing(Sfx sound) => Sounds.Player(sound)!.isPlaying;

    /// <summary>Runs frames until the game clock has reached <paramref name="time"/> seconds since the start.</summary>
    protected void RunUntil(double time)
    {
        while (Gadgets.Platform.Time.SinceStart + 1e-6 < time) host.Frame();
    }

    protected static double Now => Gadgets.Platform.Time.SinceStart;

    /// <summary>One frame of the fixed 60 Hz clock: the tolerance of timings that land between frames.</summary>
    protected const double Frame = 1.0 / 60;
}
