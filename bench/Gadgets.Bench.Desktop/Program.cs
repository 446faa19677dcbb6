using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;

namespace Gadgets.Bench.Desktop;

/// <summary>
/// One run, two comparisons, each program started as a fresh process under the current display:
/// 1. frame cost: the desktop host showing the intro against a bare MonoGame program that draws as many sprites
///    and strings (and as many sprite pixels) as the host reported for its frames (goal: ratio ≤ 1.3);
/// 2. cold start to the first frame shown: the desktop host's first frame of the intro with all its pictures and
///    text against a bare, empty MonoGame window's first frame (goal ≤ 1.2).
/// Usage: Gadgets.Bench.Desktop [--runs N] [--frames F]
/// </summary>
public static partial class Program
{
    public static int Main(string[] args)
    {
        int runs = 5, frames = 240;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--runs") runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--frames") frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }
        string desktop = Built("src/Gadgets.Desktop", "Gadgets.Desktop.dll");
        string bare = Built("bench/Gadgets.Bench.BareMonoGame", "Gadgets.Bench.BareMonoGame.dll");
        using var data = new TempDir();
        Console.WriteLine($"desktop host: {desktop}\nbare program: {bare}\n{runs} runs each, {frames} frames a frame-cost run\n");

        // Frame cost. The host's --stats line says what it drew; the bare program draws the same.
        var hostFrames = new List<double>();
        var bareFrames = new List<double>();
        string? drawn = null;
        for (int r = 0; r < runs; r++)
        {
            var host = Run(desktop, "--data-dir", data.Path, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--stats");
            hostFrames.Add(Number(host, @"stats: frame median ([\d.]+) ms"));
            drawn = Match(host, @"stats: drawn per frame (.*)");
            var counts = Counts(drawn);
            var bareRun = Run(bare, "--frames", frames.ToString(CultureInfo.InvariantCulture),
                "--sprites", counts["sprites"], "--sprite-pixels", counts["sprite-pixels"],
                "--strings", counts["strings"], "--glyphs", counts["glyphs"]);
            bareFrames.Add(Number(bareRun, @"bare: frame median ([\d.]+) ms"));
        }
        Console.WriteLine("the host drew per frame: " + drawn);
        Report("frame cost (median frame interval)", hostFrames, bareFrames, 1.3);

        // Cold start: process start to the end of the first frame shown (for the host: with every picture in it).
        var hostStarts = new List<double>();
        var bareStarts = new List<double>();
        for (int r = 0; r < runs; r++)
        {
            hostStarts.Add(Number(Run(desktop, "--data-dir", data.Path, "--frames", "1", "--stats"), @"stats: first frame ([\d.]+) ms"));
            bareStarts.Add(Number(Run(bare, "--empty", "--frames", "1"), @"bare: first frame ([\d.]+) ms"));
        }
        Report("cold start to first frame", hostStarts, bareStarts, 1.2);
        return 0;
    }

    static void Report(string what, List<double> host, List<double> bare, double goal)
    {
        double h = Median(host), b = Median(bare), ratio = h / b;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what}: host {h:F2} ms, bare {b:F2} ms, ratio {ratio:F2} (goal <= {goal:F1}: {(ratio <= goal ? "met" : "NOT met")})"));
        Console.WriteLine("  host runs: " + string.Join(", ", host.Select(v => v.ToString("F2", CultureInfo.InvariantCulture))));
        Console.WriteLine("  bare runs: " + string.Join(", ", bare.Select(v => v.ToString("F2", CultureInfo.InvariantCulture))) + "\n");
    }

    static double Median(List<double> v)
    {
        var s = v.Order().ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    static Dictionary<string, string> Counts(string line) =>
        line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=')).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1]);

    static string Match(string output, string pattern)
    {
        var m = Regex.Match(output, pattern);
        return m.Success ? m.Groups[1].Value.Trim() : throw new InvalidOperationException($"no '{pattern}' in the output:\n{output}");
    }

    static double Number(string output, string pattern) => double.Parse(Match(output, pattern), CultureInfo.InvariantCulture);

    static string Run(string dll, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var errors = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(dll)} exited {p.ExitCode}:\n{output}\n{errors.Result}");
        return output;
    }

    /// <summary>A program's dll in its own build output, same configuration as this one.</summary>
    static string Built(string project, string dll)
    {
        string configuration = typeof(Program).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Release";
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Gadgets.slnx"))) dir = dir.Parent;
        if (dir == null) throw new InvalidOperationException("run from the repository's build output");
        string output = Path.Combine(dir.FullName, project, "bin", configuration);
        // The build output itself, not a runtime-specific copy below it.
        return Directory.EnumerateFiles(output, dll, SearchOption.AllDirectories).OrderBy(f => f.Length).First();
    }

    sealed class TempDir : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("gadgets-bench-").FullName;
        public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
    }
}
