using System.Diagnostics;

namespace Gadgets.Desktop.Tests;

/// <summary>
/// A sound server of the test's own (PulseAudio, in a runtime folder of its own) with two null sinks: "speakers",
/// where the app plays, and "mic", whose monitor is the default source, so that whatever is played into "mic" is
/// what a capture device hears. Stopped and its files removed when disposed.
/// </summary>
public sealed class PulseServer : IDisposable
{
    readonly TempFolder folder = new();
    readonly CancellationTokenSource stop = new();
    Task? playing;
    Process? player;

    public string RuntimeDir => folder.File("runtime");

    /// <summary>Why a server cannot be started on this machine, or null when it can.</summary>
    public static string? Missing =>
        new[] { "pulseaudio", "pactl", "paplay", "espeak-ng" }.FirstOrDefault(t => !DesktopExe.OnPath(t)) is { } tool
            ? tool + " is not installed (.ci/run installs pulseaudio, pulseaudio-utils and espeak-ng)"
            : null;

    public PulseServer()
    {
        Directory.CreateDirectory(RuntimeDir);
        Run("pulseaudio", "-n", "--daemonize=yes", "--exit-idle-time=-1",
            "-L", "module-null-sink sink_name=mic sink_properties=device.description=TestMicrophone",
            "-L", "module-null-sink sink_name=speakers sink_properties=device.description=TestSpeakers",
            "-L", "module-native-protocol-unix");
        Run("pactl", "set-default-source", "mic.monitor");
        Run("pactl", "set-default-sink", "speakers");
    }

    /// <summary>
    /// What a process needs to reach this server. Its clients ask for 50 ms of latency: a null sink otherwise
    /// renders (and its monitor hears) in blocks of up to two seconds, which a real microphone never does.
    /// </summary>
    public void Environment(IDictionary<string, string?> environment)
    {
        environment["XDG_RUNTIME_DIR"] = RuntimeDir;
        environment["HOME"] = folder.Path;
        environment["PULSE_LATENCY_MSEC"] = "50";
    }

    /// <summary>Plays the file into the microphone sink over and over, until the server stops.</summary>
    public void PlayIntoMicrophone(string wav)
    {
        playing = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                using var p = Start("paplay", "-d", "mic", wav);
                player = p;
                p.WaitForExit();
            }
        });
    }

    Process Start(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        Environment(start.Environment!);
        var p = Process.Start(start)!;
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        return p;
    }

    void Run(string tool, params string[] args)
    {
        using var p = Start(tool, args);
        if (!p.WaitForExit(TimeSpan.FromSeconds(30)) || p.ExitCode != 0)
            throw new InvalidOperationException(tool + " " + string.Join(' ', args) + " failed (exit code " + (p.HasExited ? p.ExitCode : -1) + ")");
    }

    public void Dispose()
    {
        stop.Cancel();
        try { if (player is { HasExited: false } p) p.Kill(); } catch (InvalidOperationException) { }
        playing?.Wait(TimeSpan.FromSeconds(10));
        try { Run("pulseaudio", "--kill"); } catch (InvalidOperationException) { }
        stop.Dispose();
        folder.Dispose();
    }
}
