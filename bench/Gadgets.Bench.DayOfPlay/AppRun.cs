using System.Diagnostics;
using System.Text;

namespace Gadgets.Bench.DayOfPlay;

/// <summary>One run of the built app (dotnet and its dll) to its end, with what it printed.</summary>
public sealed record AppRun(int ExitCode, string Output)
{
    static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);

    /// <summary>The script's own word on why it failed ("Script--Run: line 12 (...): ..."), if it did.</summary>
    public string? Failure => ExitCode == 0 ? null
        : Output.Split('\n').LastOrDefault(l => l.Contains("Script--Run:", StringComparison.Ordinal))?.Trim() ?? "exit code " + ExitCode;

    /// <param name="home">The user's home folder for the run, where the app saves what the agent makes.</param>
    public static async Task<AppRun> StartAsync(string appDll, IEnumerable<string> arguments, string home)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(appDll);
        foreach (string a in arguments) start.ArgumentList.Add(a);
        // No sound card is needed: OpenAL's null driver plays silently.
        start.Environment["ALSOFT_DRIVERS"] = "null";
        start.Environment["HOME"] = home;
        foreach (string folder in new[] { "XDG_MUSIC_DIR", "XDG_DOCUMENTS_DIR", "XDG_PICTURES_DIR" }) start.Environment.Remove(folder);
        using var process = new Process { StartInfo = start };
        var output = new StringBuilder();
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var patience = new CancellationTokenSource(Patience);
        try { await process.WaitForExitAsync(patience.Token); }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            lock (output) output.AppendLine("the app did not exit within " + Patience.TotalSeconds + " s");
            return new AppRun(-1, output.ToString());
        }
        lock (output) return new AppRun(process.ExitCode, output.ToString());
    }
}
