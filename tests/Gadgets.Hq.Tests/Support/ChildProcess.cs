using System.Diagnostics;
using System.Text;

namespace Gadgets.Hq.Tests.Support;

/// <summary>
/// A program of the deployment run as a child process (optionally pinned to some cores with taskset), its output
/// and errors kept as one log, signals sent to it as a service manager or an operator would.
/// </summary>
public sealed class ChildProcess : IDisposable
{
    readonly StringBuilder log = new();
    readonly Process process;

    public ChildProcess(IEnumerable<string> command, IReadOnlyDictionary<string, string> environment, string? cpus = null)
    {
        string[] line = [.. cpus == null ? [] : new[] { "taskset", "-c", cpus }, .. command];
        var start = new ProcessStartInfo(line[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in line[1..]) start.ArgumentList.Add(a);
        foreach (var (key, value) in environment) start.Environment[key] = value;
        process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => Keep(e.Data);
        process.ErrorDataReceived += (_, e) => Keep(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>Its process id (taskset replaces itself with the program, so this is the program's).</summary>
    public int Pid => process.Id;
    public bool Running => !process.HasExited;
    public int ExitCode => process.ExitCode;

    public string Log
    {
        get { lock (log) return log.ToString(); }
    }

    void Keep(string? line)
    {
        if (line != null) lock (log) log.AppendLine(line);
    }

    /// <summary>Sends a signal by name ("TERM", "KILL").</summary>
    public void Signal(string signal)
    {
        using var kill = Process.Start("kill", ["-" + signal, Pid.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    public async Task<int> WaitForExitAsync(TimeSpan patience)
    {
        using var timeout = new CancellationTokenSource(patience);
        await process.WaitForExitAsync(timeout.Token);
        return process.ExitCode;
    }

    public void Dispose()
    {
        if (Running)
        {
            process.Kill();
            process.WaitForExit();
        }
        process.Dispose();
    }
}
