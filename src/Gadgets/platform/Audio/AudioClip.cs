namespace Gadgets.Platform;

/// <summary>
/// A block of float samples, interleaved by channel, at its own sample rate. Created empty, filled with
/// <see cref="SetData"/> (a recording, a synthesised sound or a WAV file) and read by players.
/// </summary>
public sealed class AudioClip
{
    readonly float[] data;

    public string name { get; set; }
    /// <summary>Length in sample frames (one frame holds one sample per channel).</summary>
    public int samples { get; }
    public int channels { get; }
    public int frequency { get; }
    /// <summary>Length in seconds.</summary>
    public float length => samples / (float)frequency;

    AudioClip(string name, int samples, int channels, int frequency)
    {
        this.name = name;
        this.samples = samples;
        this.channels = channels;
        this.frequency = frequency;
        data = new float[samples * channels];
    }

    /// <summary>A silent clip of <paramref name="lengthSamples"/> frames.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(lengthSamples);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        if ((long)lengthSamples * channels > Array.MaxLength) throw new ArgumentOutOfRangeException(nameof(lengthSamples), "clip too long");
        return new AudioClip(name, lengthSamples, channels, frequency);
    }

    /// <summary>
    /// Copies interleaved samples from frame <paramref name="offsetSamples"/> on into <paramref name="destination"/>,
    /// as many as fit; false (and nothing copied) when the offset lies outside the clip.
    /// </summary>
    public bool GetData(Span<float> destination, int offsetSamples)
    {
        if (offsetSamples < 0 || offsetSamples > samples) return false;
        int start = offsetSamples * channels;
        int count = Math.Min(destination.Length, data.Length - start);
        data.AsSpan(start, count).CopyTo(destination);
        return true;
    }

    /// <summary>Writes interleaved samples from frame <paramref name="offsetSamples"/> on; what does not fit is dropped.</summary>
    public bool SetData(ReadOnlySpan<float> source, int offsetSamples)
    {
        if (offsetSamples < 0 || offsetSamples > samples) return false;
        int start = offsetSamples * channels;
        int count = Math.Min(source.Length, data.Length - start);
        source[..count].CopyTo(data.AsSpan(start, count));
        return true;
    }

    /// <summary>One sample, for the mixer; frame and channel are in range.</summary>
    internal float Sample(int frame, int channel) => data[frame * channels + channel];
}
