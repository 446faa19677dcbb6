/*
 * Builds broken record streams, by patching valid ones, by hand or from random noise, and checks
 * how they are refused. The patch helpers change chosen bytes in a copy, and Cases pairs each
 * result with a name and the record kind it is read as. The theory sends a real file through
 * RecordFile.Load, while the two facts call FromNrbf directly. The helpers search for fixed record
 * types and object ids, so they depend on how our writer numbers its objects.
 */
using System.Buffers.Binary;
using Gadgets.Data;
using Gadgets.Platform;

namespace Gadgets.Interop.Tests;

using ApplicationData = Gadgets.Data.ApplicationData;
using ConfigData = Gadgets.Data.ConfigData;

/// <summary>
/// Files that are not records: each is kept aside as .corrupt, reads as missing with a warning, throws
/// nothing and allocates little however large the lengths it claims.
/// </summary>
public sealed class HostileFileTests : IDisposable
{
    /// <summary>Whatever lengths a file claims, reading it costs at most a small multiple of its real size.</summary>
    static long AllocationLimit(int fileBytes) => (1 << 20) + 32L * fileBytes;
    /// <summary>
    /// xunit makes a new instance for each test case, so no .corrupt file of another case can be in
    /// the way.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("gadgets-hostile-").FullName;

    const int NrbfReaderLimit = Gadgets.Platform.Nrbf.NrbfReader.MaxStreamBytes;

    public HostileFileTests() => Log.ToConsole = false;
    public void Dispose() => Directory.Delete(folder, recursive: true);

    static byte[] GoodProgress() => new ApplicationData
    {
        timeUpdated = 12345,
        completedStickerIds = ["CODEBREAKER_FEET", "VOICE_ECHO", "CODEBREAKER_FEET"],
        featuresUsed = ["Home"],
    }.ToNrbf();

    static byte[] GoodConfig() => new ConfigData { uid = "u1", username = "Agent", guardianEmail = "g@example.org" }.ToNrbf();

    public static TheoryData<string, bool, byte[]> Cases()
    {
        // The flag chooses the file name and the decoder, not what the bytes hold: a config stream
        // under true is read as progress.
        var data = new TheoryData<string, bool, byte[]>
        {
            { "empty", true, [] },
            { "config in the progress file", true, GoodConfig() },
            { "progress in the config file", false, GoodProgress() },
            { "another root class", false, Replace(GoodConfig(), "ConfigData"u8, "ConfigDatX"u8) },
            { "avatar length 2^31-1", true, PatchArrayLength(GoodProgress(), 0x0F, int.MaxValue) },
            { "avatar length -2^31", true, PatchArrayLength(GoodProgress(), 0x0F, int.MinValue) },
            { "items length 2^31-1", true, PatchArrayLength(GoodProgress(), 0x11, int.MaxValue) },
            { "items of 2^31-1 nulls in five bytes", true, HugeNullItems() },
            { "string length 2^31-1", false, PatchFirstStringLength(GoodConfig()) },
            { "member count 2^31-1", false, PatchMemberCount(GoodConfig()) },
            { "list refers to the root", true, PatchReference(GoodProgress(), from: 3, to: 1) },
            { "list items refer to their list", true, PatchReference(GoodProgress(), from: 6, to: 3) },
            { "reference to nothing", true, PatchReference(GoodProgress(), from: 4, to: 999) },
            { "25,000 nested objects", true, DeepNesting(25_000) },
            { "list size beyond its items", true, PatchListSize(GoodProgress(), 9) },
            { "larger than any record", false, new byte[NrbfReaderLimit + 1] },
        };
        for (int seed = 1; seed <= 3; seed++)
        {
            var random = new Random(seed);
            var noise = new byte[4096];
            random.NextBytes(noise);
            data.Add($"random 4 KB #{seed}", seed % 2 == 0, noise);
            var headed = (byte[])noise.Clone();
            GoodProgress().AsSpan(0, 17).CopyTo(headed);   // a real header, then noise
            data.Add($"header then random #{seed}", true, headed);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_hostile_file_reads_as_missing_and_is_kept_aside(string name, bool progress, byte[] bytes)
    {
        string path = Path.Combine(folder, progress ? "uid.a00" : "config.c00");
        File.WriteAllBytes(path, bytes);
        var warnings = new List<string>();
        // The log event is static, so lines that do not name this file are left out; the count
        // below then holds even when other tests log.
        void Listen(LogLevel level, string line) { if (level == LogLevel.Warning && line.Contains(path)) warnings.Add(line); }
        Log.Written += Listen;
        try
        {
            // Counts what this thread has ever allocated, so a big buffer shows even after it was
            // collected. For a 4,096-byte file the limit is 1,048,576 + 131,072 = 1,179,648 bytes.
            long before = GC.GetAllocatedBytesForCurrentThread();
            object? record = progress
                ? RecordFile.Load(path, ApplicationData.FromNrbf, "Test--Load")
                : RecordFile.Load(path, ConfigData.FromNrbf, "Test--Load");
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.Null(record);
            Assert.True(allocated < AllocationLimit(bytes.Length), $"{name}: {allocated} bytes allocated");
            Assert.False(File.Exists(path));
            Assert.Equal(bytes, File.ReadAllBytes(path + RecordFile.CorruptSuffix));
            Assert.Single(warnings);
        }
        finally { Log.Written -= Listen; }
    }

    [Fact]
    public void Every_truncation_of_a_good_file_is_refused()
    {
        foreach (var (good, decode) in new (byte[], Func<byte[], object>)[] { (GoodProgress(), ApplicationData.FromNrbf), (GoodConfig(), ConfigData.FromNrbf) })
        {
            // The whole stream must decode first, or the refusals below would prove nothing about
            // truncation.
            Assert.NotNull(decode(good));
            // Runs from the empty file up to one that lacks just its last byte. Assert.Throws
            // accepts no other exception type, so an index or end-of-stream error escaping from
            // the decoder fails the test.
            for (int length = 0; length < good.Length; length++)
                Assert.Throws<InvalidDataException>(() => decode(good[..length]));
        }
    }

    [Fact]
    public void List_size_smaller_than_its_items_takes_only_the_first_entries()
    {
        // The stored size falls from 3 to 2, so the second CODEBREAKER_FEET is left out. A size
        // above the items, such as the 9 in Cases, is refused instead.
        var read = ApplicationData.FromNrbf(PatchListSize(GoodProgress(), 2));
        Assert.Equal(["CODEBREAKER_FEET", "VOICE_ECHO"], read.completedStickerIds);
    }

    // --- byte surgery on streams our writer produced (layout: root 1, library 2, first list 3, avatar 4, second list 5, items 6 and 7)

    static byte[] Replace(byte[] bytes, ReadOnlySpan<byte> what, ReadOnlySpan<byte> with)
    {
        // Overwrites in place without moving the rest, so both texts need the same byte length.
        // ConfigData and ConfigDatX have ten bytes each, which keeps the length prefix before them
        // true.
        var copy = (byte[])bytes.Clone();
        int at = copy.AsSpan().IndexOf(what);
        Assert.True(at >= 0);
        with.CopyTo(copy.AsSpan(at));
        return copy;
    }

    /// <summary>The first array record of the given record type: type byte, id, length.</summary>
    static byte[] PatchArrayLength(byte[] bytes, byte recordType, int length)
    {
        var copy = (byte[])bytes.Clone();
        int at = FindRecord(copy, recordType);
        // The length follows one type byte and a four-byte id, hence the offset of 5.
        BinaryPrimitives.WriteInt32LittleEndian(copy.AsSpan(at + 5), length);
        return copy;
    }

    /// <summary>
    /// Starts after the header, 1 + 4 * 4 = 17 bytes. Checking the id rules out chance matches: the
    /// length prefix of the 15-letter name ApplicationData is 0x0F too, but the four letters after
    /// it read as a number far above 7.
    /// </summary>
    static int FindRecord(byte[] bytes, byte recordType)
    {
        // an array record carries its id right after the type byte; ids 3..7 are the referenced objects
        for (int i = 17; i < bytes.Length - 9; i++)
            if (bytes[i] == recordType && BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(i + 1)) is >= 3 and <= 7) return i;
        throw new InvalidOperationException("record not found");
    }

    /// <summary>
    /// Cuts the stream after the first string array's id, then claims 2^31-1 items and a single run
    /// of as many nulls. The two counts agree, so comparing them cannot expose the file.
    /// </summary>
    static byte[] HugeNullItems()
    {
        byte[] good = GoodProgress();
        int at = FindRecord(good, 0x11);
        var stream = new List<byte>(good[..(at + 5)]);
        stream.AddRange(BitConverter.GetBytes(int.MaxValue));
        stream.Add(0x0E);   // ObjectNullMultiple
        stream.AddRange(BitConverter.GetBytes(int.MaxValue));
        stream.Add(0x0B);
        return [.. stream];
    }

    /// <summary>
    /// Id 3 is the uid "u1", whose length fits the one byte that is replaced here by five. Each
    /// carries seven bits, lowest first, so four full bytes and 0x07 give 28 + 3 set bits, which is
    /// 2^31-1.
    /// </summary>
    static byte[] PatchFirstStringLength(byte[] bytes)
    {
        // first BinaryObjectString: 0x06, id, then the 7-bit length; make it 2^31-1 and keep the rest
        int at = bytes.AsSpan().IndexOf(new byte[] { 0x06, 0x03, 0, 0, 0 });
        return [.. bytes[..(at + 5)], 0xFF, 0xFF, 0xFF, 0xFF, 0x07, .. bytes[(at + 6)..]];
    }

    static byte[] PatchMemberCount(byte[] bytes)
    {
        var copy = (byte[])bytes.Clone();
        int at = copy.AsSpan().IndexOf("ConfigData"u8) + "ConfigData".Length;
        BinaryPrimitives.WriteInt32LittleEndian(copy.AsSpan(at), int.MaxValue);
        return copy;
    }

    /// <summary>
    /// The search pattern holds the old id in a single byte, so from must stay below 256. The new
    /// id is written as a full 32-bit integer, which leaves room for 999.
    /// </summary>
    static byte[] PatchReference(byte[] bytes, int from, int to)
    {
        var copy = (byte[])bytes.Clone();
        byte[] reference = [0x09, (byte)from, 0, 0, 0];
        int at = copy.AsSpan().IndexOf(reference);
        Assert.True(at >= 0);
        BinaryPrimitives.WriteInt32LittleEndian(copy.AsSpan(at + 1), to);
        return copy;
    }

    static byte[] PatchListSize(byte[] bytes, int size)
    {
        // the first list's values: reference to its items (id 6), then _size, _version
        var copy = (byte[])bytes.Clone();
        int at = copy.AsSpan().IndexOf(new byte[] { 0x09, 6, 0, 0, 0 });
        BinaryPrimitives.WriteInt32LittleEndian(copy.AsSpan(at + 5), size);
        return copy;
    }

    /// <summary>A root whose one member holds an object holding an object ... nested inline <paramref name="depth"/> deep.</summary>
    static byte[] DeepNesting(int depth)
    {
        using var buffer = new MemoryStream();
        using var w = new BinaryWriter(buffer);
        w.Write((byte)0); w.Write(1); w.Write(-1); w.Write(1); w.Write(0);
        w.Write((byte)12); w.Write(2); w.Write("Lib");
        w.Write((byte)5); w.Write(1); w.Write("ApplicationData"); w.Write(1); w.Write("completedStickerIds");
        w.Write((byte)2); w.Write(2);                       // member type Object, library 2
        w.Write((byte)5); w.Write(3); w.Write("Node"); w.Write(1); w.Write("next"); w.Write((byte)2); w.Write(2);
        // Each record is the value of the previous one's next member and reuses the layout of
        // Node, id 3. At 9 bytes a level, 25,000 levels take only 225,000 bytes, yet a reader that
        // recurses per level could overflow the stack, which .NET code cannot catch.
        for (int id = 4; id < depth + 4; id++) { w.Write((byte)1); w.Write(id); w.Write(3); }   // ClassWithId, nested
        w.Write((byte)10);
        w.Write((byte)11);
        w.Flush();
        return buffer.ToArray();
    }
}
