namespace Gadgets.Platform;

/// <summary>
/// A microphone that hears a WAV file (any rate, mono or stereo) in real time on the game clock, from its
/// start each time it starts, then silence: the same run of a demo or a test hears the same sound.
/// </summary>
public sealed class FileMicrophone : IMicrophoneDevice
{
    readonly float[] mono;
    readonly int rate;
    MicrophoneSound? heard;
    double owed;
    int cursor;
    float[] block = [];

    public FileMicrophone(AudioClip clip, string name)
    {
        Name = name;
        rate = clip.frequency;
        var interleaved = new float[clip.samples * clip.channels];
        clip.GetData(interleaved, 0);
        mono = new float[clip.samples];
        for (int i = 0; i < clip.samples; i++)
        {
            float sum = 0;
            for (int c = 0; c < clip.channels; c++) sum += interleaved[i * clip.channels + c];
            mono[i] = sum / clip.channels;
        }
    }

    /// <summary>The microphone for a file, or null (logged) when the file is missing or not a WAV it can read.</summary>
    public static FileMicrophone? Open(string path)
    {
        try { return new FileMicrophone(WavFile.Read(path), "File (" + System.IO.Path.GetFileName(path) + ")"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            Log.Error("FileMicrophone--Open: cannot use '" + path + "' as a microphone: " + e.Message);
            return null;
        }
    }

    public string Name { get; }

    public void StartHearing(MicrophoneSound heard)
    {
        this.heard = heard;
        owed = 0;
        cursor = 0;
    }

    public void StopHearing() => heard = null;

    public void Advance(float deltaTime)
    {
        if (heard == null || !(deltaTime > 0)) return;
        owed += (double)deltaTime * rate;
        int frames = (int)owed;
        owed -= frames;
        if (frames == 0) return;
        if (block.Length < frames) block = new float[frames];
        var span = block.AsSpan(0, frames);
        span.Clear();
        int fromFile = Math.Clamp(mono.Length - cursor, 0, frames);
        mono.AsSpan(cursor, fromFile).CopyTo(span);
        cursor += fromFile;
        heard(span, rate);
    }
}
