using NAudio.Dsp;

namespace Gadgets.Platform;

/// <summary>
/// Converts a stream of mono blocks from one rate to another as they arrive, with a windowed-sinc filter: a
/// microphone at 44.1 kHz (or a 22.05 kHz speech file) becomes a recording at the output rate without the
/// images that straight-line interpolation leaves around high voices. Equal rates pass through untouched.
/// </summary>
public sealed class StreamResampler
{
    readonly WdlResampler? filter;
    readonly int inputRate, outputRate;
    float[] output = [];

    public StreamResampler(int inputRate, int outputRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(inputRate, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(outputRate, 1);
        this.inputRate = inputRate;
        this.outputRate = outputRate;
        if (inputRate == outputRate) return;
        filter = new WdlResampler();
        filter.SetMode(true, 2, false);
        filter.SetFilterParms();
        // Input-driven: every block goes in whole, and out comes what it makes at the new rate.
        filter.SetFeedMode(true);
        filter.SetRates(inputRate, outputRate);
    }

    public int InputRate => inputRate;

    /// <summary>The block at the output rate; the span is valid until the next call.</summary>
    public ReadOnlySpan<float> Convert(ReadOnlySpan<float> input)
    {
        if (filter == null) return input;
        int room = (int)((long)input.Length * outputRate / inputRate) + 64;
        if (output.Length < room) output = new float[room];
        int wanted = filter.ResamplePrepare(input.Length, 1, out Span<float> buffer);
        int given = Math.Min(wanted, input.Length);
        input[..given].CopyTo(buffer);
        int made = filter.ResampleOut(output, given, output.Length, 1);
        return output.AsSpan(0, made);
    }
}
