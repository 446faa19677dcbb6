using System.Diagnostics;

namespace Gadgets.Bench.Hq;

/// <summary>What one timed phase measured: requests completed, errors, and the latency of each request.</summary>
public sealed record LoadResult(string Name, int Clients, TimeSpan Duration, long Completed, long Errors, double P50Ms, double P99Ms, string? FirstError)
{
    /// <summary>Requests answered a second, failed ones included: read it with <see cref="FailedShare"/>.</summary>
    public double PerSecond => Completed / Duration.TotalSeconds;

    /// <summary>The share of requests that failed (not the answer expected, or no answer): near 1 means a void phase.</summary>
    public double FailedShare => Completed == 0 ? 0 : (double)Errors / Completed;

    public override string ToString() =>
        $"{Name,-16} {PerSecond,9:F1}/s  p50 {P50Ms,7:F1} ms  p99 {P99Ms,7:F1} ms  requests {Completed,7}  errors {Errors} ({FailedShare:P1})" +
        (FirstError == null ? "" : $"  (first: {FirstError})");
}

/// <summary>Runs <c>clients</c> loops at once for a fixed time, each sending one request after another.</summary>
public static class LoadRun
{
    /// <param name="request">One request of client i; returns null when it succeeded, or what went wrong.</param>
    public static async Task<LoadResult> RunAsync(string name, int clients, TimeSpan duration, Func<int, Task<string?>> request)
    {
        var latencies = new List<double>[clients];
        long errors = 0;
        string? firstError = null;
        var clock = Stopwatch.StartNew();
        var end = duration;
        var loops = Enumerable.Range(0, clients).Select(i => Task.Run(async () =>
        {
            var mine = latencies[i] = new List<double>(4096);
            while (clock.Elapsed < end)
            {
                long start = Stopwatch.GetTimestamp();
                string? error;
                try { error = await request(i); }
                catch (Exception e) { error = e.GetType().Name + ": " + e.Message; }
                mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                if (error != null)
                {
                    Interlocked.Increment(ref errors);
                    Interlocked.CompareExchange(ref firstError, error, null);
                }
            }
        })).ToArray();
        await Task.WhenAll(loops);
        var elapsed = clock.Elapsed;
        double[] all = [.. latencies.SelectMany(l => l).Order()];
        return new LoadResult(name, clients, elapsed, all.Length, errors, Percentile(all, 0.50), Percentile(all, 0.99), firstError);
    }

    static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
}
