using System.Runtime.InteropServices;

namespace Gadgets.Desktop.Window;

/// <summary>
/// Gives the window's thread the cores before the app's background work once the first frame is shown: the thread
/// pool's workers (the embedded HQ starting and answering, pictures being read and made, the HQ client's calls) run
/// at a lower priority (nice 10), so on a busy machine they take the time the window's thread leaves, not a share of
/// it. The runtime's compiler thread, the graphics driver's threads and the sound device's are left as they are: the
/// frames wait on them. Linux only, and only ever lowered, as an unprivileged process may. New workers are found
/// once a second.
/// </summary>
internal static class BackgroundPriority
{
    public const int Nice = 10;
    const int PrioProcess = 0;
    /// <summary>How the runtime names the pool's worker threads (a Linux thread name is cut at 15 characters).</summary>
    const string PoolWorker = ".NET TP Worker";

    static Timer? timer;
    /// <summary>Threads looked at already: each thread's name is read once.</summary>
    static readonly HashSet<int> seen = [];

    /// <summary>Lowers the pool's workers now and every second from now on (once; later calls do nothing).</summary>
    public static void Start()
    {
        if (!OperatingSystem.IsLinux() || timer != null) return;
        timer = new Timer(_ => LowerPoolWorkers(), null, TimeSpan.Zero, TimeSpan.FromSeconds(1));
    }

    /// <summary>The pool's workers not lowered yet, lowered; the number lowered.</summary>
    public static int LowerPoolWorkers()
    {
        int lowered = 0;
        lock (seen)
        {
            try
            {
                foreach (string task in Directory.EnumerateDirectories("/proc/self/task"))
                {
                    if (!int.TryParse(Path.GetFileName(task), out int tid) || !seen.Add(tid)) continue;
                    if (ReadName(task)?.StartsWith(PoolWorker, StringComparison.Ordinal) == true && setpriority(PrioProcess, tid, Nice) == 0) lowered++;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException) { }
        }
        return lowered;
    }

    /// <summary>A thread's name, or null when it has ended meanwhile.</summary>
    static string? ReadName(string task)
    {
        try { return File.ReadAllText(Path.Combine(task, "comm")); }
        catch (IOException) { return null; }
    }

    [DllImport("libc", EntryPoint = "setpriority", SetLastError = true)]
    static extern int setpriority(int which, int who, int priority);
}
