/*
 * Computes a mono clip from sines alone, so equal arguments give equal samples.
 */
using Gadgets.Platform;

namespace Gadgets.Bench.Voice;

/// <summary>A voice-like clip: a buzzing fundamental with harmonics that glides up and down, with syllable gaps.</summary>
static class VoiceClip
{
    public static AudioClip Make(int frames, int rate)
    {
        var samples = new float[frames];
        double phase = 0;
        for (int i = 0; i < frames; i++)
        {
            double t = i / (double)rate;
            double pitch = 140 + 40 * Math.Sin(2 * Math.PI * 0.7 * t);
            // Summing per-sample steps keeps the wave continuous while pitch glides between 100
            // and 180 Hz.
            phase += 2 * Math.PI * pitch / rate;
            // Clamping the negative half of a 3 Hz sine silences about 167 ms of each 333 ms
            // cycle.
            double syllable = Math.Max(0, Math.Sin(2 * Math.PI * 3 * t));
            double s = 0;
            for (int h = 1; h <= 12; h++) s += Math.Sin(h * phase) / h;
            samples[i] = (float)(0.2 * syllable * s);
        }
        var clip = AudioClip.Create("voice", frames, 1, rate);
        clip.SetData(samples, 0);
        return clip;
    }
}
