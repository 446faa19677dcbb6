/*
 * Measures what reading aloud costs, first as bare synthesis and then as frame time in the running
 * game. Main reads the options and calls Synthesis, which works inside this process, and Frames,
 * which starts the game as a child process once per run and reads the figures from its output.
 * Both gather their figures in lists, sort them and take quantiles. The frame runs share a
 * temporary folder that holds the published exe, a template data folder and one copy of it per
 * run, and that is deleted when Frames ends. A child that exits with a code other than 0 stops the
 * whole benchmark with an exception.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Gadgets.Platform;
using Gadgets.Shell;

namespace Gadgets.Bench.Speech;

/// <summary>
/// 1. Synthesis: the machine's synthesiser on the game's own kind of texts, milliseconds of work per second of
///    speech made (median and p95 over the rounds).
/// 2. Frames: the exe published as users get it, in a window under the current display, on the code breaker whose
///    help card opens on first use; runs take turns between the card read aloud and the same card typed in with the
///    "Read aloud" switch off. Goal: the median over runs of the whole frame's p95 read aloud within 5 % of silent.
/// Usage: Gadgets.Bench.Speech [--rounds N] [--runs N] [--frames F] [--exe PATH] [--only synthesis|frames]
/// </summary>
public static class Program
{
    static readonly string[] Texts =
    [
        "Type a message on the keys: each key shows its letter and, below it, the letter it turns into. Slide the shift to change the code.",
        "A bunny sent us a secret message. Press decode, set the shift to 9 and type BUNNY. What is it really saying?",
        "Record your voice, switch reverse on and press play. Can you understand yourself backwards?",
        "Sign in with the same agent name and keycode, and your missions and ID card are waiting for you.",
        "Hold your finger on the first scanner",
        "Rocket",
    ];

    public static int Main(string[] args)
    {
        int rounds = 20, runs = 9, frames = 900;
        string? exe = null, only = null;
        // Options come in pairs of name and value, hence the step of two; numbers are parsed with
        // the invariant culture so that the machine's locale has no say.
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--rounds") rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--runs") runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--frames") frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--exe") exe = args[i + 1];
            else if (args[i] == "--only") only = args[i + 1];
        }
        Console.WriteLine($"machine: {Environment.ProcessorCount} cores, load average {LoadAverage()}");
        bool met = true;
        if (only is null or "synthesis") Synthesis(rounds);
        // Only the frame comparison can turn the exit code to 1; synthesis prints its figures and
        // has no goal to miss.
        if (only is null or "frames") met &= Frames(exe, runs, frames);
        Console.WriteLine($"load average at the end {LoadAverage()}");
        return met ? 0 : 1;
    }

    static void Synthesis(int rounds)
    {
        var engine = EspeakEngine.TryOpen(out string? why) ?? throw new InvalidOperationException("no synthesiser: " + why);
        var perSecond = new List<double>();
        double speech = 0, work = 0;
        // One call outside the clock, so that first-call costs such as JIT compilation stay out of
        // the first figure.
        engine.Synthesize("Warming up.", CancellationToken.None);
        for (int r = 0; r < rounds; r++)
            foreach (string text in Texts)
            {
                // The spoken form is made before the clock starts, so the time covers Synthesize
                // alone.
                string said = SpokenText.Of(text).Text;
                var clock = Stopwatch.StartNew();
                var audio = engine.Synthesize(said, CancellationToken.None)!;
                double ms = clock.Elapsed.TotalMilliseconds;
                // Dividing by the length of the audio makes short and long texts comparable: 30 ms
                // of work for 3 s of speech counts as 10.
                perSecond.Add(ms / audio.Seconds);
                speech += audio.Seconds;
                work += ms;
            }
        perSecond.Sort();
        Console.WriteLine($"synthesis ({Texts.Length} texts x {rounds} rounds, {speech:F0} s of speech, load average {LoadAverage()}):");
        // The overall figure is total work over total speech, so long texts weigh more in it; in
        // the median and p95 each call counts the same.
        Console.WriteLine($"  {work / speech:F2} ms per second of speech overall; per text median {Quantile(perSecond, 0.5):F2}, p95 {Quantile(perSecond, 0.95):F2} ms per second");
    }

    static bool Frames(string? exe, int runs, int frames)
    {
        using var work = new TempDir();
        exe ??= Publish(work.Path);
        string template = Path.Combine(work.Path, "template");
        // A first start makes the data folder (settings, cached pictures); users start on one made before.
        Run(exe, "--data-dir", template, "--frames", "30");
        var read = new List<double>();
        var silent = new List<double>();
        var readUpdate = new List<double>();
        var silentUpdate = new List<double>();
        Console.WriteLine($"frames: code breaker's help card, {frames} frames a run, {runs} runs of each taking turns (load average {LoadAverage()})");
        // The order flips with each run (aloud then silent for run 0, silent then aloud for run
        // 1), so that a machine slowly warming up or getting busier does not favour one side.
        for (int i = 0; i < runs; i++)
            foreach (bool aloud in new[] { i % 2 == 0, i % 2 != 0 })
            {
                // A fresh copy of the template for each start keeps whatever one run stores away
                // from the next.
                string data = Path.Combine(work.Path, "run" + i + (aloud ? "-aloud" : "-silent"));
                CopyFolder(template, data);
                SetPreference(data, ReadAloud.PreferenceKey, aloud ? 1 : 0);
                string output = Run(exe, "--data-dir", data, "--screen", "CodeBreaker", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--stats");
                // Checked for silent runs too: both sides must have found a synthesiser, so that
                // the preference is what sets them apart.
                if (!output.Contains("Speech--UseMachineEngine: reading aloud", StringComparison.Ordinal)) throw new InvalidOperationException("no synthesiser in the exe:\n" + output);
                // Without a match the group is an empty string and Parse throws, so a run without
                // statistics cannot slip in as a zero.
                double p95 = double.Parse(Regex.Match(output, @"stats: frame median [\d.]+ ms, p95 ([\d.]+) ms").Groups[1].Value, CultureInfo.InvariantCulture);
                (aloud ? read : silent).Add(p95);
                // The game's own work in the frame (behaviours, typing, lit words), apart from drawing and waiting.
                (aloud ? readUpdate : silentUpdate).Add(double.Parse(Regex.Match(output, @"stats: update median [\d.]+ ms, p95 ([\d.]+) ms").Groups[1].Value, CultureInfo.InvariantCulture));
            }
        read.Sort();
        silent.Sort();
        readUpdate.Sort();
        silentUpdate.Sort();
        // Medians of 20.0 ms aloud and 19.0 ms silent give 1.053 and miss the goal; 19.5 against
        // 19.0 gives 1.026 and meets it.
        double ratio = Quantile(read, 0.5) / Quantile(silent, 0.5);
        Console.WriteLine($"  frame p95, median over runs: read aloud {Quantile(read, 0.5):F2} ms, silent {Quantile(silent, 0.5):F2} ms, ratio {ratio:F3} (goal <= 1.05)");
        // The lists are sorted by now, so these values stand in ascending order and not in the
        // order of the runs.
        Console.WriteLine($"  per run, read aloud: {string.Join(" ", read.Select(v => v.ToString("F1", CultureInfo.InvariantCulture)))}");
        Console.WriteLine($"  per run, silent:     {string.Join(" ", silent.Select(v => v.ToString("F1", CultureInfo.InvariantCulture)))}");
        Console.WriteLine($"  update p95, median over runs: read aloud {Quantile(readUpdate, 0.5):F3} ms, silent {Quantile(silentUpdate, 0.5):F3} ms");
        return ratio <= 1.05;
    }

    /// <summary>
    /// Changes one key and keeps the others; a missing file or a JSON null starts from an empty
    /// set. The values must all be integers, or deserialising throws.
    /// </summary>
    static void SetPreference(string dataDir, string key, int value)
    {
        string file = Path.Combine(dataDir, "preferences.json");
        var values = File.Exists(file) ? JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(file)) ?? [] : [];
        values[key] = value;
        File.WriteAllText(file, JsonSerializer.Serialize(values));
    }

    /// <summary>
    /// Folders are created as files need them, so empty ones are not copied. File.Copy does not
    /// overwrite: a file already at the target throws.
    /// </summary>
    static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>
    /// Nearest rank on an ascending list, without interpolation: for 9 values the median is index
    /// ceil(4.5) - 1 = 4, the fifth; an even count gives the lower of the middle two. An empty list
    /// throws, since Clamp's upper bound falls below its lower one.
    /// </summary>
    static double Quantile(List<double> sorted, double q) => sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Count) - 1, 0, sorted.Count - 1)];

    static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

    static string Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Standard error is drained in the background while standard output is read; reading one
        // after the other could hang once the child fills the unread pipe.
        var errors = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(program)} exited {p.ExitCode}:\n{output}\n{errors.Result}");
        return output;
    }

    /// <summary>Publishes the exe as users get it (Release, ReadyToRun); the path of its executable.</summary>
    static string Publish(string work)
    {
        // Climbs from the build output to the folder that holds the solution file; dir becomes
        // null once the root has been passed.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Gadgets.slnx"))) dir = dir.Parent;
        if (dir == null) throw new InvalidOperationException("run from the repository's build output");
        string output = Path.Combine(work, "Gadgets.Desktop");
        Run("dotnet", "publish", Path.Combine(dir.FullName, "src", "Gadgets.Desktop"), "-c", "Release", "-o", output, "--nologo");
        return Path.Combine(output, OperatingSystem.IsWindows() ? "Gadgets.Desktop.exe" : "Gadgets.Desktop");
    }

    sealed class TempDir : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("gadgets-bench-speech-").FullName;
        /// <summary>
        /// An IOException, such as for a file still in use, only leaves the folder behind and does
        /// not cost the finished measurement.
        /// </summary>
        public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
    }
}
