using Gadgets.Desktop.Window;

namespace Gadgets.Desktop.Tests;

/// <summary>Once the first frame is shown, the thread pool's workers run behind the window's thread; other threads keep their priority.</summary>
public sealed class BackgroundPriorityTests
{
    [SkippableFact]
    public void The_pool_s_workers_are_lowered_and_a_thread_of_its_own_is_not()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "thread priorities are set on Linux only");
        using var release = new ManualResetEventSlim();
        // A pool worker and a thread of its own (as the window's is), each alive while the workers are lowered.
        var worker = Task.Factory.StartNew(() => NiceAfter(release), CancellationToken.None, TaskCreationOptions.None, TaskScheduler.Default);
        int own = 0;
        var thread = new Thread(() => own = NiceAfter(release)) { Name = "window" };
        thread.Start();
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (waiting < 2 && DateTime.UtcNow < deadline) Thread.Yield();

        BackgroundPriority.LowerPoolWorkers();
        release.Set();
        thread.Join();

        Assert.Equal(BackgroundPriority.Nice, worker.Result);
        Assert.Equal(0, own);
    }

    int waiting;

    /// <summary>The calling thread's nice value, read once <paramref name="release"/> is set.</summary>
    int NiceAfter(ManualResetEventSlim release)
    {
        Interlocked.Increment(ref waiting);
        release.Wait();
        // /proc/thread-self/stat: the 19th field is the thread's nice value; the 2nd, its name in brackets, may hold spaces.
        string stat = File.ReadAllText("/proc/thread-self/stat");
        return int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[16], System.Globalization.CultureInfo.InvariantCulture);
    }
}
