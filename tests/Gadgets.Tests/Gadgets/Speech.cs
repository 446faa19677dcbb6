using System.Diagnostics;
using Gadgets.Platform;

namespace Gadgets.Tests.Kit;

/// <summary>A spoken phrase made by espeak-ng once per test run (.ci/run installs it), as a clip and as a WAV file.</summary>
static class Speech
{
    static readonly Lazy<string> file = new(Make);

    public static string File => file.Value;

    public static AudioClip Clip() => WavFile.Read(File);

    /// <summary>A microphone that hears the phrase.</summary>
    public static FileMicrophone Microphone() => new(Clip(), "speech");

    static string Make()
    {
        string path = Path.Combine(Path.GetTempPath(), "gadgets-speech-" + Environment.ProcessId + ".wav");
        var start = new ProcessStartInfo("espeak-ng") { UseShellExecute = false, RedirectStandardError = true };
        foreach (string a in new[] { "-w", path, "Hello agent. This is your secret voice. Meet me at the park at midnight." })
            start.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(start)!;
            p.WaitForExit(30_000);
            if (p.ExitCode != 0) throw new InvalidOperationException("espeak-ng failed: " + p.StandardError.ReadToEnd());
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("espeak-ng is needed for the voice tests (bash .ci/run installs it): " + e.Message, e);
        }
        return path;
    }
}
