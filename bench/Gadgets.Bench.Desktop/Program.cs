using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Gadgets.Bench.Desktop;

/// <summary>
/// The desktop host against floors that do the same work, every program published as users get it (ReadyToRun)
/// and started as a fresh process under the current display, host and floor runs taking turns:
/// 1. frame cost, for the intro, for the busiest screen, and for the code breaker while a letter is typed on its
///    keys every 100 ms: the host's median frame interval against the bare MonoGame program replaying the very
///    draw calls of the frames the host showed in that run, frame after frame (goal: host / replay ≤ 1.1);
/// 2. start: the host's first complete frame against the replay program showing the host's recorded first frame
///    from raw pixels (goal ≤ 1.05), and the whole process to that frame, from launch to exit of a one-frame run
///    (goal ≤ 1.12), with the exit after that frame; an empty window's figures for comparison;
/// 3. memory: the host's peak resident memory on the intro and on the code breaker against the replay's of the same
///    frames (goal ≤ 1.2).
/// Usage: Gadgets.Bench.Desktop [--runs N] [--frames F] [--screen NAME] [--typing-seconds S] [--only intro|busiest|typing|start|memory|allocation]
///        (--only allocation --screen NAME: that screen's rows and gestures only)
///        [--published DIR]; Gadgets.Bench.Desktop --publish-only DIR publishes both into DIR and stops
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // A 240-frame run of the intro is under a second, and such runs differ by several percent from one to the
        // next on a machine whose speed drifts: the intro's ratio from 7 or 9 runs went from 1.04 to 1.14 between
        // sittings, from 21 runs from 1.04 to 1.09.
        int runs = 11, frames = 240;
        double typingSeconds = 30;
        string? busiest = null, only = null, publishTo = null, published = null;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--runs") runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--frames") frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--screen") busiest = args[i + 1];
            else if (args[i] == "--typing-seconds") typingSeconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--only") only = args[i + 1];
            else if (args[i] == "--publish-only") publishTo = args[i + 1];
            else if (args[i] == "--published") published = args[i + 1];
        }
        string? screenAsked = busiest;
        if (publishTo != null)
        {
            // Publishing takes a minute of every core: done apart, so a machine shared with other benchmarks is
            // busy with it outside their turns.
            Publish("src/Gadgets.Desktop", "Gadgets.Desktop", publishTo);
            Publish("bench/Gadgets.Bench.BareMonoGame", "Gadgets.Bench.BareMonoGame", publishTo);
            return 0;
        }
        using var work = new TempDir();
        Console.WriteLine($"machine: {Environment.ProcessorCount} cores, load average {LoadAverage()}");
        string host = published != null ? Executable(published, "Gadgets.Desktop") : Publish("src/Gadgets.Desktop", "Gadgets.Desktop", work.Path);
        string bare = published != null ? Executable(published, "Gadgets.Bench.BareMonoGame") : Publish("bench/Gadgets.Bench.BareMonoGame", "Gadgets.Bench.BareMonoGame", work.Path);
        string data = Path.Combine(work.Path, "data");
        // A first start makes the data folder (settings, cached pictures); users start on one made before.
        Run(host, "--data-dir", data, "--frames", "30");
        Console.WriteLine($"{runs} runs of each, taking turns; {frames} frames a frame-cost run\n");

        bool met = true;
        string framesArg = Text(frames);
        if (only is null or "intro")
            met &= FrameCost("the intro", host, bare, work.Path, runs, ["--data-dir", data, "--frames", framesArg], frames <= RecordedFrames);
        if (only is null or "busiest")
        {
            busiest ??= Busiest(host, data);
            met &= FrameCost(busiest, host, bare, work.Path, runs, ["--data-dir", data, "--frames", framesArg, "--screen", busiest], frames <= RecordedFrames);
        }
        if (only is null or "typing")
        {
            string script = Path.Combine(work.Path, "typing.txt");
            File.WriteAllLines(script, TypingScript(typingSeconds));
            met &= FrameCost(string.Create(CultureInfo.InvariantCulture, $"the code breaker, {typingSeconds:F0} s of typing a letter every 100 ms"),
                host, bare, work.Path, runs, ["--data-dir", data, "--screen", "CodeBreaker", "--script", script], sameFrames: false);
        }
        if (only is null or "start") met &= Start(host, bare, data, work.Path, runs);
        if (only is null or "memory")
        {
            met &= Memory("the intro", host, bare, work.Path, runs, ["--data-dir", data, "--frames", framesArg]);
            met &= Memory("the code breaker", host, bare, work.Path, runs, ["--data-dir", data, "--frames", framesArg, "--screen", "CodeBreaker"]);
        }
        if (only is null or "allocation") Allocation(host, data, work.Path, only == "allocation" ? screenAsked : null);
        Console.WriteLine($"load average at the end {LoadAverage()}");
        return met ? 0 : 1;
    }

    /// <summary>The host's median frame interval against the replay of the frames it showed in the same run, run by run.</summary>
    /// <summary>The frames a recording keeps (the host's last ones): a longer run's replay shows only its end.</summary>
    const int RecordedFrames = 600;

    /// <param name="sameFrames">The replay shows every frame of the host's run, so their stretches are the same frames.</param>
    static bool FrameCost(string name, string host, string bare, string work, int runs, string[] hostRun, bool sameFrames)
    {
        Console.WriteLine($"frame cost, {name} (load average {LoadAverage()})");
        var hostFrames = new List<double>();
        var replayFrames = new List<double>();
        List<double> hostDraws = [], replayDraws = [];
        List<double[]> hostStretches = [], replayStretches = [];
        string? drawn = null, replayDrawCalls = null;
        for (int r = 0; r < runs; r++)
        {
            string recording = Path.Combine(work, $"frame-{r}.rec");
            var run = Run(host, [.. hostRun, "--stats", "--record-frame", recording]);
            hostFrames.Add(Number(run.Output, @"stats: frame median ([\d.]+) ms"));
            hostDraws.Add(Number(run.Output, @"stats: draw median ([\d.]+) ms"));
            hostStretches.Add(Stretches(run.Output, "stats"));
            drawn = Match(run.Output, @"stats: drawn per frame (.*)");
            // The replay shows the frames the host showed (the last 600 of a longer run), each once.
            var replay = Run(bare, "--replay", recording).Output;
            replayFrames.Add(Number(replay, @"bare: frame median ([\d.]+) ms"));
            replayDraws.Add(Number(replay, @"bare: draw median ([\d.]+) ms"));
            replayStretches.Add(Stretches(replay, "bare"));
            replayDrawCalls = Match(replay, @"bare: draw calls per frame ([\d.]+)");
        }
        Console.WriteLine("  the host drew per frame: " + drawn);
        Console.WriteLine("  the replay made per frame, on average over the frames it replayed: draw-calls=" + replayDrawCalls);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  median drawing part of a frame: host {Median(hostDraws):F2} ms, replay {Median(replayDraws):F2} ms (runs: {Join(hostDraws)} / {Join(replayDraws)})"));
        if (sameFrames && hostStretches.Concat(replayStretches).All(s => s.Length > 0)) Console.WriteLine("  " + StretchReport(hostStretches, replayStretches));
        return Report("  median frame interval", hostFrames, replayFrames, "replay", 1.1);
    }

    /// <summary>
    /// The drawing part stretch by stretch of 30 frames from the first (the median of each stretch, then the median
    /// over the runs): where in a run the host's drawing differs from the replay's.
    /// </summary>
    static string StretchReport(List<double[]> host, List<double[]> replay)
    {
        int stretches = host.Concat(replay).Min(s => s.Length);
        var parts = Enumerable.Range(0, stretches).Select(i =>
        {
            double h = Median([.. host.Select(s => s[i])]), r = Median([.. replay.Select(s => s[i])]);
            return string.Create(CultureInfo.InvariantCulture, $"{h:F2}/{r:F2}");
        });
        return "drawing part by 30 frames from the first, host/replay ms: " + string.Join(", ", parts);
    }

    /// <summary>A run's drawing part by stretch; none from a build that does not print it (one from before the report, measured for comparison).</summary>
    static double[] Stretches(string output, string program)
    {
        var m = Regex.Match(output, program + @": draw median by \d+ frames(.*)");
        return m.Success ? [.. m.Groups[1].Value.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(n => double.Parse(n, CultureInfo.InvariantCulture))] : [];
    }

    /// <summary>
    /// Peak resident memory of the host running as players run it against the replay of the same frames, which
    /// holds their textures' pixels and faces. The frames are recorded in a run of their own: the recorder keeps
    /// every texture's pixels too (about 11 MiB on the intro), which a player's run does not.
    /// </summary>
    static bool Memory(string name, string host, string bare, string work, int runs, string[] hostRun)
    {
        Console.WriteLine($"peak resident memory, {name} (load average {LoadAverage()})");
        string recording = Path.Combine(work, "memory.rec");
        Run(host, [.. hostRun, "--record-frame", recording]);
        List<double> hostPeaks = [], replayPeaks = [];
        for (int r = 0; r < runs; r++)
        {
            hostPeaks.Add(Number(Run(host, [.. hostRun, "--stats"]).Output, @"stats: peak memory ([\d.]+) MiB"));
            replayPeaks.Add(Number(Run(bare, "--replay", recording).Output, @"bare: peak memory ([\d.]+) MiB"));
        }
        bool met = Report("  peak resident memory", hostPeaks, replayPeaks, "replay", 1.2, "MiB");
        Console.WriteLine();
        return met;
    }

    /// <summary>The host's first complete frame, and its whole one-frame run, against the replay of that frame.</summary>
    static bool Start(string host, string bare, string data, string work, int runs)
    {
        Console.WriteLine($"start (load average {LoadAverage()})");
        string first = Path.Combine(work, "first.rec");
        Run(host, "--data-dir", data, "--frames", "1", "--record-frame", first);
        List<double> hostFirst = [], hostWhole = [], replayFirst = [], replayWhole = [], emptyFirst = [], emptyWhole = [];
        for (int r = 0; r < runs; r++)
        {
            var h = Run(host, "--data-dir", data, "--frames", "1", "--stats");
            hostFirst.Add(Number(h.Output, @"stats: first frame ([\d.]+) ms"));
            hostWhole.Add(h.WholeMs);
            var b = Run(bare, "--replay", first, "--frames", "1");
            replayFirst.Add(Number(b.Output, @"bare: first frame ([\d.]+) ms"));
            replayWhole.Add(b.WholeMs);
            var e = Run(bare, "--replay", first, "--empty", "--frames", "1");
            emptyFirst.Add(Number(e.Output, @"bare: first frame ([\d.]+) ms"));
            emptyWhole.Add(e.WholeMs);
        }
        bool met = Report("  first complete frame after process start", hostFirst, replayFirst, "replay", 1.05);
        met &= Report("  whole process, launch to exit of a one-frame run", hostWhole, replayWhole, "replay", 1.12);
        // The exit: from the first frame on screen to the process gone, run by run (the whole run less its first frame).
        List<double> hostExit = [.. hostWhole.Zip(hostFirst, (w, f) => w - f)], replayExit = [.. replayWhole.Zip(replayFirst, (w, f) => w - f)];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  exit after the first frame: host {Median(hostExit):F0} ms, replay {Median(replayExit):F0} ms (runs: {Join(hostExit)} / {Join(replayExit)})"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  an empty window: first frame {Median(emptyFirst):F0} ms, whole process {Median(emptyWhole):F0} ms; " +
            $"host / empty {Median(hostFirst) / Median(emptyFirst):F2} and {Median(hostWhole) / Median(emptyWhole):F2}\n"));
        return met;
    }

    /// <summary>
    /// The code breaker's typing: its first-use help card read and closed, then a letter key pressed about every
    /// 100 ms (a press takes two frames, and a wait ends on the first frame after it), the field cleared after
    /// every 20 letters.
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

    /// <summary>
    /// Managed memory allocated per frame on the window's thread (GC.GetAllocatedBytesForCurrentThread around each
    /// frame) and the gen-0 collections, windowed. Every screen twice: its first seconds, 660 frames counted after
    /// the first second (a first visit's help card typing in, pictures arriving, pop-ins), and its steady frames,
    /// from second <see cref="Settled"/> to second <see cref="Settled"/> + 4 of a visit again, when nothing changes.
    /// Then frames of a finger dragging a slider, of the code breaker's shift nudged and of letters typed, each run on a data folder of its own (the
    /// screen's help card shows and is closed), counted from the second the drag or the typing starts. A report,
    /// with no goal to meet. <paramref name="onlyScreen"/> keeps one screen's rows and gestures.
    /// </summary>
    static void Allocation(string host, string data, string work, string? onlyScreen)
    {
        var help = Run(host, "--help").Output;
        var screens = help.Split('\n').SkipWhile(l => !l.StartsWith("screens for --screen", StringComparison.Ordinal)).Skip(1)
            .Select(l => l.Trim()).Where(l => l.Length > 0 && (onlyScreen == null || l == onlyScreen)).ToList();
        Console.WriteLine($"managed memory allocated per frame on each screen: its first seconds (660 frames, after the first second) and " +
            $"its steady frames (seconds {Settled}-{Settled + 4} of a visit again) (load average {LoadAverage()}):");
        string visits = Path.Combine(work, "visits");
        CopyFolder(data, visits);
        string settled = Path.Combine(work, "settled.txt");
        File.WriteAllLines(settled, ["wait " + Text(Settled + 4), "quit"]);
        foreach (string screen in screens)
        {
            var first = Run(host, "--data-dir", visits, "--frames", "660", "--stats", "--screen", screen);
            var again = Run(host, "--data-dir", visits, "--script", settled, "--stats", "--stats-from", Text(Settled), "--screen", screen);
            Console.WriteLine($"  {screen,-18} first seconds {Allocated(first.Output)}");
            Console.WriteLine($"  {"",-18} steady        {Allocated(again.Output)}");
        }
        Console.WriteLine($"while a finger drags a slider or letters are typed, counted from the drag's or the typing's start (load average {LoadAverage()}):");
        foreach (var (name, screen, lines) in Gestures().Where(g => onlyScreen == null || g.Screen == onlyScreen))
        {
            string folder = Path.Combine(work, "gesture-data");
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
            CopyFolder(data, folder);
            string script = Path.Combine(work, "gesture.txt");
            File.WriteAllLines(script, lines);
            var run = Run(host, "--data-dir", folder, "--screen", screen, "--script", script, "--stats", "--stats-from", Text(GestureStart));
            Console.WriteLine($"  {name,-38} {Allocated(run.Output)}");
        }
        Console.WriteLine();
    }

    /// <summary>The game second by which a screen has settled: its first-visit card typed in and read aloud, its pop-ins and fades over.</summary>
    const int Settled = 15;

    static string Allocated(string output) => Match(output, @"stats: allocated per frame from second \d+ (.*)");

    /// <summary>The game second the gestures start at: the help card has typed in and been closed by then.</summary>
    const int GestureStart = 9;

    /// <summary>Scripts of a finger on a slider and of typing: each waits for its screen's help card, closes it and starts at <see cref="GestureStart"/>.</summary>
    static IEnumerable<(string Name, string Screen, string[] Script)> Gestures()
    {
        string[] Opening(string close) => ["wait 6.5", "press " + close, "wait " + Text(GestureStart - 6.5 - 0.05)];
        const string Card = "OverlayContextFront/PanelContext/ButtonClose";
        // To and fro across most of the track, 6 s in all.
        string[] Drag(string slider) => ["drag " + slider + " -250 0 1.5", "drag " + slider + " 250 0 1.5", "drag " + slider + " -250 0 1.5", "drag " + slider + " 250 0 1.5", "quit"];
        yield return ("voice changer, pitch slider dragged", "VoiceChanger", [.. Opening(Card), .. Drag("SliderPitch")]);
        yield return ("voice changer, echo decay slider dragged", "VoiceChanger", [.. Opening(Card), .. Drag("SliderDecay")]);
        yield return ("code breaker, shift slider dragged", "CodeBreaker", [.. Opening(Card), .. Drag("SliderShift")]);
        // Letters on the code breaker's keys, one about every 100 ms, for 6 s.
        yield return ("code breaker, letters typed on its keys", "CodeBreaker", [.. Opening(Card), .. TypingScript(6).Skip(3)]);
        // The shift nudged by the arrow keys about every 100 ms, up to the top and down past the start, 3 s.
        string[] Nudges(string key, int count) => [.. Enumerable.Repeat(new[] { "key " + key, "wait 0.07" }, count).SelectMany(n => n)];
        yield return ("code breaker, shift nudged by arrow keys", "CodeBreaker", [.. Opening(Card), .. Nudges("Right", 10), .. Nudges("Left", 20), "quit"]);
        // The agent name on sign-in, a letter about every 100 ms typed on the keyboard, as a window's text entry gives it.
        const string Name = "AGENTFOXTROTSEVENNINER";
        yield return ("sign-in, agent name typed", "SignIn",
            [.. Opening("OverlayContextTavoTransition/PanelContext/ButtonClose"), "press InputUsername",
             .. Name.SelectMany(c => new[] { "keyboard " + c, "wait 0.1" }), "wait 3", "quit"]);
    }

    static string Text(double seconds) => seconds.ToString("0.##", CultureInfo.InvariantCulture);

    static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    /// <summary>The screen whose frame has the most draw calls and glyphs, of every screen --screen takes.</summary>
    static string Busiest(string host, string data)
    {
        var help = Run(host, "--help").Output;
        var screens = help.Split('\n').SkipWhile(l => !l.StartsWith("screens for --screen", StringComparison.Ordinal)).Skip(1)
            .Select(l => l.Trim()).Where(l => l.Length > 0).ToList();
        Console.WriteLine("draw calls per frame of each screen (30 frames):");
        string? best = null;
        int most = -1;
        foreach (string screen in screens)
        {
            var run = Run(host, "--data-dir", data, "--frames", "30", "--stats", "--screen", screen);
            var counts = Counts(Match(run.Output, @"stats: drawn per frame (.*)"));
            int work = int.Parse(counts["sprites"], CultureInfo.InvariantCulture) + int.Parse(counts["strings"], CultureInfo.InvariantCulture)
                + int.Parse(counts["glyphs"], CultureInfo.InvariantCulture);
            Console.WriteLine($"  {screen,-24} {Match(run.Output, @"stats: drawn per frame (.*)")}");
            if (work > most) (best, most) = (screen, work);
        }
        Console.WriteLine($"busiest: {best}\n");
        return best ?? throw new InvalidOperationException("the host named no screens:\n" + help);
    }

    static bool Report(string what, List<double> host, List<double> floor, string floorName, double goal, string unit = "ms")
    {
        double h = Median(host), f = Median(floor), ratio = h / f;
        bool met = ratio <= goal;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what}: host {h:F2} {unit}, {floorName} {f:F2} {unit}, ratio {ratio:F2} (goal <= {goal:F2}: {(met ? "met" : "NOT met")})"));
        Console.WriteLine("    host runs:   " + Join(host));
        Console.WriteLine($"    {floorName} runs: " + Join(floor));
        return met;
    }

    static string Join(List<double> values) => string.Join(", ", values.Select(v => v.ToString("F2", CultureInfo.InvariantCulture)));

    static double Median(List<double> v)
    {
        var s = v.Order().ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    static Dictionary<string, string> Counts(string line) =>
        line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=')).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1]);

    static string Match(string output, string pattern)
    {
        var m = Regex.Match(output, pattern);
        return m.Success ? m.Groups[1].Value.Trim() : throw new InvalidOperationException($"no '{pattern}' in the output:\n{output}");
    }

    static double Number(string output, string pattern) => double.Parse(Match(output, pattern), CultureInfo.InvariantCulture);

    static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

    /// <summary>Runs a program to its end; its output and the time from launch to exit.</summary>
    static (string Output, double WholeMs) Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(start)!;
        var errors = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        double whole = clock.Elapsed.TotalMilliseconds;
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(program)} exited {p.ExitCode}:\n{output}\n{errors.Result}");
        return (output, whole);
    }

    /// <summary>Publishes a project as users get it (Release, ReadyToRun, its project's settings); the path of its executable.</summary>
    static string Publish(string project, string name, string work)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Gadgets.slnx"))) dir = dir.Parent;
        if (dir == null) throw new InvalidOperationException("run from the repository's build output");
        string output = Path.Combine(work, name);
        var clock = Stopwatch.StartNew();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "publish", Path.Combine(dir.FullName, project), "-c", "Release", "-o", output, "--nologo" }) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var errors = p.StandardError.ReadToEndAsync();
        string log = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"publishing {project} failed:\n{log}\n{errors.Result}");
        Console.WriteLine($"published {project} (Release, ReadyToRun) in {clock.Elapsed.TotalSeconds:F0} s");
        return Executable(work, name);
    }

    /// <summary>The executable a publish into this folder made.</summary>
    static string Executable(string work, string name)
    {
        string exe = Path.Combine(work, name, OperatingSystem.IsWindows() ? name + ".exe" : name);
        return File.Exists(exe) ? exe : throw new InvalidOperationException("no " + exe + "; publish first (--publish-only DIR)");
    }

    sealed class TempDir : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("gadgets-bench-").FullName;
        public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
    }
}
