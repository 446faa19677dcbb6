using System.Buffers.Binary;

namespace Gadgets.Desktop.Rendering;

/// <summary>
/// Which characters a font file has, read from its own character map ('cmap': the Unicode subtable of format 12, or
/// else of format 4) in the file's bytes: the check a text makes for every new character, without a second copy of
/// the font (the rasteriser's reading of a font copies it whole into native memory) or Skia's font manager.
/// </summary>
internal sealed class FontCharacters
{
    readonly byte[] font;
    /// <summary>Where the chosen subtable starts in the file, and its format (12, 4, or 0 when there is none).</summary>
    readonly int table, format;

    public FontCharacters(byte[] font)
    {
        this.font = font;
        (table, format) = FindSubtable(font);
    }

    /// <summary>Whether the font maps this character to a glyph.</summary>
    public bool Has(int character)
    {
        try
        {
            return format switch
            {
                12 => Format12(character),
                4 => character <= 0xFFFF && Format4(character),
                _ => false,
            };
        }
        catch (ArgumentOutOfRangeException) { return false; }   // a map that points past the end of the file
    }

    static (int Table, int Format) FindSubtable(byte[] font)
    {
        try
        {
            int cmap = -1, tables = U16(font, 4);
            for (int i = 0; i < tables && cmap < 0; i++)
                if (U32(font, 12 + 16 * i) == 0x636D6170) cmap = (int)U32(font, 12 + 16 * i + 8);   // 'cmap'
            if (cmap < 0) return (0, 0);
            int best = 0, bestRank = 0;
            for (int i = 0, count = U16(font, cmap + 2); i < count; i++)
            {
                int record = cmap + 4 + 8 * i, platform = U16(font, record), encoding = U16(font, record + 2);
                int at = cmap + (int)U32(font, record + 4), subFormat = U16(font, at);
                bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
                int rank = !unicode ? 0 : subFormat == 12 ? 2 : subFormat == 4 ? 1 : 0;
                if (rank > bestRank) (best, bestRank) = (at, rank);
            }
            return bestRank == 0 ? (0, 0) : (best, U16(font, best));
        }
        catch (ArgumentOutOfRangeException) { return (0, 0); }
    }

    /// <summary>Groups of consecutive characters on consecutive glyphs, sorted: a binary search.</summary>
    bool Format12(int character)
    {
        int low = 0, high = (int)U32(font, table + 12) - 1;
        while (low <= high)
        {
            int middle = (low + high) / 2, group = table + 16 + 12 * middle;
            uint start = U32(font, group), end = U32(font, group + 4);
            if ((uint)character < start) high = middle - 1;
            else if ((uint)character > end) low = middle + 1;
            else return U32(font, group + 8) + ((uint)character - start) != 0;
        }
        return false;
    }

    /// <summary>Segments of the 16-bit characters by their last character, sorted; glyph 0 is the missing glyph.</summary>
    bool Format4(int character)
    {
        int segments = U16(font, table + 6) / 2;
        int ends = table + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, offsets = deltas + 2 * segments;
        int low = 0, high = segments - 1;
        while (low < high)
        {
            int middle = (low + high) / 2;
            if (U16(font, ends + 2 * middle) < character) low = middle + 1;
            else high = middle;
        }
        if (U16(font, ends + 2 * low) < character || U16(font, starts + 2 * low) > character) return false;
        int delta = U16(font, deltas + 2 * low), rangeOffset = U16(font, offsets + 2 * low);
        if (rangeOffset == 0) return ((character + delta) & 0xFFFF) != 0;
        int glyph = U16(font, offsets + 2 * low + rangeOffset + 2 * (character - U16(font, starts + 2 * low)));
        return glyph != 0 && ((glyph + delta) & 0xFFFF) != 0;
    }

    static int U16(byte[] bytes, int at) => BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(at, 2));

    static uint U32(byte[] bytes, int at) => BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(at, 4));
}
