/*
 * Plays the day through DayOfPlay.RunAsync and turns its results into a console report; the exit
 * code is 0 when the day passed, 1 when a session failed and 2 for an unknown option. Paths are
 * settled first, since the run needs the app's dll, the scripts folder and a work folder. A
 * callback prints each session as it ends, and the sums by day part follow only after a day that
 * passed.
 */
using System.Globalization;
using System.Reflection;
using Gadgets.Bench.DayOfPlay;
using Gadgets.Platform;

// A scripted day of play, counted: the built app plays the day's scripts headless against a standalone HQ behind a
// counting proxy, and this prints what each session, the sign-up and the day sent to the HQ.
// usage: Gadgets.Bench.DayOfPlay [--app Gadgets.Desktop.dll] [--work EMPTY-FOLDER]
string? app = null, work = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--app": app = args[++i]; break;
        case "--work": work = args[++i]; break;
        default: Console.Error.WriteLine("unknown option " + args[i] + "\nusage: Gadgets.Bench.DayOfPlay [--app Gadgets.Desktop.dll] [--work EMPTY-FOLDER]"); return 2;
    }
}
string repo = RepoRoot();
app ??= AppDll(repo);
// Taken before the next line fills in work, after which a folder the caller named and a temporary
// one look the same.
bool keep = work != null;
work ??= Directory.CreateTempSubdirectory("day-of-play-").FullName;
Directory.CreateDirectory(work);
Log.ToConsole = false;

Console.WriteLine($"app {app}\nload average before: {LoadAverage()}");
var day = await DayOfPlay.RunAsync(app, Path.Combine(repo, "scripts"), work, session =>
{
    Console.WriteLine($"\n{session.Session.Name}: {(session.Passed ? "ended as scripted" : "FAILED, " + session.Failure)} ({session.Wall.TotalSeconds:F1} s)");
    Console.WriteLine(Summary("  ", session.Traffic, session.PasswordHashes, session.Mails));
    Console.Write(session.Traffic.Table("    "));
});
Console.WriteLine($"\nload average after: {LoadAverage()}");
// Leaves before the delete below, so a failed day's work folder stays on disk even when it is a
// temporary one.
if (!day.Passed) return 1;

Print("the sign-up, once per agent", day.Of(DayPart.SignUp));
Print("the first day's play after it", day.Of(DayPart.FirstDay));
Print("a later day's session, nothing new to complete", day.Of(DayPart.LaterDay));
Print("all of it", day.All);
if (!keep) Directory.Delete(work, true);
return 0;

static void Print(string name, SessionSum sum)
{
    Console.WriteLine($"\n{name} ({sum.Sessions} app starts):");
    Console.WriteLine(Summary("  ", sum.Traffic, sum.PasswordHashes, sum.Mails));
    Console.Write(sum.Traffic.Table("    "));
}

// The hashes are the HQ hasher's own count, while the figures in brackets count requests by route
// whatever their answer, so the two need not agree.
static string Summary(string indent, Traffic t, int hashes, int mails) => string.Create(CultureInfo.InvariantCulture,
    $"{indent}{t.Requests} requests, {hashes} password hashes ({t.Of(Traffic.SignIn)} sign-ins, {t.Of(Traffic.SignUp)} sign-ups, " +
    $"{t.Of(Traffic.Reauthentication)} re-authentications), {t.ProgressWrites} progress writes, {mails} mails; " +
    $"{t.BytesUp:N0} B up, {t.BytesDown:N0} B down");

static string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

static string RepoRoot()
{
    // Climbs from the program's own folder, so the current directory doesn't matter; dir turns
    // null once the file system's root has been passed.
    var dir = new DirectoryInfo(AppContext.BaseDirectory);
    while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Gadgets.slnx"))) dir = dir.Parent;
    return dir?.FullName ?? throw new InvalidOperationException("the repository root (Gadgets.slnx) is not above " + AppContext.BaseDirectory);
}

// The app's dll in its build folder, of the configuration this program was built in.
static string AppDll(string repo)
{
    string configuration = typeof(DayOfPlay).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";
    string output = Path.Combine(repo, "src", "Gadgets.Desktop", "bin", configuration);
    // The shortest path wins when several copies exist: one directly in a framework folder comes
    // before one in a publish folder beneath it.
    return (Directory.Exists(output) ? Directory.EnumerateFiles(output, "Gadgets.Desktop.dll", SearchOption.AllDirectories).OrderBy(f => f.Length).FirstOrDefault() : null)
        ?? throw new InvalidOperationException("Gadgets.Desktop.dll is not built under " + output);
}
