using System.Diagnostics;
using System.Globalization;

namespace Gadgets.Bench.Hq;

/// <summary>
/// A process's garbage collector so far, as the runtime counts it: the time its threads were paused for
/// collections (GC.GetTotalPauseDuration), the collections of each generation and the managed bytes allocated,
/// at a moment of the process's own clock; with the time its just-in-time compiler has spent so far (the
/// runtime compiles hot methods again, optimised, while a freshly started HQ warms up). Two of them give the pause
/// share of the time between.
/// </summary>
public sealed record CollectorFigures(TimeSpan Paused, int Gen0, int Gen1, int Gen2, long Allocated, TimeSpan At, TimeSpan Compiling)
{
    public static CollectorFigures Now() => new(GC.GetTotalPauseDuration(), GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2),
        GC.GetTotalAllocatedBytes(), Stopwatch.GetElapsedTime(0), System.Runtime.JitInfo.GetCompilationTime());

    public string Line => string.Join('\t', new[] { Paused.Ticks, Gen0, Gen1, Gen2, Allocated, At.Ticks, Compiling.Ticks }.Select(v => v.ToString(CultureInfo.InvariantCulture)));

    public static CollectorFigures Parse(string line)
    {
        long[] v = [.. line.Split('\t').Select(x => long.Parse(x, CultureInfo.InvariantCulture))];
        return new CollectorFigures(TimeSpan.FromTicks(v[0]), (int)v[1], (int)v[2], (int)v[3], v[4], TimeSpan.FromTicks(v[5]), TimeSpan.FromTicks(v[6]));
    }

    /// <summary>What the collector did from <paramref name="start"/> to this reading.</summary>
    public string Since(CollectorFigures start)
    {
        double wall = (At - start.At).TotalSeconds;
        double paused = (Paused - start.Paused).TotalSeconds;
        return FormattableString.Invariant(
            $"collector paused the HQ {paused * 1000:F0} ms of {wall:F1} s ({paused / wall:P2} of wall time); collections gen0 {Gen0 - start.Gen0}, gen1 {Gen1 - start.Gen1}, gen2 {Gen2 - start.Gen2}; ") +
            FormattableString.Invariant($"{(Allocated - start.Allocated) / 1048576.0 / wall:F1} MiB allocated a second; {(Compiling - start.Compiling).TotalMilliseconds:F0} ms compiling code");
    }

    /// <summary>The pause share of wall time from <paramref name="start"/> to this reading.</summary>
    public double PauseShareSince(CollectorFigures start) => (Paused - start.Paused).TotalSeconds / (At - start.At).TotalSeconds;
}
