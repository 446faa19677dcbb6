namespace Gadgets.Platform;

/// <summary>
/// Plays one clip through the mixer: volume 0 to 1, a rate (<see cref="pitch"/>, 1 = the clip's own speed;
/// a negative rate plays backwards), looping, and an optional <see cref="EchoFilter"/> on its output.
/// Set up and called on the main thread; the mixer reads it from the sound device's thread.
/// </summary>
public sealed class AudioPlayer : Component
{
    AudioClip? clipValue;
    float volumeValue = 1;
    Mixer? mixer;
    double position;          // in clip frames, fractional
    double? startAt;          // a start position set while stopped, used by the next Play
    volatile bool playing;

    /// <summary>The clip to play; changing it stops the player.</summary>
    public AudioClip? clip
    {
        get => clipValue;
        set
        {
            if (ReferenceEquals(value, clipValue)) return;
            Stop();
            clipValue = value;
        }
    }

    public float volume { get => volumeValue; set => volumeValue = Math.Clamp(float.IsFinite(value) ? value : 0, 0, 1); }

    /// <summary>Playback rate: 2 plays twice as fast and an octave higher, -1 plays backwards.</summary>
    public float pitch { get; set; } = 1;

    public bool loop { get; set; }

    /// <summary>While this player plays, the mixer turns every other player down (speech over the game's sounds).</summary>
    public bool ducksOthers { get; set; }

    /// <summary>The echo on this player's output; when unset, the first <see cref="EchoFilter"/> on the same object at play.</summary>
    public EchoFilter? echo { get; set; }

    public bool isPlaying => playing;

    /// <summary>How many times playback has been started: lets tests and tools see a sound that was played.</summary>
    public int PlayCount { get; private set; }

    /// <summary>
    /// The playback position in seconds of the clip. Set while stopped, it is where the next <see cref="Play"/>
    /// starts (for a backwards play, for instance, just before the end).
    /// </summary>
    public float time
    {
        get => clipValue == null ? 0 : (float)((playing ? position : startAt ?? 0) / clipValue.frequency);
        set
        {
            if (clipValue == null) return;
            double frame = Math.Clamp((double)value * clipValue.frequency, 0, Math.Max(0, clipValue.samples - 1));
            lock ((mixer ?? Audio.Mixer).Gate)
            {
                if (playing) position = frame;
                else startAt = frame;
            }
        }
    }

    /// <summary>
    /// Starts playing from the start of the clip (from its end when the rate is negative), or from a
    /// <see cref="time"/> set since the last play. Playing again while playing restarts.
    /// </summary>
    public void Play() => PlayOn(Audio.Mixer);

    /// <summary>As <see cref="Play"/>, through a mixer of its own (an offline render).</summary>
    public void PlayOn(Mixer target)
    {
        var c = clipValue;
        if (c == null || c.samples == 0) return;
        echo ??= IsAttached ? GetComponent<EchoFilter>() : null;
        if (mixer != null && mixer != target) mixer.Remove(this);
        mixer = target;
        lock (target.Gate)
        {
            position = startAt ?? (pitch < 0 ? c.samples - 1 : 0);
            startAt = null;
            playing = true;
            PlayCount++;
            target.Add(this);
        }
    }

    /// <summary>Stops at once, echo included; the next play starts from the beginning.</summary>
    public void Stop()
    {
        var m = mixer;
        if (m == null) { playing = false; startAt = null; return; }
        lock (m.Gate)
        {
            playing = false;
            position = 0;
            startAt = null;
            echo?.Clear();
            m.Remove(this);
        }
    }

    internal override void Detach() => Stop();

    /// <summary>
    /// Fills an interleaved stereo block with this player's sound (silence after the clip ends) and its echo.
    /// Returns false once there is nothing more to hear. Called by the mixer under its lock.
    /// </summary>
    internal bool Render(Span<float> stereo, int outputRate)
    {
        stereo.Clear();
        var c = clipValue;
        if (playing && c != null) RenderClip(c, stereo, outputRate);
        var e = echo;
        if (e != null)
        {
            e.Process(stereo, outputRate);
            if (e.IsRinging) return true;
        }
        return playing;
    }

    void RenderClip(AudioClip c, Span<float> stereo, int outputRate)
    {
        int frames = c.samples;
        double step = pitch * (double)c.frequency / outputRate;
        float gain = volumeValue;
        bool looping = loop;
        int right = c.channels > 1 ? 1 : 0;
        for (int i = 0; i < stereo.Length; i += 2)
        {
            int i0 = (int)Math.Floor(position);
            float frac = (float)(position - i0);
            int i1 = i0 + 1;
            if (i1 >= frames) i1 = looping ? 0 : frames - 1;
            float l0 = c.Sample(i0, 0), r0 = c.Sample(i0, right);
            stereo[i] = gain * (l0 + (c.Sample(i1, 0) - l0) * frac);
            stereo[i + 1] = gain * (r0 + (c.Sample(i1, right) - r0) * frac);

            position += step;
            if (position >= frames || position < 0)
            {
                if (!looping || step == 0) { Finish(); return; }
                position %= frames;
                if (position < 0) position += frames;
            }
        }
    }

    /// <summary>The clip has played to its end: stopped, but an echo may still ring.</summary>
    void Finish()
    {
        playing = false;
        position = 0;
    }
}
