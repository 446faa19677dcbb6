/*
 * Checks WAV writing and reading, both by round trip and against bytes laid out by hand. Encoded
 * files are compared at fixed offsets, while ExtensibleFloatFile and Recode produce layouts the
 * encoder doesn't write itself. Files that can't be read must raise InvalidDataException with a
 * message.
 */
using System.Buffers.Binary;
using System.Text;
using Gadgets.Platform;
using static Gadgets.Tests.Platform.Audio.AudioFixtures;

namespace Gadgets.Tests.Platform.Audio;

public class WavFileTests
{
    /// <summary>
    /// samples counts frames for one channel, so the array needs samples × channels to hold the
    /// interleaved data.
    /// </summary>
    static float[] Data(AudioClip clip)
    {
        var data = new float[clip.samples * clip.channels];
        clip.GetData(data, 0);
        return data;
    }

    /// <summary>
    /// Sixteen-bit storage may be off by half a step from rounding; floats must come back exactly.
    /// </summary>
    [Theory]
    [InlineData(WavFormat.Pcm16, 0.5 / 32768)]
    [InlineData(WavFormat.Float32, 0.0)]
    public void A_clip_written_and_read_back_keeps_its_shape_and_samples(WavFormat format, double tolerance)
    {
        // Even and odd samples differ in sign and size, so swapped or merged channels would show.
        var samples = Enumerable.Range(0, 2000).Select(i => (float)Math.Sin(i * 0.01) * (i % 2 == 0 ? 0.9f : -0.3f)).ToArray();
        var clip = Clip(samples, channels: 2, frequency: 22050);
        string dir = Directory.CreateTempSubdirectory("wav").FullName;
        try
        {
            string path = Path.Combine(dir, "voice.wav");
            WavFile.Write(path, clip, format);
            var read = WavFile.Read(path);

            // 2000 interleaved values are 1000 stereo frames, and the clip is named after the file
            // without its extension.
            Assert.Equal((1000, 2, 22050, "voice"), (read.samples, read.channels, read.frequency, read.name));
            var back = Data(read);
            for (int i = 0; i < samples.Length; i++) Assert.Equal(samples[i], back[i], tolerance);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>A hand-made file: an odd-sized chunk before the format, an extensible float header, a short data chunk.</summary>
    static byte[] ExtensibleFloatFile(float[] samples, int claimedDataBytes)
    {
        var file = new MemoryStream();
        var w = new BinaryWriter(file);
        // The RIFF size is left at zero, so this file is read only if the reader doesn't rely on
        // it.
        w.Write(Encoding.ASCII.GetBytes("RIFF")); w.Write(0); w.Write(Encoding.ASCII.GetBytes("WAVE"));
        // The chunk claims 3 bytes but takes 4, as RIFF chunks start on even offsets. A reader
        // that skipped only 3 would miss the format chunk.
        w.Write(Encoding.ASCII.GetBytes("LIST")); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 });   // padded
        w.Write(Encoding.ASCII.GetBytes("fmt ")); w.Write(40);
        // 0xFFFE marks an extensible header. The rest is mono at 16000 Hz with 4 bytes per frame,
        // hence 64000 bytes per second.
        w.Write((ushort)0xFFFE); w.Write((ushort)1); w.Write(16000); w.Write(64000); w.Write((ushort)4); w.Write((ushort)32);
        w.Write((ushort)22); w.Write((ushort)32); w.Write(4);
        // The first two bytes of the sub-format carry the real format, 3 for float.
        w.Write((ushort)3); w.Write(new byte[14]);                                                  // float sub-format
        w.Write(Encoding.ASCII.GetBytes("data")); w.Write(claimedDataBytes);
        foreach (float s in samples) w.Write(s);
        return file.ToArray();
    }

    [Fact]
    public void Extra_chunks_extensible_headers_and_a_cut_off_data_chunk_are_read()
    {
        // The data chunk claims 400 bytes but only 12 follow, so the clip gets the three samples
        // that are there.
        var clip = WavFile.Read(ExtensibleFloatFile([0.5f, -0.25f, 0.125f], claimedDataBytes: 400), "mic");
        Assert.Equal((3, 1, 16000), (clip.samples, clip.channels, clip.frequency));
        Assert.Equal([0.5f, -0.25f, 0.125f], Data(clip));
    }

    [Fact]
    public void Sixteen_bit_samples_use_the_full_signed_range_and_clip_beyond_it()
    {
        // The scale is 32768: 0.5 gives 16384 and -1 gives -32768, while 1 would be 32768 and is
        // held at 32767.
        var bytes = WavFile.Encode(Clip([1f, -1f, 2f, 0.5f]));
        Assert.Equal(new short[] { 32767, -32768, 32767, 16384 },
            Enumerable.Range(0, 4).Select(i => BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + 2 * i))).ToArray());
    }

    /// <summary>
    /// Cutting the encoded file at 36 bytes keeps the RIFF header (12) and the format chunk (24)
    /// but drops the data chunk.
    /// </summary>
    public static TheoryData<string, byte[]> Refused => new()
    {
        { "empty", [] },
        { "not RIFF", Encoding.ASCII.GetBytes("RIFX\0\0\0\0WAVEfmt ") },
        { "no data", WavFile.Encode(Clip([0.1f]))[..36] },
        { "ADPCM", Recode(WavFile.Encode(Clip([0.1f, 0.2f])), format: 2) },
        { "no channels", Recode(WavFile.Encode(Clip([0.1f, 0.2f])), channels: 0) },
    };

    /// <summary>
    /// Offsets 20 and 22 hold the format and channel count when the format chunk comes first, as in
    /// Encode's output. The array is changed in place and returned.
    /// </summary>
    static byte[] Recode(byte[] file, ushort? format = null, ushort? channels = null)
    {
        if (format is { } f) BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(20), f);
        if (channels is { } c) BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(22), c);
        return file;
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_file_that_is_not_a_readable_wav_is_refused(string what, byte[] file)
    {
        var e = Assert.Throws<InvalidDataException>(() => WavFile.Read(file, what));
        Assert.False(string.IsNullOrEmpty(e.Message));
    }
}
