namespace Gadgets.Platform;

/// <summary>
/// Plays a clip through a mixer of its own, as fast as it can compute, and keeps what came out: the same player
/// and echo code as live playback, so the result is what the speakers would have played, sample for sample.
/// </summary>
public static class OfflineRender
{
    const int BlockFrames = 4096;
    /// <summary>Half a step of 16-bit sound: quieter output is silence in a saved file.</summary>
    const float Inaudible = 0.5f / 32768;

    /// <summary>
    /// The interleaved stereo output at <paramref name="sampleRate"/> of <paramref name="clip"/> played at
    /// <paramref name="pitch"/> through <paramref name="echo"/> (when given and enabled), until the player has
    /// stopped and its echo has died away (or <paramref name="maxSeconds"/>), without the inaudible tail.
    /// </summary>
    public static AudioClip Render(AudioClip clip, float pitch, EchoSettings? echo, int sampleRate, float maxSeconds = 120)
    {
        var mixer = new Mixer(sampleRate);
        var player = new AudioPlayer { clip = clip, pitch = pitch };
        if (echo is { } e) player.echo = new EchoFilter { enabled = true, delay = e.delay, decayRatio = e.decayRatio, dryMix = e.dryMix, wetMix = e.wetMix };
        if (pitch < 0) player.time = clip.length - 0.001f;
        player.PlayOn(mixer);

        var output = new List<float>();
        var block = new float[BlockFrames * Mixer.Channels];
        long limit = (long)(maxSeconds * sampleRate) * Mixer.Channels;
        while (mixer.SoundingCount > 0 && output.Count < limit)
        {
            mixer.Read(block);
            output.AddRange(block);
        }
        int end = output.Count;
        while (end > 0 && MathF.Abs(output[end - 1]) < Inaudible) end--;
        end -= end % Mixer.Channels;

        var result = AudioClip.Create(clip.name, end / Mixer.Channels, Mixer.Channels, sampleRate);
        result.SetData(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(output)[..end], 0);
        return result;
    }
}

/// <summary>An echo's settings, as an <see cref="EchoFilter"/> has them.</summary>
public readonly record struct EchoSettings(float delay, float decayRatio, float dryMix = 1, float wetMix = 1)
{
    /// <summary>The settings of a filter, or null when it is off.</summary>
    public static EchoSettings? Of(EchoFilter? filter) =>
        filter is { enabled: true } f ? new EchoSettings(f.delay, f.decayRatio, f.dryMix, f.wetMix) : null;
}
