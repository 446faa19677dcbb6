using System.Diagnostics;

namespace Gadgets.Bench.Hq;

/// <summary>What a mixed run measured of one kind of request.</summary>
public sealed record KindResult(string Kind, long Completed, long Errors, double PerSecond, double P50Ms, double P99Ms)
{
    public override string ToString() =>
        $"{Kind,-10} {PerSecond,9:F1}/s  p50 {P50Ms,7:F1} ms  p99 {P99Ms,7:F1} ms  requests {Completed,8}  errors {Errors}";
}

/// <summary>
/// Runs client loops for a fixed time, each going through a cycle of requests of several kinds. Every request is
/// timed under its kind and counted, with its errors, in the minute it ended.
/// </summary>
public sealed class MixedLoad(int clients, TimeSpan duration)
{
    readonly Stopwatch clock = new();
    readonly int minutes = (int)Math.Ceiling(duration.TotalMinutes) + 1;
    string? firstError;

    public TimeSpan Elapsed => clock.Elapsed;
    public string? FirstError => firstError;
    public long[] RequestsPerMinute { get; private set; } = [];
    public long[] ErrorsPerMinute { get; private set; } = [];
    public IReadOnlyList<KindResult> Kinds { get; private set; } = [];

    /// <summary>One client's record: its latencies by kind and its counts by minute.</summary>
    public sealed class Recorder(MixedLoad load)
    {
        internal readonly Dictionary<string, List<double>> Latencies = [];
        internal readonly Dictionary<string, long> Errors = [];
        internal readonly long[] Requests = new long[load.minutes], ErrorsByMinute = new long[load.minutes];

        /// <summary>Times one request; it returns null when it succeeded, or what went wrong.</summary>
        public async Task<bool> Time(string kind, Func<Task<string?>> request)
        {
            long start = Stopwatch.GetTimestamp();
            string? error;
            try { error = await request(); }
            catch (Exception e) { error = e.GetType().Name + ": " + e.Message; }
            if (!Latencies.TryGetValue(kind, out var list)) Latencies[kind] = list = new List<double>(8192);
            list.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            int minute = Math.Min(Requests.Length - 1, (int)load.clock.Elapsed.TotalMinutes);
            Requests[minute]++;
            if (error == null) return true;
            ErrorsByMinute[minute]++;
            Errors[kind] = Errors.GetValueOrDefault(kind) + 1;
            Interlocked.CompareExchange(ref load.firstError, kind + ": " + error, null);
            return false;
        }
    }

    /// <param name="cycle">One cycle of client i's requests, each made through the recorder.</param>
    public async Task RunAsync(Func<int, Recorder, Task> cycle)
    {
        var recorders = Enumerable.Range(0, clients).Select(_ => new Recorder(this)).ToArray();
        clock.Start();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(i => Task.Run(async () =>
        {
            while (clock.Elapsed < duration) await cycle(i, recorders[i]);
        })));
        clock.Stop();
        RequestsPerMinute = [.. Enumerable.Range(0, minutes).Select(m => recorders.Sum(r => r.Requests[m]))];
        ErrorsPerMinute = [.. Enumerable.Range(0, minutes).Select(m => recorders.Sum(r => r.ErrorsByMinute[m]))];
        Kinds = [.. recorders.SelectMany(r => r.Latencies.Keys).Distinct().Select(kind =>
        {
            double[] all = [.. recorders.SelectMany(r => r.Latencies.GetValueOrDefault(kind) ?? []).Order()];
            long errors = recorders.Sum(r => r.Errors.GetValueOrDefault(kind));
            return new KindResult(kind, all.Length, errors, all.Length / clock.Elapsed.TotalSeconds, Percentile(all, 0.50), Percentile(all, 0.99));
        })];
    }

    static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
}
