using System.Diagnostics;

namespace Gadgets.Bench.Hq;

/// <summary>
/// What one timed phase measured: requests sent, those answered as expected, and the latency of those. A failed
/// request (a refusal, an error, no answer) is counted apart and never as throughput: a phase whose requests are
/// refused at once would otherwise look faster than one that works.
/// </summary>
public sealed record LoadResult(string Name, int Clients, TimeSpan Duration, long Completed, long Errors, double P50Ms, double P99Ms, string? FirstError)
{
    /// <summary>Requests answered as expected.</summary>
    public long Succeeded => Completed - Errors;

    /// <summary>Requests answered as expected, a second.</summary>
    public double PerSecond => Succeeded / Duration.TotalSeconds;

    /// <summary>The share of requests that failed (not the answer expected, or no answer): near 1 means a void phase.</summary>
    public double FailedShare => Completed == 0 ? 0 : (double)Errors / Completed;

    /// <summary>
    /// A goal on this phase is met only when it holds and no request failed: any failed request means the phase
    /// did not do what it measured (and a phase that sent nothing meets nothing).
    /// </summary>
    public bool Meets(bool goal) => goal && Errors == 0 && Completed > 0;

    public override string ToString() =>
        $"{Name,-16} {PerSecond,9:F1}/s  p50 {P50Ms,7:F1} ms  p99 {P99Ms,7:F1} ms  answered {Succeeded,7}  errors {Errors} ({FailedShare:P1})" +
        (FirstError == null ? "" : $"  (first: {FirstError})");
}

/// <summary>Runs <c>clients</c> loops at once for a fixed time, each sending one request after another.</summary>
public static class LoadRun
{
    /// <param name="request">One request of client i; returns null when it succeeded, or what went wrong.</param>
    /// <remarks>Latencies are of the requests that succeeded only (a quick refusal would flatter them).</remarks>
    public static async Task<LoadResult> RunAsync(string name, int clients, TimeSpan duration, Func<int, Task<string?>> request)
    {
        var latencies = new List<double>[clients];
        long errors = 0, sent = 0;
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
                Interlocked.Increment(ref sent);
                if (error == null) mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                else
                {
                    Interlocked.Increment(ref errors);
                    Interlocked.CompareExchange(ref firstError, error, null);
                }
            }
        })).ToArray();
        await Task.WhenAll(loops);
        var elapsed = clock.Elapsed;
        double[] all = [.. latencies.SelectMany(l => l).Order()];
        return new LoadResult(name, clients, elapsed, sent, errors, Percentile(all, 0.50), Percentile(all, 0.99), firstError);
    }

    static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
}
