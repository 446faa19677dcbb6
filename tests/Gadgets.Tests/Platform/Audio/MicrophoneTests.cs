/*
 * Records from a microphone that plays a clip instead of real hardware, and checks position,
 * length and samples of the recording. HearOnly installs the device and asks for access,
 * Microphone.Start hands back the clip being filled, and running the host's clock moves the
 * recording on. Expected positions are therefore simply seconds run times the recording rate.
 */
using Gadgets.Platform;
using static Gadgets.Tests.Platform.Audio.AudioFixtures;

namespace Gadgets.Tests.Platform.Audio;

public class MicrophoneTests : EngineTest
{
    /// <summary>A file microphone hearing a clip, the only device.</summary>
    static void HearOnly(AudioClip clip)
    {
        Microphone.UseDevices(new FileMicrophone(clip, "test mic"));
        // Start returns null while access is refused, so the request has to come before a test
        // records.
        Microphone.RequestUserAuthorization();
    }

    [Theory]
    [InlineData(48000, 1)]
    [InlineData(22050, 1)]      // a speech file's rate
    [InlineData(44100, 2)]      // a stereo file at the sound card's usual rate
    public void A_file_is_heard_in_real_time_at_the_recording_rate(int fileRate, int channels)
    {
        var tone = Sine(750, 0.5f, fileRate * 3, fileRate);
        var samples = new float[tone.samples];
        tone.GetData(samples, 0);
        // Both sides carry the same samples, so the stereo case expects the same amplitude as the
        // mono ones.
        HearOnly(channels == 1 ? tone : Clip([.. samples.SelectMany(s => new[] { s, s })], 2, fileRate));

        var clip = Microphone.Start(null, false, 2, 48000)!;
        host.RunSeconds(1);

        Assert.True(Microphone.IsRecording(null));
        Assert.InRange(Microphone.GetPosition(null), 48000 - 100, 48000 + 1);
        Assert.Equal((1, 48000, 96000), (clip.channels, clip.frequency, clip.samples));
        // The tone keeps its pitch: 750 Hz is band 2 of 64 bands at 48 kHz, at its amplitude.
        var recorded = new float[128];
        // Starts half a second in, well inside the one second recorded. 128 samples at 48 kHz give
        // bands 375 Hz apart, and 750 / 375 = 2.
        clip.GetData(recorded, 24000);
        var bands = new float[64];
        Spectrum.Analyse(recorded, bands);
        Assert.Equal(2, Array.IndexOf(bands, bands.Max()));
        Assert.Equal(0.5f, bands[2], 0.03f);
    }

    [Fact]
    public void A_recording_without_looping_stops_at_its_length_and_keeps_its_position()
    {
        HearOnly(Constant(48000 * 3, 0.25f));
        var clip = Microphone.Start("test mic", false, 1, 48000)!;
        // Runs half a second past the one-second recording; the file lasts three, so the stop
        // comes from the recording's length and not from the end of the sound.
        host.RunSeconds(1.5);

        Assert.False(Microphone.IsRecording("test mic"));
        Assert.Equal(48000, Microphone.GetPosition("test mic"));
        var data = new float[clip.samples];
        clip.GetData(data, 0);
        Assert.All(data, s => Assert.Equal(0.25f, s));

        Microphone.End("test mic");
        Assert.Equal(0, Microphone.GetPosition("test mic"));
    }

    [Fact]
    public void A_looping_recording_wraps_around_and_after_the_file_the_microphone_hears_silence()
    {
        HearOnly(Constant(48000 / 2, 0.25f));       // half a second of sound, then silence
        var clip = Microphone.Start(null, true, 1, 48000)!;
        // 1.25 s is 60000 frames, 12000 past the wrap at 48000. Index 100 was written twice, the
        // second time with silence; index 20000 only once, before the sound ended at frame 24000.
        host.RunSeconds(1.25);

        Assert.True(Microphone.IsRecording(null));
        Assert.InRange(Microphone.GetPosition(null), 11900, 12100);
        var data = new float[clip.samples];
        clip.GetData(data, 0);
        Assert.Equal(0f, data[100]);                // overwritten by the silence after the file
        Assert.Equal(0.25f, data[20000]);
    }

    [Fact]
    public void Without_a_device_or_without_access_nothing_records()
    {
        Assert.Empty(Microphone.devices);
        Assert.Null(Microphone.Start(null, false, 1, 48000));
        Assert.False(Microphone.IsRecording(null));

        Microphone.UseDevices(new FileMicrophone(Constant(100, 0.5f), "test mic"));
        Microphone.PermissionAnswer = false;
        Assert.False(Microphone.RequestUserAuthorization().granted);
        Assert.Null(Microphone.Start(null, false, 1, 48000));
        Assert.Equal(["test mic"], Microphone.devices);
    }

    [Fact]
    public void A_file_that_is_not_a_wav_gives_no_microphone_and_says_why()
    {
        string path = Path.Combine(Path.GetTempPath(), "not-a-wav-" + Guid.NewGuid().ToString("N") + ".wav");
        File.WriteAllText(path, "hello");
        try
        {
            // Open gives null for an unusable file, which the pattern turns into an empty device
            // list.
            Microphone.UseDevices(() => FileMicrophone.Open(path) is { } m ? [m] : []);
            Assert.Empty(Microphone.devices);
            Assert.True(Logged("FileMicrophone--Open: cannot use '" + path + "' as a microphone: not a WAV file"));
        }
        finally { File.Delete(path); }
    }
}
