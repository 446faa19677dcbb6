using Gadgets.Platform;

namespace Gadgets.Tests;

/// <summary>Base of tests that drive the engine: a fresh scene, clock and log capture for each test.</summary>
public abstract class EngineTest : IDisposable
{
    protected readonly HeadlessHost host;
    protected readonly List<(LogLevel level, string message)> logs = [];
    readonly Action<LogLevel, string> capture;

    protected EngineTest()
    {
        Engine.Reset();
        Audio.Reset();
        Screens.Clear();
        GameRandom.Seed(1234);
        Log.ToConsole = false;
        capture = (l, m) => { lock (logs) logs.Add((l, m)); };
        Log.Written += capture;
        host = new HeadlessHost();
    }

    protected bool Logged(string fragment) { lock (logs) return logs.Any(l => l.message.Contains(fragment)); }

    public virtual void Dispose()
    {
        Log.Written -= capture;
        Engine.Reset();
        GC.SuppressFinalize(this);
    }
}
