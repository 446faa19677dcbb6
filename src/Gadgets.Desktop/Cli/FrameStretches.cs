using System.Globalization;

namespace Gadgets.Desktop.Cli;

/// <summary>
/// How a run's first frames differ from its later ones: the median of each stretch of <see cref="Frames"/> frames
/// from the run's first, for at most <see cref="Most"/> stretches. The host's --stats and the benchmark's replay
/// print the same line, so the two compare stretch by stretch.
/// </summary>
internal static class FrameStretches
{
    public const int Frames = 30, Most = 8;

    public static string Line(string what, IReadOnlyList<double> samples)
    {
        var medians = new List<string>();
        for (int start = 0; start + Frames <= samples.Count && medians.Count < Most; start += Frames)
        {
            var sorted = samples.Skip(start).Take(Frames).Order().ToArray();
            medians.Add(sorted[sorted.Length / 2].ToString("F3", CultureInfo.InvariantCulture));
        }
        return $"{what} median by {Frames} frames " + string.Join(" ", medians);
    }
}
