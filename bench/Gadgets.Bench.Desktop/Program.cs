using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;

namespace Gadgets.Bench.Desktop;

/// <summary>
/// Comparisons of the desktop host with a bare MonoGame program, each program started as a fresh process under
/// the current display:
/// 1. frame cost of the intro: the desktop host showing the intro against a bare MonoGame program that draws as
///    many sprites and strings (and as many sprite pixels) as the host reported for its frames (goal: ratio ≤ 1.3);
/// 2. cold start to the first frame shown: the desktop host's first frame of the intro with all its pictures and
///    text against a bare, empty MonoGame window's first frame (goal ≤ 1.2);
/// 3. frame cost of the code breaker while a letter is typed on its keys every 100 ms, against the bare program
///    drawing what the host drew (goal ≤ 1.3).
/// Usage: Gadgets.Bench.Desktop [--runs N] [--frames F] [--typing-seconds S] [--only intro|codebreaker]
/// </summary>
public static partial class Program
{
    public static int Main(string[] args)
    {
        int runs = 5, frames = 240;
        double typingSeconds = 30;
        string? only = null;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--runs") runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--frames") frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--typing-seconds") typingSeconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--only") only = args[i + 1];
        }
        string desktop = Built("src/Gadgets.Desktop", "Gadgets.Desktop.dll");
        string bare = Built("bench/Gadgets.Bench.BareMonoGame", "Gadgets.Bench.BareMonoGame.dll");
        using var data = new TempDir();
        Console.WriteLine($"desktop host: {desktop}\nbare program: {bare}\n{runs} runs each, {frames} frames a frame-cost run\n");

        string framesArg = frames.ToString(CultureInfo.InvariantCulture);
        if (only is null or "intro")
        {
            FrameCost("intro frame cost (median frame interval)", desktop, bare, runs, frames,
                ["--data-dir", data.Path, "--frames", framesArg, "--stats"]);

            // Cold start: process start to the end of the first frame shown (for the host: with every picture in it).
            var hostStarts = new List<double>();
            var bareStarts = new List<double>();
            for (int r = 0; r < runs; r++)
            {
                hostStarts.Add(Number(Run(desktop, "--data-dir", data.Path, "--frames", "1", "--stats"), @"stats: first frame ([\d.]+) ms"));
                bareStarts.Add(Number(Run(bare, "--empty", "--frames", "1"), @"bare: first frame ([\d.]+) ms"));
            }
            Report("cold start to first frame", hostStarts, bareStarts, 1.2);
        }
        if (only is null or "codebreaker")
        {
            string script = Path.Combine(data.Path, "typing.txt");
            File.WriteAllLines(script, TypingScript(typingSeconds));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"code breaker: {typingSeconds:F0} s of typing, a letter every 100 ms"));
            FrameCost("code breaker frame cost while typing (median frame interval)", desktop, bare, runs, frames,
                ["--data-dir", data.Path, "--screen", "CodeBreaker", "--script", script, "--stats"]);
        }
        return 0;
    }

    /// <summary>
    /// Frame cost: the host's runs, each followed by a bare run that draws what the host's --stats line says the
    /// host drew in its last frame.
    /// </summary>
    static void FrameCost(string what, string desktop, string bare, int runs, int frames, string[] hostArgs)
    {
        var hostFrames = new List<double>();
        var bareFrames = new List<double>();
        string? drawn = null;
        for (int r = 0; r < runs; r++)
        {
            var host = Run(desktop, hostArgs);
            hostFrames.Add(Number(host, @"stats: frame median ([\d.]+) ms"));
            drawn = Match(host, @"stats: drawn per frame (.*)");
            var counts = Counts(drawn);
            var bareRun = Run(bare, "--frames", frames.ToString(CultureInfo.InvariantCulture),
                "--sprites", counts["sprites"], "--sprite-pixels", counts["sprite-pixels"],
                "--strings", counts["strings"], "--glyphs", counts["glyphs"]);
            bareFrames.Add(Number(bareRun, @"bare: frame median ([\d.]+) ms"));
        }
        Console.WriteLine("the host drew per frame: " + drawn);
        Report(what, hostFrames, bareFrames, 1.3);
    }

    /// <summary>
    /// The code breaker's typing: its first-use help card read and closed, then a letter key pressed about every
    /// 100 ms (a press takes two frames, about 20 ms here, and a wait ends on the first frame after it), the field
    /// cleared after every 20 letters.
    /// </summary>
    static IEnumerable<string> TypingScript(double seconds)
    {
        const string keyOrder = "QWERTYUIOPASDFGHJKLZXCVBNM", text = "THEQUICKBROWNFOXJUMPSOVERTHELAZYDOG";
        yield return "wait 6.5";
        yield return "press OverlayContextFront/PanelContext/ButtonClose";
        yield return "wait 1";
        int letters = (int)(seconds * 10);
        for (int i = 0; i < letters; i++)
        {
            yield return "press InputOutputKey" + keyOrder.IndexOf(text[i % text.Length], StringComparison.Ordinal).ToString(CultureInfo.InvariantCulture);
            yield return "wait 0.07";
            if (i % 20 == 19) yield return "press ButtonClear";
        }
        yield return "quit";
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
