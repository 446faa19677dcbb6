namespace Gadgets.Platform;

/// <summary>
/// Runs the engine without a window or a sound device, on a fixed-step clock: at 60 Hz, 1.5 s is exactly
/// 90 frames. Tests drive it in-process; the exe runs it with --headless.
/// </summary>
public sealed class HeadlessHost
{
    public int Fps { get; }
    public float Step => 1f / Fps;
    public ScriptRunner? Script { get; set; }

    public HeadlessHost(int fps = 60, int width = 1920, int height = 1080)
    {
        Fps = fps;
        Screen.Width = width;
        Screen.Height = height;
    }

    /// <summary>
    /// When set, a frame waits (in real time, at most this long) for a reply that another thread is working on, so
    /// a run driven from outside sees HQ answers as if the network were instant. Game time stays frame-exact.
    /// </summary>
    public TimeSpan? WaitForReplies { get; set; }
    bool gaveUpWaiting;

    public void Frame()
    {
        if (WaitForReplies is { } patience) AwaitReplies(patience);
        // Speech asked for in the last frame starts in this one, as it would on a machine that makes it in milliseconds.
        Speech.AwaitSynthesis(TimeSpan.FromSeconds(10));
        Script?.BeforeFrame();
        Engine.Tick(Step);
    }

    void AwaitReplies(TimeSpan patience)
    {
        if (!PendingWork()) { gaveUpWaiting = false; return; }
        if (gaveUpWaiting || MainThreadQueue.Count > 0) return;
        var deadline = DateTime.UtcNow + patience;
        while (MainThreadQueue.Count == 0 && PendingWork())
        {
            // A reply that never comes (an HQ that went away) costs one wait, not one per frame.
            if (DateTime.UtcNow >= deadline) { gaveUpWaiting = true; return; }
            Thread.Sleep(1);
        }
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Frame();
    }

    /// <summary>Runs whole frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void RunSeconds(double seconds)
    {
        double until = Time.SinceStart + seconds;
        while (Time.SinceStart + 1e-6 < until) Frame();
    }

    /// <summary>
    /// Runs frames until the condition holds. Between frames it may wait for replies from other threads (an
    /// HTTP answer), but at most <paramref name="realTimeout"/> of real time; game time only moves by frames.
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 6000, TimeSpan? realTimeout = null)
    {
        var deadline = DateTime.UtcNow + (realTimeout ?? TimeSpan.FromSeconds(20));
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            while (MainThreadQueue.Count == 0 && PendingWork() && DateTime.UtcNow < deadline)
                Thread.Sleep(1);
            Frame();
        }
        return condition();
    }

    /// <summary>Set by subsystems that wait on other threads (the HQ client) so RunUntil knows to wait for them.</summary>
    public static Func<bool> PendingWork { get; set; } = () => false;

    /// <summary>Runs a script to its end (or until <paramref name="maxFrames"/>); returns the exit code.</summary>
    public int RunScript(ScriptRunner script, int maxFrames = int.MaxValue)
    {
        Script = script;
        for (int i = 0; i < maxFrames && !script.Finished; i++) Frame();
        Script = null;
        return script.ExitCode;
    }

    // The same steps a script would take, for tests.
    public void Press(string path) => RunScript(Single("press " + path), 1000).ThrowIfFailed(this);
    public void Hold(string path, double seconds) => RunScript(Single(FormattableString.Invariant($"hold {path} {seconds}")), int.MaxValue).ThrowIfFailed(this);
    public void Type(string path, string text) => RunScript(Single("type " + path + " " + text), 1000).ThrowIfFailed(this);
    public void Key(string name) => RunScript(Single("key " + name), 1000).ThrowIfFailed(this);
    public void Swipe(float x1, float y1, float x2, float y2, double seconds) =>
        RunScript(Single(FormattableString.Invariant($"swipe {x1} {y1} {x2} {y2} {seconds}")), int.MaxValue).ThrowIfFailed(this);

    internal ScriptRunner? lastScript;

    ScriptRunner Single(string line)
    {
        lastScript = new ScriptRunner([line], _ => Log.Warning("Script--Screenshot: the headless host has no window to capture"));
        return lastScript;
    }
}

static class ScriptResultExtensions
{
    public static void ThrowIfFailed(this int exitCode, HeadlessHost host)
    {
        if (exitCode != 0) throw new ScriptFailure(host.lastScript?.FailureMessage ?? "script failed");
    }
}
