using System.Diagnostics;
using System.Numerics;
using Gadgets.Platform;

namespace Gadgets.Bench.Voice;

/// <summary>
/// The facts behind two library choices: the spectrum by the engine's radix-2 FFT against FftSharp's (time, and
/// agreement once both use the same window), and the microphone's resampling by straight-line interpolation against
/// NAudio's windowed-sinc resampler (how loud the images above the source's band are).
/// </summary>
static class Comparisons
{
    public static void Run()
    {
        CompareFft();
        CompareResamplers();
    }

    static void CompareFft()
    {
        var random = new Random(1);
        var samples = Enumerable.Range(0, 128).Select(i => (float)(0.5 * Math.Sin(2 * Math.PI * 10 * i / 128.0) + 0.01 * random.NextDouble())).ToArray();
        var ours = new float[64];
        var theirs = new float[64];
        // The classic Blackman window, as the engine's spectrum uses (FftSharp's "Blackman" is the exact-coefficient one).
        var window = Enumerable.Range(0, 128).Select(i => 0.42 - 0.5 * Math.Cos(2 * Math.PI * i / 127) + 0.08 * Math.Cos(4 * Math.PI * i / 127)).ToArray();
        double windowSum = window.Sum();
        void Library()
        {
            var bins = new Complex[128];
            for (int i = 0; i < 128; i++) bins[i] = new Complex(samples[i] * window[i], 0);
            FftSharp.FFT.Forward(bins);
            for (int k = 0; k < 64; k++) theirs[k] = (float)(bins[k].Magnitude * (k == 0 ? 1 : 2) / windowSum);
        }

        Spectrum.Analyse(samples, ours);
        Library();
        double difference = ours.Zip(theirs, (a, b) => Math.Abs(a - b)).Max();
        const int runs = 200_000;
        double Time(Action a)
        {
            for (int i = 0; i < 1000; i++) a();
            var clock = Stopwatch.StartNew();
            for (int i = 0; i < runs; i++) a();
            return clock.Elapsed.TotalMicroseconds / runs;
        }
        double ourTime = Time(() => Spectrum.Analyse(samples, ours)), libraryTime = Time(Library);
        Console.WriteLine($"64-band spectrum: engine FFT {ourTime:F2} us, FftSharp {libraryTime:F2} us; largest band difference {difference:E1}");
    }

    static void CompareResamplers()
    {
        const int inRate = 22050, outRate = 48000, length = inRate * 2;
        foreach (double hz in new[] { 1000.0, 3000.0, 8000.0 })
        {
            var input = Enumerable.Range(0, length).Select(i => (float)(0.5 * Math.Sin(2 * Math.PI * hz * i / inRate))).ToArray();
            int outLength = (int)((long)length * outRate / inRate);
            var linear = new float[outLength];
            double step = inRate / (double)outRate;
            for (int i = 0; i < outLength; i++)
            {
                double p = i * step;
                int i0 = (int)p;
                float f = (float)(p - i0);
                int i1 = Math.Min(i0 + 1, length - 1);
                linear[i] = input[i0] + (input[i1] - input[i0]) * f;
            }
            var resampler = new StreamResampler(inRate, outRate);
            var sinc = new List<float>();
            for (int at = 0; at < length; at += 2205) sinc.AddRange(resampler.Convert(input.AsSpan(at, Math.Min(2205, length - at))).ToArray());
            Console.WriteLine($"{hz,5} Hz at 22.05 kHz to 48 kHz: images at {Images(linear),6:F1} dB by straight lines, {Images([.. sinc]),6:F1} dB by NAudio's sinc");
        }
    }

    /// <summary>Energy above the source's band (11.025 kHz) against the whole, in dB, over a middle stretch.</summary>
    static double Images(float[] x)
    {
        const int n = 4096;
        int start = x.Length / 2 - n / 2;
        var bins = new Complex[n];
        for (int i = 0; i < n; i++) bins[i] = x[start + i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / n));
        FftSharp.FFT.Forward(bins);
        double above = 0, all = 0;
        for (int k = 1; k < n / 2; k++)
        {
            double e = bins[k].Magnitude * bins[k].Magnitude;
            all += e;
            if (k * 48000.0 / n > 11025) above += e;
        }
        return 10 * Math.Log10(above / all);
    }
}
