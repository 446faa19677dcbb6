using System.Globalization;

namespace Gadgets.Bench.HqCluster;

/// <summary>A part of the deployment whose processor time is measured: its processes, and the cores it was given (or null).</summary>
public sealed record Part(string Name, Func<IEnumerable<int>> Processes, IReadOnlyList<int>? Cores);

/// <summary>
/// What a part used over a phase: cores' worth of its own processes' time, how busy its cores were with anything,
/// and, for a part of several processes, the busiest one's (a database connection that does all the work shows).
/// </summary>
public sealed record PartUse(string Name, double CoresUsed, int? CoresGiven, double? CoresBusy, double? BusiestProcess = null)
{
    public override string ToString() => (CoresGiven is { } given
        ? $"{Name} {CoresUsed:F1}/{given} (its cores {CoresBusy:P0} busy)"
        : $"{Name} {CoresUsed:F1}") + (BusiestProcess is { } one ? $" [busiest process {one:F2}]" : "");
}

/// <summary>
/// Processor time from /proc (Linux): each part's processes' user and system time, each core's busy time, and the
/// machine's, between the start and the end of a phase.
/// </summary>
public sealed class CpuMeter(IReadOnlyList<Part> parts)
{
    const double TicksPerSecond = 100;   // USER_HZ, the unit of /proc's times on Linux

    public sealed record Reading(DateTime At, Dictionary<int, long> ProcessTicks, long[] CoreBusy, long[] CoreTotal);

    public Reading Read()
    {
        var ticks = new Dictionary<int, long>();
        foreach (int pid in parts.SelectMany(p => p.Processes()).Distinct())
            if (ProcessTicks(pid) is { } t) ticks[pid] = t;
        var (busy, total) = CoreTicks();
        return new Reading(DateTime.UtcNow, ticks, busy, total);
    }

    /// <summary>Each part's use between two readings, and the whole machine's share of busy time.</summary>
    public (IReadOnlyList<PartUse> Parts, double MachineBusy) Between(Reading start, Reading end)
    {
        double seconds = (end.At - start.At).TotalSeconds;
        var uses = parts.Select(p =>
        {
            long[] each = [.. p.Processes().Distinct().Select(pid => end.ProcessTicks.GetValueOrDefault(pid) - start.ProcessTicks.GetValueOrDefault(pid))];
            double? busy = p.Cores == null ? null : Share(p.Cores.Select(c => c + 1), start, end);
            double? busiest = each.Length > 1 ? each.Max() / TicksPerSecond / seconds : null;
            return new PartUse(p.Name, each.Sum() / TicksPerSecond / seconds, p.Cores?.Count, busy, busiest);
        }).ToList();
        return (uses, Share([0], start, end));
    }

    /// <summary>Busy share of the /proc/stat lines given (0 is the whole machine, c + 1 is core c).</summary>
    static double Share(IEnumerable<int> lines, Reading start, Reading end)
    {
        long busy = 0, total = 0;
        foreach (int l in lines)
        {
            if (l >= end.CoreBusy.Length) continue;
            busy += end.CoreBusy[l] - start.CoreBusy[l];
            total += end.CoreTotal[l] - start.CoreTotal[l];
        }
        return total == 0 ? 0 : (double)busy / total;
    }

    /// <summary>User plus system time of a process (all its threads), or null once it is gone.</summary>
    static long? ProcessTicks(int pid)
    {
        try
        {
            string stat = File.ReadAllText($"/proc/{pid}/stat");
            // The command name in parentheses may hold spaces: the fields that follow start after its last ')'.
            string[] f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture);
        }
        catch (IOException) { return null; }
    }

    /// <summary>Busy and total ticks of the machine (index 0) and of each core (index c + 1).</summary>
    static (long[] Busy, long[] Total) CoreTicks()
    {
        var lines = File.ReadLines("/proc/stat").Where(l => l.StartsWith("cpu", StringComparison.Ordinal)).ToList();
        var busy = new long[lines.Count];
        var total = new long[lines.Count];
        foreach (string line in lines)
        {
            string[] f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            int index = f[0] == "cpu" ? 0 : int.Parse(f[0][3..], CultureInfo.InvariantCulture) + 1;
            if (index >= lines.Count) continue;
            long[] v = [.. f.Skip(1).Take(8).Select(x => long.Parse(x, CultureInfo.InvariantCulture))];
            total[index] = v.Sum();
            busy[index] = total[index] - v[3] - v[4];   // all but idle and waiting for the disk
        }
        return (busy, total);
    }

    /// <summary>The processes of a PostgreSQL server: the postmaster and every process it started (its backends).</summary>
    public static IEnumerable<int> WithChildren(int parent)
    {
        yield return parent;
        foreach (string dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
            string stat;
            try { stat = File.ReadAllText(Path.Combine(dir, "stat")); }
            catch (IOException) { continue; }
            catch (UnauthorizedAccessException) { continue; }
            string[] f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            if (int.TryParse(f[1], CultureInfo.InvariantCulture, out int ppid) && ppid == parent) yield return pid;
        }
    }

    /// <summary>A core list as taskset takes it ("5-6", "0,2").</summary>
    public static string List(IReadOnlyList<int> cores) =>
        cores.Count > 1 && cores[^1] - cores[0] == cores.Count - 1 ? $"{cores[0]}-{cores[^1]}" : string.Join(",", cores);
}
