using System.Diagnostics;
using System.Globalization;
using Gadgets.Hq.Accounts;

namespace Gadgets.Bench.Hq;

/// <summary>
/// The most sign-ins a second that password hashing allows on this machine: the HQ's own hasher with a hash on
/// every core at once, as a full sign-in load runs them. Side by side they run slower each than one alone (they
/// share the memory bus and the caches), so one hash timed alone would promise more than the cores can give.
/// Measured in a process of its own with the HQ's collector settings, as the hashes of the HQ run.
/// </summary>
public sealed record HashCeiling(int Cores, double AloneMs, double SideBySideMs, double PerSecond)
{
    /// <summary>Measured in a child process (this program with --hash-ceiling SECONDS).</summary>
    public static async Task<HashCeiling> MeasureAsync(TimeSpan duration)
    {
        var start = HqChild.AsTheHqRuns(["--hash-ceiling", duration.TotalSeconds.ToString(CultureInfo.InvariantCulture)]);
        using var child = Process.Start(start)!;
        string line = await child.StandardOutput.ReadLineAsync() ?? throw new InvalidOperationException("the hash child said nothing");
        await child.WaitForExitAsync();
        double[] v = [.. line.Split('\t').Select(x => double.Parse(x, CultureInfo.InvariantCulture))];
        return new HashCeiling((int)v[0], v[1], v[2], v[3]);
    }

    /// <summary>The child's side: measures, says the figures on one line.</summary>
    public static int Serve(double seconds)
    {
        var c = Measure(TimeSpan.FromSeconds(seconds));
        Console.WriteLine(string.Join('\t', new[] { c.Cores, c.AloneMs, c.SideBySideMs, c.PerSecond }.Select(x => x.ToString("R", CultureInfo.InvariantCulture))));
        return 0;
    }

    static HashCeiling Measure(TimeSpan duration)
    {
        using var hasher = new PasswordHasher();
        hasher.HashAsync("warm-up-password").GetAwaiter().GetResult();
        var alone = Enumerable.Range(0, 9).Select(_ => Time(hasher)).Order().ElementAt(4);

        int cores = Environment.ProcessorCount;
        var clock = Stopwatch.StartNew();
        var times = Enumerable.Range(0, cores).Select(_ => Task.Run(() =>
        {
            var mine = new List<double>();
            while (clock.Elapsed < duration) mine.Add(Time(hasher));
            return mine;
        })).ToArray();
        Task.WaitAll(times);
        double elapsed = clock.Elapsed.TotalSeconds;
        var all = times.SelectMany(t => t.Result).Order().ToArray();
        return new HashCeiling(cores, alone, all[all.Length / 2], all.Length / elapsed);
    }

    static double Time(PasswordHasher hasher)
    {
        long start = Stopwatch.GetTimestamp();
        hasher.HashAsync("9Zw89tG2TQZYZ8geSbf7cD5g").GetAwaiter().GetResult();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    public override string ToString() => FormattableString.Invariant(
        $"Argon2id (m=19 MiB, t=2, p=1): {AloneMs:F1} ms alone, {SideBySideMs:F1} ms with {Cores} side by side → ceiling {PerSecond:F0} sign-ins/s");
}
