/*
 * Loads a WAV into an AudioClip of floats and turns a clip back into WAV bytes. The path and
 * stream reads both gather all the bytes and hand them to the span overload, which walks the
 * chunks, remembers the format fields and passes the sound data to Decode. Writing goes the other
 * way: both Write methods let Encode build the whole file in memory before any byte goes out.
 * Reading and 16-bit writing must keep the same scale of 32768 steps, or a saved clip would come
 * back louder or quieter.
 */
using System.Buffers.Binary;
using System.Text;

namespace Gadgets.Platform;

/// <summary>Sample formats a WAV file can be written in.</summary>
public enum WavFormat { Pcm16, Float32 }

/// <summary>
/// Reads and writes RIFF WAV files: 8/16/24/32-bit PCM and 32/64-bit float (plain or extensible headers) in,
/// 16-bit PCM or 32-bit float out. A file that is not a WAV, or uses another coding, is refused with an
/// <see cref="InvalidDataException"/>; a data chunk cut short (a recording interrupted) is read as far as it goes.
/// </summary>
public static class WavFile
{
    const ushort FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;

    public static AudioClip Read(string path) => Read(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));

    /// <summary>
    /// Copies from the stream's current position to its end, so the stream needs neither a length
    /// nor seeking; it is left open for the caller.
    /// </summary>
    public static AudioClip Read(Stream stream, string name)
    {
        using var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        return Read(buffer.ToArray(), name);
    }

    public static AudioClip Read(ReadOnlySpan<byte> file, string name)
    {
        if (file.Length < 12 || Tag(file, 0) != "RIFF" || Tag(file, 8) != "WAVE")
            throw new InvalidDataException("not a WAV file");

        ushort format = 0, channels = 0, bits = 0;
        int rate = 0;
        bool haveFormat = false;
        int at = 12;
        while (at + 8 <= file.Length)
        {
            string id = Tag(file, at);
            // The size is unsigned and kept in a long, so a huge value cannot turn negative;
            // available then cuts it to the bytes really there.
            long size = BinaryPrimitives.ReadUInt32LittleEndian(file[(at + 4)..]);
            int body = at + 8;
            int available = (int)Math.Min(size, file.Length - body);
            if (id == "fmt ")
            {
                // The last field read, the bits per sample, ends at byte 16 of the chunk.
                if (available < 16) throw new InvalidDataException("WAV format chunk too short");
                var f = file.Slice(body, available);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(f[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                // An extensible header keeps the real coding at offset 24, so two more bytes must
                // be there. Replacing format here lets Decode treat both header kinds alike.
                if (format == FormatExtensible)
                {
                    if (available < 26) throw new InvalidDataException("WAV extensible format chunk too short");
                    format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);   // first field of the sub-format id
                }
                haveFormat = true;
            }
            else if (id == "data")
            {
                // Samples mean nothing without their format, so the format chunk must come first.
                // The first data chunk ends the walk, and chunks after it are not looked at.
                if (!haveFormat) throw new InvalidDataException("WAV data before its format");
                return Decode(file.Slice(body, available), name, format, channels, rate, bits);
            }
            // An odd chunk has one filler byte: size 5 moves on by 6 after the 8-byte header.
            // Capping at the file's length ends the loop when a chunk claims more than is left.
            at = (int)Math.Min(file.Length, body + size + (size & 1));   // chunks are padded to even sizes
        }
        throw new InvalidDataException("WAV file without data");
    }

    static AudioClip Decode(ReadOnlySpan<byte> data, string name, ushort format, int channels, int rate, int bits)
    {
        bool pcm = format == FormatPcm && bits is 8 or 16 or 24 or 32;
        bool floating = format == FormatFloat && bits is 32 or 64;
        if (!pcm && !floating) throw new InvalidDataException($"WAV coding {format} with {bits} bits is not supported");
        // The rate was read as a signed number, so one too large for an int arrives negative and
        // is refused here too. A zero channel count would divide by zero below.
        if (channels < 1 || rate < 1) throw new InvalidDataException("WAV format without channels or rate");

        int bytesPerSample = bits / 8;
        // Whole frames only: 10 bytes of 16-bit stereo, at 4 bytes a frame, give 2 frames and the
        // last 2 bytes are dropped. This also keeps each read below inside the data.
        int frames = data.Length / (bytesPerSample * channels);
        var samples = new float[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            var b = data[(i * bytesPerSample)..];
            // Eight-bit sound is unsigned with silence at 128; the wider PCM sizes are signed. In
            // the 24-bit case the sbyte cast carries the sign: bytes 00 00 80 give -8388608, thus
            // -1. The catch-all arms are exact only because Decode has already refused other
            // formats and sizes.
            samples[i] = (format, bits) switch
            {
                (FormatPcm, 8) => (b[0] - 128) / 128f,
                (FormatPcm, 16) => BinaryPrimitives.ReadInt16LittleEndian(b) / 32768f,
                (FormatPcm, 24) => ((b[0] | b[1] << 8 | (sbyte)b[2] << 16)) / 8388608f,
                (FormatPcm, _) => BinaryPrimitives.ReadInt32LittleEndian(b) / 2147483648f,
                (_, 32) => BinaryPrimitives.ReadSingleLittleEndian(b),
                _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(b),
            };
        }
        var clip = AudioClip.Create(name, frames, channels, rate);
        clip.SetData(samples, 0);
        return clip;
    }

    /// <summary>Writes the clip to a file atomically (a reader never sees half a file).</summary>
    public static void Write(string path, AudioClip clip, WavFormat format = WavFormat.Pcm16) =>
        DataFolder.WriteAllBytesAtomic(path, Encode(clip, format));

    public static void Write(Stream stream, AudioClip clip, WavFormat format = WavFormat.Pcm16) =>
        stream.Write(Encode(clip, format));

    public static byte[] Encode(AudioClip clip, WavFormat format = WavFormat.Pcm16)
    {
        var samples = new float[clip.samples * clip.channels];
        clip.GetData(samples, 0);
        int bytesPerSample = format == WavFormat.Pcm16 ? 2 : 4;
        int dataBytes = samples.Length * bytesPerSample;
        // The header takes 44 bytes: 12 for RIFF and WAVE, 24 for the format chunk, 8 for the data
        // chunk's tag and size. Samples of 2 or 4 bytes keep the data even, so no filler byte is
        // needed.
        var file = new byte[44 + dataBytes];
        var w = file.AsSpan();
        Encoding.ASCII.GetBytes("RIFF", w);
        // This size leaves out the 8 bytes of its own tag and field: 100 frames of 16-bit stereo
        // are 400 data bytes, 436 here, 444 in the file.
        BinaryPrimitives.WriteInt32LittleEndian(w[4..], 36 + dataBytes);
        Encoding.ASCII.GetBytes("WAVEfmt ", w[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(w[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(w[20..], format == WavFormat.Pcm16 ? FormatPcm : FormatFloat);
        BinaryPrimitives.WriteUInt16LittleEndian(w[22..], (ushort)clip.channels);
        BinaryPrimitives.WriteInt32LittleEndian(w[24..], clip.frequency);
        BinaryPrimitives.WriteInt32LittleEndian(w[28..], clip.frequency * clip.channels * bytesPerSample);
        BinaryPrimitives.WriteUInt16LittleEndian(w[32..], (ushort)(clip.channels * bytesPerSample));
        BinaryPrimitives.WriteUInt16LittleEndian(w[34..], (ushort)(bytesPerSample * 8));
        Encoding.ASCII.GetBytes("data", w[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(w[40..], dataBytes);
        var body = w[44..];
        for (int i = 0; i < samples.Length; i++)
        {
            // ToPcm16 rounds and clamps, so 1.0 becomes 32767, and NaN or infinity becomes 0.
            // Float output stores each value unchanged, even outside -1 to 1.
            if (format == WavFormat.Pcm16)
                BinaryPrimitives.WriteInt16LittleEndian(body[(i * 2)..], ToPcm16(samples[i]));
            else
                BinaryPrimitives.WriteSingleLittleEndian(body[(i * 4)..], samples[i]);
        }
        return file;
    }

    /// <summary>The same scale as reading (1/32768 a step), so a round trip is off by half a step at most.</summary>
    static short ToPcm16(float v) => (short)Math.Clamp(Math.Round(float.IsFinite(v) ? v * 32768.0 : 0), short.MinValue, short.MaxValue);

    /// <summary>
    /// Needs four bytes from at on, which the callers check first. The comparison is exact, so "fmt
    /// " must keep its trailing space.
    /// </summary>
    static string Tag(ReadOnlySpan<byte> file, int at) => Encoding.ASCII.GetString(file.Slice(at, 4));
}
