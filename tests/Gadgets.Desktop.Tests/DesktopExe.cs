using System.Diagnostics;
using System.Reflection;
using System.Text;

namespace Gadgets.Desktop.Tests;

/// <summary>The result of one run of the exe.</summary>
public sealed record ExeRun(int ExitCode, string Output, string Errors)
{
    public string All => Output + Errors;
    public override string ToString() => $"exit code {ExitCode}\n--- stdout\n{Output}\n--- stderr\n{Errors}";
}

/// <summary>Starts the built exe (dotnet + its dll, from its own build output) and waits for it.</summary>
public static class DesktopExe
{
    static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);

    /// <summary>A file of the repository, by its path from the root (where Gadgets.slnx is).</summary>
    public static string RepoFile(string relative) => Path.Combine(RepoRoot, relative);

    static string RepoRoot
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Gadgets.slnx"))) dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException("the repository root (Gadgets.slnx) is not above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>The exe's dll in its build folder, same configuration as these tests.</summary>
    public static string DllPath
    {
        get
        {
            string configuration = typeof(DesktopExe).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";
            string output = Path.Combine(RepoRoot, "src", "Gadgets.Desktop", "bin", configuration);
            var dll = Directory.Exists(output)
                ? Directory.EnumerateFiles(output, "Gadgets.Desktop.dll", SearchOption.AllDirectories).OrderBy(f => f.Length).FirstOrDefault()
                : null;
            return dll ?? throw new InvalidOperationException("Gadgets.Desktop.dll is not built under " + output);
        }
    }

    public static ExeRun Run(IEnumerable<string> args, Action<IDictionary<string, string?>>? environment = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(DllPath);
        foreach (var a in args) start.ArgumentList.Add(a);
        // No sound card is needed: OpenAL's null driver plays silently in real time.
        start.Environment["ALSOFT_DRIVERS"] = "null";
        environment?.Invoke(start.Environment);

        using var process = new Process { StartInfo = start };
        var output = new StringBuilder();
        var errors = new StringBuilder();
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(Patience))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"the exe did not exit within {Patience.TotalSeconds} s\n{output}\n{errors}");
        }
        process.WaitForExit();
        return new ExeRun(process.ExitCode, output.ToString(), errors.ToString());
    }

    /// <summary>Is there a display to open a window on (as the exe itself decides on Linux)?</summary>
    public static bool HasDisplay =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => File.Exists(Path.Combine(d, tool)));

    /// <summary>Runs a helper program to its end and returns what it printed.</summary>
    public static string RunTool(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var text = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(30))) p.Kill(entireProcessTree: true);
        p.WaitForExit();
        return text.Result;
    }
}
