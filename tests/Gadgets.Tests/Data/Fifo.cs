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
    /// Runs <paramref name="action"/> here; should it still be waiting for a writer on the FIFO after 20 s, a
    /// writer comes and goes, so the test ends (and fails) instead of hanging the run.
    /// </summary>
    public static T WithoutHanging<T>(string fifo, Func<T> action)
    {
        using var done = new CancellationTokenSource();
        bool released = false;
        var watchdog = Task.Run(async () =>
        {
            try { await Task.Delay(TimeSpan.FromSeconds(20), done.Token); }
            catch (OperationCanceledException) { return; }
            released = true;
            File.OpenWrite(fifo).Dispose();
        });
        T result = action();
        done.Cancel();
        watchdog.Wait();
        Assert.False(released, "the read waited for a writer on the FIFO");
        return result;
    }
}
