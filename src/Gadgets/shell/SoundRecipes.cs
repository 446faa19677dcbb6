using Gadgets.Platform;

namespace Gadgets.Shell;

/// <summary>
/// The nine interface sounds, made from our own recipes at start-up: soft sine tones, sweeps and filtered
/// noise with smooth envelopes. Each is under 0.6 s and peaks at -6 dBFS at most, so that even at full player
/// volume it stays below a voice recording played back. The scanner hum and the typing clicks loop seamlessly.
/// </summary>
public static class SoundRecipes
{
    public const int Rate = 48000;
    /// <summary>-6 dBFS.</summary>
    public const float Peak = 0.5f;

    /// <summary>A soft, round "boop": a falling sine with a touch of its octave.</summary>
    public static AudioClip Button()
    {
        var s = Samples(0.09f);
        Glide(s, 1100, 700, 1f, Decay(0.002f, 0.025f));
        Glide(s, 2200, 1400, 0.15f, Decay(0.002f, 0.012f));
        return Finish("SfxButton", s, fadeOut: true);
    }

    /// <summary>A lighter, higher tick for keys and markers.</summary>
    public static AudioClip ButtonAlt()
    {
        var s = Samples(0.07f);
        Glide(s, 1500, 1200, 1f, Decay(0.001f, 0.015f));
        Noise(s, 11, 0.08f, Decay(0.0005f, 0.003f), 4000);
        return Finish("SfxButtonAlt", s, fadeOut: true);
    }

    /// <summary>A rising sweep that lands on a gentle chime: a new screen has opened.</summary>
    public static AudioClip Feature()
    {
        var s = Samples(0.38f);
        Glide(s, 440, 880, 1f, Decay(0.02f, 0.12f), until: 0.2f);
        Glide(s, 880, 1760, 0.2f, Decay(0.02f, 0.08f), until: 0.2f);
        Note(s, 1320, 0.16f, 0.8f, 0.1f);
        return Finish("SfxFeature", s, fadeOut: true);
    }

    /// <summary>A quick sparkle of four rising notes for a surprise.</summary>
    public static AudioClip Random()
    {
        var s = Samples(0.42f);
        float[] notes = [784, 988, 1175, 1568];
        for (int i = 0; i < notes.Length; i++) Note(s, notes[i], i * 0.07f, 0.8f, 0.06f);
        return Finish("SfxRandom", s, fadeOut: true, peak: 0.45f);
    }

    /// <summary>Two soft falling notes: "not yet", never a buzzer.</summary>
    public static AudioClip Unavailable()
    {
        var s = Samples(0.4f);
        Note(s, 330, 0, 1f, 0.09f, warm: true);
        Note(s, 262, 0.17f, 1f, 0.09f, warm: true);
        return Finish("SfxUnavailable", s, fadeOut: true);
    }

    /// <summary>A happy arpeggio up to the octave: well done.</summary>
    public static AudioClip Complete()
    {
        var s = Samples(0.58f);
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        for (int i = 0; i < notes.Length; i++) Note(s, notes[i], i * 0.08f, 0.8f, i == notes.Length - 1 ? 0.2f : 0.15f);
        return Finish("SfxComplete", s, fadeOut: true);
    }

    /// <summary>A swoosh of filtered noise over a low sweep: the pane turns over.</summary>
    public static AudioClip CodeMode()
    {
        var s = Samples(0.45f);
        SweptNoise(s, 21, 400, 3000, 1f);
        Glide(s, 300, 600, 0.3f, Swell(0.45f));
        return Finish("SfxCodeMode", s, fadeOut: true);
    }

    /// <summary>A warm hum with a slow shimmer; every partial fits whole cycles into the loop.</summary>
    public static AudioClip ScannerLoop()
    {
        const float length = 0.5f;   // 120 Hz: 60 cycles; tremolo 4 Hz: 2 cycles
        var s = Samples(length);
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            double tremolo = 1 - 0.3 * (0.5 + 0.5 * Math.Sin(2 * Math.PI * 4 * t));
            double hum = Math.Sin(2 * Math.PI * 120 * t) + 0.5 * Math.Sin(2 * Math.PI * 240 * t) + 0.2 * Math.Sin(2 * Math.PI * 360 * t);
            double shimmer = 0.08 * Math.Sin(2 * Math.PI * 960 * t) * (0.5 + 0.5 * Math.Sin(2 * Math.PI * 2 * t));
            s[i] += (float)((hum + shimmer) * tremolo);
        }
        return Finish("SfxScanner", s, fadeOut: false);
    }

    /// <summary>Four small key clicks at uneven times; each has died away before the loop comes round.</summary>
    public static AudioClip TypingLoop()
    {
        var s = Samples(0.48f);
        (float at, float tone)[] clicks = [(0, 2000), (0.12f, 2400), (0.25f, 1800), (0.37f, 2200)];
        int seed = 31;
        foreach (var (at, tone) in clicks)
        {
            Noise(s, seed++, 1f, Decay(0.0005f, 0.004f), 6000, from: at, until: at + 0.03f);
            Glide(s, tone, tone * 0.8f, 0.6f, Decay(0.0005f, 0.006f), from: at, until: at + 0.03f);
        }
        return Finish("SfxTyping", s, fadeOut: false);
    }

    // ---- building blocks ------------------------------------------------------------------------

    /// <summary>An envelope over seconds since its sound began.</summary>
    delegate double Envelope(double t);

    static float[] Samples(float seconds) => new float[(int)(seconds * Rate)];

    /// <summary>A linear attack, then an exponential fall with time constant <paramref name="tau"/>.</summary>
    static Envelope Decay(double attack, double tau) => t => t < attack ? t / attack : Math.Exp(-(t - attack) / tau);

    /// <summary>Rises and falls once over <paramref name="seconds"/> (a raised sine).</summary>
    static Envelope Swell(double seconds) => t => t >= seconds ? 0 : Math.Pow(Math.Sin(Math.PI * t / seconds), 2);

    /// <summary>A sine whose frequency moves exponentially from <paramref name="f0"/> to <paramref name="f1"/>.</summary>
    static void Glide(float[] s, double f0, double f1, double level, Envelope envelope, float from = 0, float? until = null)
    {
        int start = (int)(from * Rate), end = Math.Min(s.Length, (int)((until ?? s.Length / (float)Rate) * Rate));
        double span = Math.Max(1, end - start), phase = 0;
        for (int i = start; i < end; i++)
        {
            double progress = (i - start) / span;
            phase += 2 * Math.PI * f0 * Math.Pow(f1 / f0, progress) / Rate;
            s[i] += (float)(level * envelope((i - start) / (double)Rate) * Math.Sin(phase));
        }
    }

    /// <summary>A bell-like note: the tone, a faint octave and, when warm, a soft third harmonic.</summary>
    static void Note(float[] s, double frequency, float at, double level, double tau, bool warm = false)
    {
        var envelope = Decay(0.004, tau);
        int start = (int)(at * Rate);
        for (int i = start; i < s.Length; i++)
        {
            double t = (i - start) / (double)Rate, w = 2 * Math.PI * frequency * t;
            double tone = Math.Sin(w) + 0.15 * Math.Sin(2 * w) + (warm ? 0.11 * Math.Sin(3 * w) : 0);
            s[i] += (float)(level * envelope(t) * tone);
        }
    }

    /// <summary>White noise through a one-pole high-pass at <paramref name="highPass"/> Hz, from a fixed seed.</summary>
    static void Noise(float[] s, int seed, double level, Envelope envelope, double highPass, float from = 0, float? until = null)
    {
        var random = new System.Random(seed);
        int start = (int)(from * Rate), end = Math.Min(s.Length, (int)((until ?? s.Length / (float)Rate) * Rate));
        double a = Math.Exp(-2 * Math.PI * highPass / Rate), low = 0;
        for (int i = start; i < end; i++)
        {
            double white = random.NextDouble() * 2 - 1;
            low = (1 - a) * white + a * low;
            s[i] += (float)(level * envelope((i - start) / (double)Rate) * (white - low));
        }
    }

    /// <summary>Noise through a band-pass whose centre sweeps up, under a swell.</summary>
    static void SweptNoise(float[] s, int seed, double f0, double f1, double level)
    {
        var random = new System.Random(seed);
        var swell = Swell(s.Length / (double)Rate);
        double low = 0, band = 0;
        const double damping = 0.7;
        for (int i = 0; i < s.Length; i++)
        {
            double progress = i / (double)s.Length;
            double f = 2 * Math.Sin(Math.PI * f0 * Math.Pow(f1 / f0, progress) / Rate);
            double white = random.NextDouble() * 2 - 1;
            // State-variable filter: stable for these centre frequencies at 48 kHz.
            low += f * band;
            double high = white - low - damping * band;
            band += f * high;
            s[i] += (float)(level * swell(i / (double)Rate) * band);
        }
    }

    /// <summary>Fades the last 5 ms (no click at the end), scales to the peak and makes the clip.</summary>
    static AudioClip Finish(string name, float[] s, bool fadeOut, float peak = Peak)
    {
        if (fadeOut)
        {
            int fade = Math.Min(s.Length, Rate / 200);
            for (int i = 0; i < fade; i++) s[s.Length - 1 - i] *= i / (float)fade;
        }
        float max = 0;
        foreach (float v in s) max = Math.Max(max, Math.Abs(v));
        if (max > 0) for (int i = 0; i < s.Length; i++) s[i] *= Math.Min(peak, Peak) / max;
        var clip = AudioClip.Create(name, s.Length, 1, Rate);
        clip.SetData(s, 0);
        return clip;
    }
}
