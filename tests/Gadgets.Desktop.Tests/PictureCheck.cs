using SkiaSharp;

namespace Gadgets.Desktop.Tests;

/// <summary>What a screenshot holds, in numbers that tell a drawn screen from a blank one.</summary>
public sealed class PictureCheck
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>Different colours, counting 4 bits a channel (so noise does not count).</summary>
    public int DistinctColours { get; }
    /// <summary>Share of pixels clearly unlike the most common colour (the background).</summary>
    public double ShareUnlikeBackground { get; }
    /// <summary>Share of bright pixels: text and signal colours on the night background.</summary>
    public double ShareBright { get; }
    readonly SKColor[] pixels;

    public PictureCheck(string pngPath)
    {
        using var bitmap = SKBitmap.Decode(pngPath) ?? throw new InvalidDataException(pngPath + " is not a readable picture");
        Width = bitmap.Width;
        Height = bitmap.Height;
        pixels = bitmap.Pixels;
        var counts = new Dictionary<int, int>();
        foreach (var p in pixels)
        {
            int key = (p.Red >> 4) << 8 | (p.Green >> 4) << 4 | (p.Blue >> 4);
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        DistinctColours = counts.Count;
        var background = pixels.GroupBy(p => p).MaxBy(g => g.Count())!.Key;
        ShareUnlikeBackground = pixels.Count(p => Distance(p, background) > 24) / (double)pixels.Length;
        ShareBright = pixels.Count(p => (p.Red * 3 + p.Green * 6 + p.Blue) / 10 > 128) / (double)pixels.Length;
    }

    /// <summary>Share of pixels that differ clearly between two screenshots of the same size.</summary>
    public double ShareChangedFrom(PictureCheck other)
    {
        if (other.Width != Width || other.Height != Height) return 1;
        int changed = 0;
        for (int i = 0; i < pixels.Length; i++) if (Distance(pixels[i], other.pixels[i]) > 24) changed++;
        return changed / (double)pixels.Length;
    }

    /// <summary>Share of pixels close to a colour (a signal colour of the palette, say) within a band of rows from the top.</summary>
    public double ShareNear(SKColor colour, int fromRow = 0, int toRow = int.MaxValue)
    {
        int rows = Math.Min(toRow, Height) - fromRow, near = 0;
        for (int y = fromRow; y < fromRow + rows; y++)
            for (int x = 0; x < Width; x++)
                if (Distance(pixels[y * Width + x], colour) < 60) near++;
        return near / (double)(rows * Width);
    }

    static int Distance(SKColor a, SKColor b) => Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue);

    public override string ToString() => FormattableString.Invariant(
        $"{Width}x{Height}, {DistinctColours} colours, {ShareUnlikeBackground:P1} unlike the background, {ShareBright:P2} bright");
}
