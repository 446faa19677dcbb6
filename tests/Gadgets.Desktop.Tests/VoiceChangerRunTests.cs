using Gadgets.Platform;
using Xunit.Abstractions;

namespace Gadgets.Desktop.Tests;

/// <summary>
/// The voice changer in the real exe: the committed script with a speech file as the microphone, and a recording
/// from a real capture device (a sound server the test starts) that hears speech played into it.
/// </summary>
public sealed class VoiceChangerRunTests(ITestOutputHelper output)
{
    /// <summary>The close button of the help card a first visit shows.</summary>
    const string HelpCardClose = "OverlayContextFront/PanelContext/ButtonClose";
    const string Phrase = "Hello agent. This is your secret voice. Meet me at the park at midnight.";

    static string Speak(TempFolder dir)
    {
        string wav = dir.File("speech.wav");
        DesktopExe.RunTool("espeak-ng", "-w", wav, Phrase);
        Assert.True(File.Exists(wav), "espeak-ng made no speech file");
        return wav;
    }

    [Fact]
    public void The_scripted_run_records_plays_every_preset_and_completes_the_seven_second_and_backwards_missions()
    {
        Assert.True(DesktopExe.OnPath("espeak-ng"), "espeak-ng is not installed (.ci/run installs it)");
        using var dir = new TempFolder();
        var run = DesktopExe.Run(["--headless", "--data-dir", dir.File("data"), "--screen", "VoiceChanger",
            "--mic-file", Speak(dir), "--script", DesktopExe.RepoFile("scripts/voice-changer.txt")]);
        output.WriteLine(run.ToString());
        Assert.True(run.ExitCode == 0, run.ToString());
        // The script's expectations held (the 3.0 and 7.0 second lines, the missions' popups); the missions were asked for in turn.
        Assert.Contains("StickerManager--Complete: sticker id 'VOICECHANGER_REVERSE' queued behind 'VOICECHANGER_TIME'.", run.Output);
    }

    [SkippableFact]
    public void The_bars_show_pink_noise_while_recording_and_the_spectrum_while_playing()
    {
        Skip.IfNot(DesktopExe.HasDisplay, "no DISPLAY: the windowed test needs a display; run it under xvfb-run as CI does");
        Assert.True(DesktopExe.OnPath("espeak-ng"), "espeak-ng is not installed (.ci/run installs it)");
        using var dir = new TempFolder();
        // The bars are shot at rest, while recording and four times while playing. At rest they are still falling from
        // the close button's sound for a while (slower on a busy machine, which draws fewer frames), so they are shot
        // three times a second apart and the lowest counts. While playing, the spectrum of speech dips between words,
        // so the bars' highest level over the playback is what is judged.
        string recording = dir.File("recording.png");
        string[] resting = [.. Enumerable.Range(0, 3).Select(i => dir.File($"rest-{i}.png"))];
        string[] playing = [.. Enumerable.Range(0, 4).Select(i => dir.File($"playing-{i}.png"))];
        var script = dir.Write("shots.txt",
            $"wait 7\npress {HelpCardClose}\n" + string.Concat(resting.Select(p => $"wait 1\nscreenshot {p}\n")) +
            $"within 30 expect-pressable ButtonRecord\npress ButtonRecord\nwait 1.5\nscreenshot {recording}\npress ButtonRecord\npress ButtonStatePlay\n" +
            string.Concat(playing.Select(p => $"wait 0.3\nscreenshot {p}\n")) + "quit\n");
        var run = DesktopExe.Run(["--data-dir", dir.File("data"), "--screen", "VoiceChanger", "--mic-file", Speak(dir), "--script", script]);
        output.WriteLine(run.ToString());
        Assert.True(run.ExitCode == 0, run.ToString());

        // The bars' strip is the band from 200 to 420 pixels down a 1080-row window.
        var pink = new SkiaSharp.SKColor(0xFF, 0x3D, 0x8B);
        var cyan = new SkiaSharp.SKColor(0x22, 0xE4, 0xFF);
        var atRest = new PictureCheck(resting[^1]);
        var noise = new PictureCheck(recording);
        double[] restCyan = [.. resting.Select(p => new PictureCheck(p).ShareNear(cyan, 200, 420))];
        double noisePink = noise.ShareNear(pink, 200, 420);
        double[] playCyan = [.. playing.Select(p => new PictureCheck(p).ShareNear(cyan, 200, 420))];
        static string Shares(double[] shares) => string.Join(" / ", shares.Select(c => c.ToString("P2", System.Globalization.CultureInfo.InvariantCulture)));
        string seen = $"bars strip: at rest {Shares(restCyan)} cyan, recording {noisePink:P2} pink, playing {Shares(playCyan)} cyan";
        output.WriteLine(seen);
        Assert.True(atRest.DistinctColours >= 40 && atRest.ShareBright >= 0.01, "the screen looks blank: " + atRest);
        Assert.True(noisePink > 0.005, $"no pink noise bars while recording; {seen}");
        Assert.True(playCyan.Max() > restCyan.Min() * 2, $"the bars did not rise while playing; {seen}");
    }

    [SkippableFact]
    public void A_real_capture_device_records_the_speech_played_into_it()
    {
        Skip.IfNot(DesktopExe.HasDisplay, "no DISPLAY: the capture test runs the windowed exe; run it under xvfb-run as CI does");
        string? missing = PulseServer.Missing;
        Skip.If(missing != null, missing);
        using var dir = new TempFolder();
        string speech = Speak(dir);
        using var pulse = new PulseServer();
        pulse.PlayIntoMicrophone(speech);
        // The help card of the first visit closes once typed; a four-second take is saved as it was heard.
        var script = dir.Write("capture.txt",
            $"wait 7\npress {HelpCardClose}\nwait 1\nwithin 30 expect-pressable ButtonRecord\npress ButtonRecord\nwait 4\n" +
            "press ButtonRecord\npress ButtonStateSave\nwait 1\nquit\n");

        string data = dir.File("data");
        var run = DesktopExe.Run(["--data-dir", data, "--screen", "VoiceChanger", "--script", script], env =>
        {
            pulse.Environment(env);
            env["ALSOFT_DRIVERS"] = "pulse";
        });
        output.WriteLine(run.ToString());
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("no microphone found", run.Output);

        // The take's length as recorded, and the saved copy (pitch 100, no echo: the recording as it is).
        var frames = int.Parse(run.Output.Split("VoiceChanger--StopRecord: ")[1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        double seconds = frames / 48000.0;
        var saved = WavFile.Read(Path.Combine(data, "recordings", "voice-1.wav"));
        var mono = new float[saved.samples * saved.channels];
        saved.GetData(mono, 0);
        mono = [.. mono.Where((_, i) => i % 2 == 0)];
        var (rms, speechShare) = Energy(mono);
        output.WriteLine($"recorded {seconds:F2} s, saved {saved.length:F2} s, RMS {rms:F4}, share of energy in 250-4000 Hz {speechShare:P1}");

        // A four-second take of game time: less the capture's last unfinished block, more when slow frames stretch game time.
        Assert.InRange(seconds, 3.5, 5.0);
        Assert.True(rms > 0.01, $"the take is near silent (RMS {rms})");
        Assert.True(speechShare > 0.6, $"only {speechShare:P1} of the energy is where speech is");
    }

    /// <summary>RMS of the whole take, and the share of its spectral energy in the speech bands.</summary>
    static (double rms, double speechShare) Energy(float[] samples)
    {
        double sum = 0;
        foreach (float s in samples) sum += s * (double)s;
        const int window = 1024;
        var bands = new float[window / 2];
        double inSpeech = 0, all = 0;
        for (int at = 0; at + window <= samples.Length; at += window)
        {
            Spectrum.Analyse(samples.AsSpan(at, window), bands);
            for (int k = 1; k < bands.Length; k++)
            {
                double hz = k * 48000.0 / window, e = bands[k] * (double)bands[k];
                all += e;
                if (hz >= 250 && hz <= 4000) inSpeech += e;
            }
        }
        return (Math.Sqrt(sum / Math.Max(1, samples.Length)), all > 0 ? inSpeech / all : 0);
    }
}
