using System.Diagnostics;
using System.Globalization;
using Gadgets.Hq.Accounts;

namespace Gadgets.Bench.Hq;

/// <summary>
/// The most sign-ins a second that password hashing allows on this machine: the HQ's own hash, run by as many
/// threads at once as the HQ lets hash (one per core), as a full sign-in load runs them. Side by side they run
/// slower each than one alone (they share the memory bus and the caches), so one hash timed alone would promise
/// more than the cores can give. The threads are threads of their own, each warmed with a few hashes before the
/// first window opens, so no window waits for the thread pool to grow or pays for a first hash; the rate is
/// counted in back-to-back windows, and their spread says how much the shared machine moved meanwhile.
/// Measured in a process of its own with the HQ's collector settings, as the hashes of the HQ run.
/// </summary>
public sealed record HashCeiling(int Threads, double AloneMs, double SideBySideMs, double CpuMsPerHash, IReadOnlyList<double> Windows, double WindowSeconds)
{
    /// <summary>The ceiling: the median of the windows' rates.</summary>
    public double PerSecond => Windows.Order().ElementAt(Windows.Count / 2);

    /// <summary>Highest less lowest window, as a share of the median.</summary>
    public double Spread => (Windows.Max() - Windows.Min()) / PerSecond;

    /// <summary>Measured in a child process (this program with --hash-ceiling WINDOWS SECONDS).</summary>
    public static async Task<HashCeiling> MeasureAsync(int windows, TimeSpan window)
    {
        var start = HqChild.AsTheHqRuns(["--hash-ceiling", windows.ToString(CultureInfo.InvariantCulture), window.TotalSeconds.ToString(CultureInfo.InvariantCulture)]);
        using var child = Process.Start(start)!;
        string line = await child.StandardOutput.ReadLineAsync() ?? throw new InvalidOperationException("the hash child said nothing");
        await child.WaitForExitAsync();
        double[] v = [.. line.Split('\t').Select(x => double.Parse(x, CultureInfo.InvariantCulture))];
        return new HashCeiling((int)v[0], v[1], v[2], v[3], v[5..], v[4]);
    }

    /// <summary>The child's side: measures, says the figures on one line.</summary>
    public static int Serve(int windows, double seconds)
    {
        var c = Measure(windows, TimeSpan.FromSeconds(seconds));
        double[] values = [c.Threads, c.AloneMs, c.SideBySideMs, c.CpuMsPerHash, c.WindowSeconds, .. c.Windows];
        Console.WriteLine(string.Join('\t', values.Select(x => x.ToString("R", CultureInfo.InvariantCulture))));
        return 0;
    }

    const string Password = "9Zw89tG2TQZYZ8geSbf7cD5g";
    const int WarmUpHashes = 3;

    static HashCeiling Measure(int windows, TimeSpan window)
    {
        byte[] salt = System.Security.Cryptography.RandomNumberGenerator.GetBytes(16);
        PasswordHasher.Derive(Password, salt);
        double alone = Enumerable.Range(0, 9).Select(_ => Time(salt)).Order().ElementAt(4);

        int threads = PasswordHasher.Concurrency;
        long hashed = 0;
        bool counting = false, stop = false;
        using var warmed = new CountdownEvent(threads);
        var times = new List<double>[threads];
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            var mine = times[t] = new List<double>(4096);
            for (int i = 0; i < WarmUpHashes; i++) Time(salt);
            warmed.Signal();
            while (!Volatile.Read(ref stop))
            {
                double ms = Time(salt);
                if (!Volatile.Read(ref counting)) continue;
                mine.Add(ms);
                Interlocked.Increment(ref hashed);
            }
        })
        { IsBackground = true, Name = "hash " + t }).ToArray();
        foreach (var w in workers) w.Start();
        warmed.Wait();

        var rates = new double[windows];
        // The processor time of this process over the windows, per hash: what a hash costs here, to hold against
        // the HQ's processor time per sign-in.
        var self = Process.GetCurrentProcess();
        var cpuBefore = self.TotalProcessorTime;
        long hashedBefore = Interlocked.Read(ref hashed);
        Volatile.Write(ref counting, true);
        for (int k = 0; k < windows; k++)
        {
            long before = Interlocked.Read(ref hashed), opened = Stopwatch.GetTimestamp();
            Thread.Sleep(window);
            rates[k] = (Interlocked.Read(ref hashed) - before) / Stopwatch.GetElapsedTime(opened).TotalSeconds;
        }
        self.Refresh();
        double cpuMsPerHash = (self.TotalProcessorTime - cpuBefore).TotalMilliseconds / Math.Max(1, Interlocked.Read(ref hashed) - hashedBefore);
        Volatile.Write(ref stop, true);
        foreach (var w in workers) w.Join();
        var all = times.SelectMany(t => t).Order().ToArray();
        return new HashCeiling(threads, alone, all.Length == 0 ? double.NaN : all[all.Length / 2], cpuMsPerHash, rates, window.TotalSeconds);
    }

    static double Time(byte[] salt)
    {
        long start = Stopwatch.GetTimestamp();
        PasswordHasher.Derive(Password, salt);
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    public override string ToString() => FormattableString.Invariant(
        $"Argon2id (m=19 MiB, t=2, p=1): {AloneMs:F1} ms alone, {SideBySideMs:F1} ms with {Threads} side by side (threads of their own, warmed; {CpuMsPerHash:F1} ms of CPU a hash) → ceiling {PerSecond:F0} sign-ins/s, ") +
        FormattableString.Invariant($"the median of {Windows.Count} windows of {WindowSeconds:F0} s: {string.Join(", ", Windows.Select(w => w.ToString("F0", CultureInfo.InvariantCulture)))}/s (spread {Spread:P1})");
}
