using System.Diagnostics;
using System.Globalization;

namespace Gadgets.Desktop.Cli;

/// <summary>
/// Frame times for --stats: the update part of each frame (everything but drawing), the drawing part, and the
/// whole interval from one frame to the next; the managed memory each frame allocates on the window's thread and the
/// gen-0 collections, from the first second of game time on (or a later one: the frames of a scripted drag). Printed
/// at exit with the peak memory and the time to the first frame.
/// </summary>
internal sealed class FrameStats(int allocationsFromSecond = 1)
{
    readonly List<double> update = [], draw = [], interval = [];
    readonly List<long> allocated = [];
    int gen0AtFirstSecond = -1;
    readonly Stopwatch clock = Stopwatch.StartNew();
    double lastFrameEnd = -1;

    /// <summary>Milliseconds from process start to the end of the first frame shown with all its pictures.</summary>
    public double? FirstFrameMs { get; private set; }

    /// <summary>
    /// What the renderer drew in the last frame (sprites, strings, glyphs), for comparisons; asked for once, at the
    /// print, so the frames being timed do not format it.
    /// </summary>
    public Func<string>? DrawnLastFrame { get; set; }

    /// <summary>What the picture cache held at the end of the run (set as the window closes, before the cache goes).</summary>
    public string? PicturesKept { get; set; }

    /// <param name="allocatedBytes">What the frame allocated on its thread (null where it was not counted).</param>
    public void Add(double updateMs, double drawMs, long? allocatedBytes = null)
    {
        if (allocatedBytes is { } bytes && Gadgets.Platform.Time.SinceStart >= allocationsFromSecond)
        {
            if (gen0AtFirstSecond < 0) gen0AtFirstSecond = GC.CollectionCount(0);
            allocated.Add(bytes);
        }
        update.Add(updateMs);
        draw.Add(drawMs);
        double now = clock.Elapsed.TotalMilliseconds;
        if (lastFrameEnd >= 0) interval.Add(now - lastFrameEnd);
        lastFrameEnd = now;
    }

    public void MarkFirstFrame() =>
        FirstFrameMs ??= (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    public void Print(TextWriter output)
    {
        output.WriteLine(Line("update", update));
        output.WriteLine(Line("draw", draw));
        output.WriteLine("stats: " + FrameStretches.Line("draw", draw));
        output.WriteLine(Line("frame", interval));
        if (allocated.Count > 0)
        {
            var sorted = allocated.Order().ToArray();
            output.WriteLine(FormattableString.Invariant(
                $"stats: allocated per frame from second {allocationsFromSecond} median {sorted[sorted.Length / 2]} B, mean {sorted.Average():F0} B, max {sorted[^1]} B, {sorted.Count(b => b > 0)} of {sorted.Length} frames; gen-0 collections {GC.CollectionCount(0) - gen0AtFirstSecond}"));
        }
        if (FirstFrameMs is { } first) output.WriteLine(FormattableString.Invariant($"stats: first frame {first:F0} ms after start"));
        if (DrawnLastFrame != null) output.WriteLine("stats: drawn per frame " + DrawnLastFrame());
        if (PicturesKept != null) output.WriteLine("stats: pictures kept " + PicturesKept);
        using var self = Process.GetCurrentProcess();
        output.WriteLine(FormattableString.Invariant($"stats: peak memory {self.PeakWorkingSet64 / (1024.0 * 1024.0):F1} MiB"));
        // The collector's share of it: what its heap holds and what it has taken from the system.
        var heap = GC.GetGCMemoryInfo();
        output.WriteLine(FormattableString.Invariant(
            $"stats: managed heap {GC.GetTotalMemory(false) / (1024.0 * 1024.0):F1} MiB in use, {heap.TotalCommittedBytes / (1024.0 * 1024.0):F1} MiB committed"));
    }

    static string Line(string what, List<double> samples)
    {
        if (samples.Count == 0) return "stats: " + what + " no frames";
        var sorted = samples.Order().ToArray();
        return string.Create(CultureInfo.InvariantCulture,
            $"stats: {what} median {Percentile(sorted, 0.5):F3} ms, p95 {Percentile(sorted, 0.95):F3} ms over {sorted.Length} frames");
    }

    static double Percentile(double[] sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
}
