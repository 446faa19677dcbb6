namespace Gadgets.Platform;

/// <summary>
/// Mixes every sounding player into interleaved stereo float blocks at the output rate. A sound device pulls
/// blocks with <see cref="Read"/> from its own thread; without one, <see cref="Advance"/> mixes each frame's
/// worth itself, so playback moves on the game clock (the headless host, tests). It keeps what it mixed last,
/// so the spectrum shows exactly what was played. One lock guards the players' playing state and the history.
/// </summary>
public sealed class Mixer
{
    public const int Channels = 2;
    /// <summary>Frames of output kept for the spectrum: enough for 4096 bands.</summary>
    public const int HistoryFrames = 8192;

    readonly List<AudioPlayer> voices = [];
    readonly float[] history = new float[HistoryFrames * Channels];
    int historyCursor;
    float[] scratch = [], ownBlock = [], lastBlock = [];
    int lastBlockLength;
    double owedFrames;
    float duckGain = 1;
    List<float>? recording;
    volatile bool deviceAttached;

    public Mixer(int sampleRate = 48000)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        SampleRate = sampleRate;
    }

    /// <summary>The output rate in Hz.</summary>
    public int SampleRate { get; }

    /// <summary>The one lock: players take it to start and stop, the mixer to mix.</summary>
    internal object Gate { get; } = new();

    /// <summary>True while a sound device pulls blocks; then <see cref="Advance"/> leaves the mixing to it.</summary>
    public bool DeviceAttached => deviceAttached;

    /// <summary>Output frames mixed since the mixer was made.</summary>
    public long FramesMixed { get; private set; }

    /// <summary>Players that can still be heard (playing, or an echo still ringing).</summary>
    public int SoundingCount { get { lock (Gate) return voices.Count; } }

    public void AttachDevice()
    {
        deviceAttached = true;
        lock (Gate) owedFrames = 0;
    }

    public void DetachDevice()
    {
        deviceAttached = false;
        lock (Gate) owedFrames = 0;
    }

    /// <summary>Called once a frame: without a device, mixes the frame's worth of output (and throws it away).</summary>
    public void Advance(float deltaTime)
    {
        if (deviceAttached || !(deltaTime > 0)) return;
        lock (Gate)
        {
            owedFrames += (double)deltaTime * SampleRate;
            int frames = (int)owedFrames;
            owedFrames -= frames;
            if (frames == 0) return;
            if (ownBlock.Length < frames * Channels) ownBlock = new float[frames * Channels];
            Mix(ownBlock.AsSpan(0, frames * Channels));
        }
    }

    /// <summary>Fills a block of interleaved stereo samples (left, right, left, ...) with the next output.</summary>
    public void Read(Span<float> interleavedStereo)
    {
        int length = interleavedStereo.Length - interleavedStereo.Length % Channels;
        lock (Gate) Mix(interleavedStereo[..length]);
        interleavedStereo[length..].Clear();
    }

    /// <summary>Copies the block mixed last (interleaved stereo) as far as it fits; returns the number of floats.</summary>
    public int CopyLastBlock(Span<float> destination)
    {
        lock (Gate)
        {
            int count = Math.Min(destination.Length, lastBlockLength);
            lastBlock.AsSpan(0, count).CopyTo(destination);
            return count;
        }
    }

    /// <summary>
    /// The spectrum of the latest output of one channel: <paramref name="bands"/>.Length linear bands (a power of
    /// two, 64 to 4096) from the last 2 × bands frames played, through a Blackman window (<see cref="Spectrum"/>).
    /// </summary>
    public void ReadSpectrum(Span<float> bands, int channel = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(channel);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(channel, Channels);
        if (bands.Length < 64 || bands.Length > HistoryFrames / 2 || !int.IsPow2(bands.Length))
            throw new ArgumentException("the number of bands must be a power of two from 64 to 4096", nameof(bands));
        int window = bands.Length * 2;
        var samples = new float[window];
        lock (Gate)
        {
            int start = historyCursor - window;
            for (int i = 0; i < window; i++)
            {
                int frame = (start + i + HistoryFrames) % HistoryFrames;
                samples[i] = history[frame * Channels + channel];
            }
        }
        Spectrum.Analyse(samples, bands);
    }

    internal void Add(AudioPlayer player)
    {
        lock (Gate) if (!voices.Contains(player)) voices.Add(player);
    }

    internal void Remove(AudioPlayer player)
    {
        lock (Gate) voices.Remove(player);
    }

    /// <summary>The gain of the other players while a ducking player (speech) plays.</summary>
    public const float DuckedGain = 0.25f;
    /// <summary>The duck moves in and out over this time, so sounds fade rather than jump.</summary>
    public const float DuckSeconds = 0.08f;

    /// <summary>The gain the other players have now: 1, or down to <see cref="DuckedGain"/> while speech plays.</summary>
    public float DuckGain { get { lock (Gate) return duckGain; } }

    /// <summary>Keeps every block mixed from now on (a headless run's --audio-out), or stops keeping them (null).</summary>
    public void RecordTo(List<float>? sink)
    {
        lock (Gate) recording = sink;
    }

    /// <summary>Mixes into <paramref name="output"/>; the caller holds the lock.</summary>
    void Mix(Span<float> output)
    {
        output.Clear();
        if (scratch.Length < output.Length) scratch = new float[output.Length];
        var voice = scratch.AsSpan(0, output.Length);
        bool ducking = false;
        foreach (var p in voices) ducking |= p.ducksOthers && p.isPlaying;
        float target = ducking ? DuckedGain : 1f, step = 1f / (DuckSeconds * SampleRate);
        float startGain = duckGain;
        for (int v = voices.Count - 1; v >= 0; v--)
        {
            var player = voices[v];
            bool sounding = player.Render(voice, SampleRate);
            if (player.ducksOthers || (startGain == 1f && target == 1f))
                for (int i = 0; i < output.Length; i++) output[i] += voice[i];
            else
            {
                float gain = startGain;
                for (int i = 0; i < output.Length; i += Channels)
                {
                    gain = gain < target ? Math.Min(target, gain + step) : Math.Max(target, gain - step);
                    output[i] += voice[i] * gain;
                    output[i + 1] += voice[i + 1] * gain;
                }
            }
            if (!sounding) voices.RemoveAt(v);
        }
        float frames = output.Length / Channels;
        duckGain = startGain < target ? Math.Min(target, startGain + step * frames) : Math.Max(target, startGain - step * frames);
        for (int i = 0; i < output.Length; i++) output[i] = Math.Clamp(output[i], -1f, 1f);
        Keep(output);
        recording?.AddRange((ReadOnlySpan<float>)output);
        FramesMixed += output.Length / Channels;
    }

    void Keep(ReadOnlySpan<float> output)
    {
        if (lastBlock.Length < output.Length) lastBlock = new float[output.Length];
        output.CopyTo(lastBlock);
        lastBlockLength = output.Length;

        var tail = output.Length > history.Length ? output[^history.Length..] : output;
        for (int i = 0; i < tail.Length; i += Channels)
        {
            history[historyCursor * Channels] = tail[i];
            history[historyCursor * Channels + 1] = tail[i + 1];
            if (++historyCursor == HistoryFrames) historyCursor = 0;
        }
    }
}
