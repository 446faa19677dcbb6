namespace Gadgets.Platform;

/// <summary>
/// An echo on a player's output: each echo comes <see cref="delay"/> milliseconds after the last, weaker by
/// <see cref="decayRatio"/>. The echo keeps ringing after its player's clip has ended, until it has died away;
/// stopping the player silences it at once. Settings may change while it plays.
/// </summary>
public sealed class EchoFilter : Component
{
    public const float MinDelay = 1, MaxDelay = 5000;
    /// <summary>Echo levels below this count as silence.</summary>
    const float Quiet = 1e-6f;

    float delayMs = 500, decay = 0.5f;
    float[] line = [];
    int lineFrames, cursor, quietFrames;

    /// <summary>Off: the player's sound passes unchanged and no echo rings.</summary>
    public bool enabled { get; set; } = true;

    /// <summary>Milliseconds between echoes, 1 to 5000.</summary>
    public float delay { get => delayMs; set => delayMs = Math.Clamp(float.IsFinite(value) ? value : MinDelay, MinDelay, MaxDelay); }

    /// <summary>How much of the sound each echo keeps, 0 to 1.</summary>
    public float decayRatio { get => decay; set => decay = Math.Clamp(float.IsFinite(value) ? value : 0, 0, 1); }

    /// <summary>Level of the original sound in the output.</summary>
    public float dryMix { get; set; } = 1;

    /// <summary>Level of the echoes in the output.</summary>
    public float wetMix { get; set; } = 1;

    /// <summary>True while an echo is still audible.</summary>
    internal bool IsRinging => enabled && lineFrames > 0 && quietFrames < lineFrames;

    /// <summary>Adds the echo to an interleaved stereo block in place.</summary>
    internal void Process(Span<float> stereo, int sampleRate)
    {
        if (!enabled) { Clear(); return; }
        int frames = Math.Max(1, (int)MathF.Round(delayMs * sampleRate / 1000f));
        if (frames != lineFrames) Resize(frames);
        for (int i = 0; i < stereo.Length; i += 2)
        {
            int at = cursor * 2;
            float echoL = line[at], echoR = line[at + 1];
            float inL = stereo[i], inR = stereo[i + 1];
            line[at] = Flush((inL + echoL) * decay);
            line[at + 1] = Flush((inR + echoR) * decay);
            stereo[i] = dryMix * inL + wetMix * echoL;
            stereo[i + 1] = dryMix * inR + wetMix * echoR;
            bool quiet = MathF.Abs(line[at]) < Quiet && MathF.Abs(line[at + 1]) < Quiet;
            quietFrames = quiet ? quietFrames + 1 : 0;
            if (++cursor == lineFrames) cursor = 0;
        }
    }

    /// <summary>Forgets every echo still in the line.</summary>
    internal void Clear()
    {
        Array.Clear(line);
        cursor = 0;
        quietFrames = lineFrames;
    }

    void Resize(int frames)
    {
        // A new delay starts a fresh line: stretching the old echoes would only smear them.
        line = new float[frames * 2];
        lineFrames = frames;
        cursor = 0;
        quietFrames = frames;
    }

    // Tiny values in a decaying line turn into slow denormal arithmetic; they are silence anyway.
    static float Flush(float v) => MathF.Abs(v) < 1e-20f ? 0 : v;
}
