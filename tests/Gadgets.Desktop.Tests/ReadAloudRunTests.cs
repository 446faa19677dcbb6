using Gadgets.Platform;
using Xunit.Abstractions;

namespace Gadgets.Desktop.Tests;

/// <summary>
/// Headless runs of the exe with --audio-out and the machine's synthesiser (.ci/run installs libespeak-ng1 and
/// espeak-ng-data): a help card opened on first use is heard, and closing it silences it.
/// </summary>
public sealed class ReadAloudRunTests(ITestOutputHelper output)
{
    /// <summary>The code breaker's help card is read from 0.5 s on (its first-use delay and the typewriter's start delay).</summary>
    const double SpeechStarts = 0.5;

    static (float[] left, int rate) Run(TempFolder dir, string? script, int frames)
    {
        string wav = dir.File("heard.wav");
        List<string> args = ["--headless", "--data-dir", dir.File("data"), "--screen", "CodeBreaker", "--audio-out", wav];
        if (script != null) args.AddRange(["--script", dir.Write("run.script", script)]);
        else args.AddRange(["--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        var run = DesktopExe.Run(args);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Speech--UseMachineEngine: reading aloud with espeak-ng", run.Output);
        var clip = WavFile.Read(wav);
        var stereo = new float[clip.samples * clip.channels];
        clip.GetData(stereo, 0);
        return ([.. stereo.Where((_, i) => i % 2 == 0)], clip.frequency);
    }

    static float Rms(float[] samples, double from, double to, int rate)
    {
        int a = (int)(from * rate), b = Math.Min(samples.Length, (int)(to * rate));
        double sum = 0;
        for (int i = a; i < b; i++) sum += samples[i] * samples[i];
        return b > a ? (float)Math.Sqrt(sum / (b - a)) : 0;
    }

    [Fact]
    public void A_help_card_opened_headless_is_read_aloud_for_as_long_as_its_text_takes_and_loud_enough()
    {
        using var dir = new TempFolder();
        var (left, rate) = Run(dir, null, 60 * 30);
        Assert.Equal(30.0, left.Length / (double)rate, 1);

        // Speech in windows of 0.1 s, after the card's opening click: heard from the start of the reading, for the
        // card's ~50 words at 150 a minute.
        var loud = Enumerable.Range(4, left.Length / (rate / 10) - 4).Where(w => Rms(left, w / 10.0, (w + 1) / 10.0, rate) > 0.01).ToList();
        double first = loud[0] / 10.0, last = (loud[^1] + 1) / 10.0;
        output.WriteLine($"speech heard from {first:0.0} s to {last:0.0} s, RMS {Rms(left, first, last, rate):0.000}");
        Assert.InRange(first, SpeechStarts - 0.1, SpeechStarts + 0.3);
        Assert.InRange(last - first, 12, 28);
        Assert.InRange(Rms(left, first, last, rate), 0.03f, 0.4f);
        // After the reading, silence.
        Assert.True(Rms(left, last + 0.2, left.Length / (double)rate, rate) < 0.001f);
    }

    [Fact]
    public void Closing_the_card_stops_its_speech()
    {
        using var dir = new TempFolder();
        var (left, rate) = Run(dir, "wait 3\npress OverlayContextFront/PanelContext/ButtonClose\nwait 3\nquit\n", 0);
        double end = left.Length / (double)rate;
        Assert.True(Rms(left, SpeechStarts + 0.5, 2.9, rate) > 0.03f, "the card was being read");
        // The close button's own click (under 0.6 s), then nothing.
        Assert.True(Rms(left, 3.8, end, rate) < 0.001f, "speech went on after the close");
    }
}
