using System.Numerics;

namespace Gadgets.Platform;

/// <summary>
/// Frequency bands of a block of samples: a Blackman window, a radix-2 FFT, and the magnitude of the first
/// half of the bins. Band k is centred on k × sampleRate / samples.Length; a sine of amplitude A at the centre
/// of a band reads about A there.
/// </summary>
public static class Spectrum
{
    /// <summary>Writes samples.Length / 2 bands; samples.Length must be a power of two, twice bands.Length.</summary>
    public static void Analyse(ReadOnlySpan<float> samples, Span<float> bands)
    {
        int n = samples.Length;
        if (n < 2 || !int.IsPow2(n) || bands.Length != n / 2)
            throw new ArgumentException("a power-of-two block of samples and half as many bands are needed");

        var bins = new Complex[n];
        double windowSum = 0;
        for (int i = 0; i < n; i++)
        {
            double w = Blackman(i, n);
            windowSum += w;
            bins[i] = new Complex(samples[i] * w, 0);
        }
        Transform(bins);
        for (int k = 0; k < bands.Length; k++)
            bands[k] = (float)(bins[k].Magnitude * (k == 0 ? 1 : 2) / windowSum);
    }

    static double Blackman(int i, int n)
    {
        double x = 2 * Math.PI * i / (n - 1);
        return 0.42 - 0.5 * Math.Cos(x) + 0.08 * Math.Cos(2 * x);
    }

    /// <summary>In-place iterative FFT (decimation in time).</summary>
    static void Transform(Complex[] a)
    {
        int n = a.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (a[i], a[j]) = (a[j], a[i]);
        }
        for (int size = 2; size <= n; size <<= 1)
        {
            var step = Complex.FromPolarCoordinates(1, -2 * Math.PI / size);
            for (int start = 0; start < n; start += size)
            {
                var w = Complex.One;
                for (int k = 0; k < size / 2; k++)
                {
                    var even = a[start + k];
                    var odd = a[start + k + size / 2] * w;
                    a[start + k] = even + odd;
                    a[start + k + size / 2] = even - odd;
                    w *= step;
                }
            }
        }
    }
}
