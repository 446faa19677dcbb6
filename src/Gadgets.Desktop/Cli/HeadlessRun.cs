using System.Diagnostics;
using Gadgets.Platform;
using Gadgets.Shell;

namespace Gadgets.Desktop.Cli;

/// <summary>
/// --headless: the app on the fixed-step clock with no window and no sound device. With --frames it stops after
/// that many frames, with --script when the script ends; with neither (or with --realtime) it runs at real-time pace.
/// </summary>
internal static class HeadlessRun
{
    /// <param name="configured">The app's set-up under way (<see cref="GadgetsApp.Configure"/>).</param>
    /// <param name="firstFrameShown">Called once the first frame has run and another follows (the embedded HQ starts then).</param>
    public static int Run(AppOptions options, FrameStats? stats, Task configured, Action firstFrameShown)
    {
        configured.GetAwaiter().GetResult();
        var host = new HeadlessHost(options.Fps, options.Width > 0 ? options.Width : 1920, options.Height > 0 ? options.Height : 1080);
        GadgetsApp.Start(options.StartScreen);
        ScriptRunner? script = options.ScriptFile == null ? null
            : LoadScript(options.ScriptFile, _ => Log.Warning("Script--Screenshot: a headless run has no window to capture; pass no --headless for screenshots"));
        if (options.ScriptFile != null && script == null) return ScriptFailure.ExitCode;
        host.Script = script;
        var played = options.AudioOut == null ? null : new List<float>();
        Audio.Mixer.RecordTo(played);

        bool paced = options.RealTime || (options.Frames == null && script == null);
        var pace = Stopwatch.StartNew();
        var frameClock = new Stopwatch();
        for (long frame = 0; options.Frames == null || frame < options.Frames; frame++)
        {
            if (frame == 1)
            {
                firstFrameShown();
                // Frames run faster than real time; let HQ replies land between frames instead of after the run.
                // Only from now: the account client's first request waits for the embedded HQ, which starts
                // just above, so a first frame that waited for replies would wait for nothing but its patience.
                host.WaitForReplies = TimeSpan.FromSeconds(10);
            }
            frameClock.Restart();
            host.Frame();
            stats?.Add(frameClock.Elapsed.TotalMilliseconds, 0);
            if (frame == 0) stats?.MarkFirstFrame();
            if (script is { Finished: true }) break;
            if (paced)
            {
                var due = TimeSpan.FromSeconds((frame + 1) / (double)options.Fps);
                if (due > pace.Elapsed) Thread.Sleep(due - pace.Elapsed);
            }
        }

        Audio.Mixer.RecordTo(null);
        if (played != null && !WriteAudio(options.AudioOut!, played)) return 1;
        if (script == null) return 0;
        return script.EndAfterFrameLimit(options.Frames ?? 0);
    }

    /// <summary>--audio-out: what the mixer played, as a 16-bit stereo WAV at the output rate; false (reported) when it cannot be written.</summary>
    static bool WriteAudio(string path, List<float> played)
    {
        var clip = AudioClip.Create("audio-out", played.Count / Mixer.Channels, Mixer.Channels, Audio.Mixer.SampleRate);
        clip.SetData(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(played), 0);
        try
        {
            WavFile.Write(path, clip);
            Log.Info("HeadlessRun--WriteAudio: wrote " + clip.length.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " s of sound to '" + path + "'");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("HeadlessRun--WriteAudio: cannot write '" + path + "': " + e.Message);
            return false;
        }
    }

    /// <summary>The script from its file, or null (reported) when it cannot be read.</summary>
    public static ScriptRunner? LoadScript(string path, Action<string> screenshot)
    {
        try { return ScriptRunner.FromFile(path, screenshot); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Script--Load: cannot read the script '" + path + "': " + e.Message);
            return null;
        }
    }
}
