using System.Buffers.Binary;
using SkiaSharp;

namespace Gadgets.Desktop.Rendering;

/// <summary>
/// The bytes of one font face for the text rasteriser, which reads single-face files only: a face that lives in a
/// collection (.ttc/.otc, as most Chinese and Japanese fonts do) is written out as a file of its own from its tables.
/// </summary>
internal static class FontFile
{
    public static byte[]? Read(SKTypeface typeface)
    {
        using var stream = typeface.OpenStream(out _);
        if (stream == null || !stream.HasLength || stream.Length < 4) return null;
        // Straight into the array the rasteriser keeps: a copy in Skia's memory first would be freed into the C heap,
        // which keeps it.
        var bytes = new byte[stream.Length];
        if (stream.Read(bytes, bytes.Length) != bytes.Length) return null;
        return "ttcf"u8.SequenceEqual(bytes.AsSpan(0, 4)) ? FromTables(typeface) : bytes;
    }

    /// <summary>A single-face font file made of the face's tables: the header, the table directory, then each table.</summary>
    static byte[]? FromTables(SKTypeface typeface)
    {
        uint[] tags = [.. typeface.GetTableTags().Order()];
        if (tags.Length == 0) return null;
        var tables = tags.Select(typeface.GetTableData).ToArray();
        int directory = 12 + 16 * tags.Length;
        var file = new byte[directory + tables.Sum(t => (t.Length + 3) & ~3)];
        int log2 = (int)Math.Log2(tags.Length), searchRange = 16 << log2;
        bool cff = tags.Contains(Tag("CFF "));
        BinaryPrimitives.WriteUInt32BigEndian(file, cff ? Tag("OTTO") : 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(file.AsSpan(4), (ushort)tags.Length);
        BinaryPrimitives.WriteUInt16BigEndian(file.AsSpan(6), (ushort)searchRange);
        BinaryPrimitives.WriteUInt16BigEndian(file.AsSpan(8), (ushort)log2);
        BinaryPrimitives.WriteUInt16BigEndian(file.AsSpan(10), (ushort)(16 * tags.Length - searchRange));
        int offset = directory;
        for (int i = 0; i < tags.Length; i++)
        {
            var record = file.AsSpan(12 + 16 * i);
            BinaryPrimitives.WriteUInt32BigEndian(record, tags[i]);
            tables[i].CopyTo(file, offset);
            BinaryPrimitives.WriteUInt32BigEndian(record[4..], Checksum(file.AsSpan(offset, (tables[i].Length + 3) & ~3)));
            BinaryPrimitives.WriteUInt32BigEndian(record[8..], (uint)offset);
            BinaryPrimitives.WriteUInt32BigEndian(record[12..], (uint)tables[i].Length);
            offset += (tables[i].Length + 3) & ~3;
        }
        return file;
    }

    static uint Tag(string name) => (uint)(name[0] << 24 | name[1] << 16 | name[2] << 8 | name[3]);

    static uint Checksum(ReadOnlySpan<byte> table)
    {
        uint sum = 0;
        for (int i = 0; i + 4 <= table.Length; i += 4) sum += BinaryPrimitives.ReadUInt32BigEndian(table[i..]);
        return sum;
    }
}
