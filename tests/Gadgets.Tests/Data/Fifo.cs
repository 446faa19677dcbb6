using System.Diagnostics;

namespace Gadgets.Tests.Data;

/// <summary>FIFOs for tests of code that must never wait on one.</summary>
public static class Fifo
{
    public static void Make(string path)
    {
        using var mkfifo = Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    /// <summary>
    /// Runs <paramref name="action"/> here; should it still run after 20 s (waiting for a writer on one of the
    /// FIFOs), each FIFO gets a writer that comes and goes, every 20 s, so the test ends (and fails) instead of
    /// hanging the run.
    /// </summary>
    public static T WithoutHanging<T>(IReadOnlyList<string> fifos, Func<T> action)
    {
        using var done = new CancellationTokenSource();
        bool released = false;
        var watchdog = Task.Run(async () =>
        {
            while (true)
            {
                try { await Task.Delay(TimeSpan.FromSeconds(20), done.Token); }
                catch (OperationCanceledException) { return; }
                released = true;
                foreach (string fifo in fifos) ComeAndGo(fifo);
            }
        });
        T result = action();
        done.Cancel();
        watchdog.Wait();
        Assert.False(released, "a read waited for a writer on a FIFO");
        return result;
    }

    /// <summary>Opens the FIFO for writing and closes it; gives up after 2 s when nobody reads it.</summary>
    static void ComeAndGo(string fifo)
    {
        using var writer = Process.Start("timeout", ["2", "sh", "-c", "exec 3>\"$0\"", fifo]);
        writer.WaitForExit();
    }
}
