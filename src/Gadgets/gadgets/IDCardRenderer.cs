using System.Buffers.Binary;
using System.Collections.Concurrent;
using Gadgets.Platform;
using SkiaSharp;

namespace Gadgets.Kit;

/// <summary>One layer of an avatar as drawn: its picture and the colour that tints it.</summary>
public readonly record struct AvatarLayer(string Picture, Color Tint)
{
    /// <summary>The layers an avatar shows now, bottom first.</summary>
    public static AvatarLayer[] Of(AvatarController avatar) =>
        [.. AvatarLayers.InDrawingOrder(avatar).Where(i => i.sprite != null).Select(i => new AvatarLayer(i.sprite!, i.color))];
}

/// <summary>
/// Draws an agent's ID card as a PNG without a window, in the house style: a bank-card shape at print resolution
/// (85.6 x 54 mm at 300 dots per inch), the avatar on the left and the agent's name, number and issue date beside it.
/// </summary>
public static class IDCardRenderer
{
    public const int Width = 1011, Height = 638, Dpi = 300;
    /// <summary>Where the avatar sits on the card, in pixels.</summary>
    public static readonly SKRectI AvatarRect = SKRectI.Create(44, 158, 436, 436);
    /// <summary>The box the agent's name is written in, in pixels: one line, or two for a long name.</summary>
    public static readonly SKRectI NameRect = SKRectI.Create(526, 216, 445, 100);

    const float Corner = 40, Edge = 6, HeaderHeight = 118;
    const string Sans = "DejaVu Sans", Mono = "DejaVu Sans Mono";
    static readonly SKColor Night = SKColor.Parse("#0E1630"), Panel = SKColor.Parse("#1B2750"), PanelEdge = SKColor.Parse("#2F4A8A"),
        Cyan = SKColor.Parse("#22E4FF"), Sunshine = SKColor.Parse("#FFD23F"), HotPink = SKColor.Parse("#FF3D8B"),
        Paper = SKColor.Parse("#F4F7FF"), Muted = SKColor.Parse("#5D6A92");

    /// <summary>The card as PNG bytes, marked as 300 dots per inch so that it prints at card size.</summary>
    public static byte[] RenderPng(IDCard card, IReadOnlyList<AvatarLayer> avatar)
    {
        using var bitmap = Render(card, avatar);
        using var image = SKImage.FromBitmap(bitmap);
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        return WithResolution(png.ToArray(), Dpi);
    }

    /// <summary>The card as pixels.</summary>
    public static SKBitmap Render(IDCard card, IReadOnlyList<AvatarLayer> avatar)
    {
        var bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        var cardRect = new SKRect(Edge / 2, Edge / 2, Width - Edge / 2, Height - Edge / 2);
        using var shape = new SKRoundRect(cardRect, Corner);

        canvas.Save();
        canvas.ClipRoundRect(shape, antialias: true);
        canvas.Clear(Paper);
        using (var header = Fill(Panel)) canvas.DrawRect(0, 0, Width, HeaderHeight, header);
        using (var stripe = Fill(Cyan)) canvas.DrawRect(0, HeaderHeight, Width, 10, stripe);
        using (var foot = Fill(Sunshine)) canvas.DrawRect(0, Height - 26, Width, 26, foot);
        canvas.Restore();
        using (var edge = Stroke(PanelEdge, Edge)) canvas.DrawRoundRect(shape, edge);

        Write(canvas, "AGENT ID CARD", 44, 80, 58, Sunshine, Sans, bold: true);
        Write(canvas, "GADGET KIT HQ", Width - 44, 76, 30, Cyan, Sans, bold: true, SKTextAlign.Right);

        using (var avatarPixels = RenderAvatar(avatar, AvatarRect.Width))
        using (var avatarImage = SKImage.FromBitmap(avatarPixels))
            canvas.DrawImage(avatarImage, AvatarRect.Left, AvatarRect.Top, SKSamplingOptions.Default, null);
        using (var frame = Stroke(Cyan, 8)) canvas.DrawRoundRect(SKRect.Inflate(AvatarRect, 6, 6), 40, 40, frame);

        float x = NameRect.Left;
        Write(canvas, "AGENT NAME", x, 206, 28, Muted, Sans, bold: true);
        WriteFitted(canvas, card.AgentName, NameRect, 64, Night);
        Write(canvas, "AGENT NO.", x, 352, 28, Muted, Sans, bold: true);
        Write(canvas, card.AgentNumber, x, 410, 52, Night, Mono, bold: true);
        Write(canvas, "ISSUED", x, 466, 28, Muted, Sans, bold: true);
        Write(canvas, card.Issued, x, 516, 40, Night, Sans, bold: true);
        Stamp(canvas, "TOP SECRET", new SKPoint(846, 568));
        return bitmap;
    }

    /// <summary>The avatar's layers stacked on a square of <paramref name="size"/> pixels, as the screen stacks them.</summary>
    public static SKBitmap RenderAvatar(IReadOnlyList<AvatarLayer> layers, int size)
    {
        var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        foreach (var layer in layers) PictureRenderer.Draw(canvas, layer.Picture, new SKRect(0, 0, size, size), layer.Tint);
        return bitmap;
    }

    static void Stamp(SKCanvas canvas, string text, SKPoint centre)
    {
        canvas.Save();
        canvas.RotateDegrees(-10, centre.X, centre.Y);
        using var ink = Stroke(HotPink, 6);
        canvas.DrawRoundRect(SKRect.Create(centre.X - 128, centre.Y - 34, 256, 68), 16, 16, ink);
        Write(canvas, text, centre.X, centre.Y + 12, 34, HotPink, Sans, bold: true, SKTextAlign.Center);
        canvas.Restore();
    }

    /// <summary>
    /// A name in its box: on one line, smaller when long; a name that would get too small goes on two lines, split
    /// at the space that balances them best; only a name that fits neither is cut short.
    /// </summary>
    static void WriteFitted(SKCanvas canvas, string text, SKRectI box, float size, SKColor colour)
    {
        const float smallest = 30, twoLineSize = 42;
        using var font = Font(Sans, true, size);
        using var paint = Fill(colour);
        float width = FontFallback.Measure(font, text);
        float oneLine = Math.Min(size, size * box.Width / Math.Max(width, 1));
        string[] lines = [text];
        if (oneLine >= twoLineSize || !text.Contains(' ')) font.Size = Math.Max(oneLine, smallest);
        else
        {
            lines = Balanced(text, font);
            font.Size = twoLineSize;
            float widest = lines.Max(l => FontFallback.Measure(font, l));
            font.Size = Math.Max(smallest, Math.Min(twoLineSize, twoLineSize * box.Width / widest));
        }
        // Measured widths do not scale quite linearly with the size: shrink a little more until every line fits.
        while (font.Size > smallest && lines.Any(l => FontFallback.Measure(font, l) > box.Width)) font.Size = Math.Max(smallest, font.Size - 1);
        float lineHeight = font.Size * 1.15f;
        float firstBaseline = box.MidY - lineHeight * (lines.Length - 1) / 2 + font.Size * 0.36f;
        for (int i = 0; i < lines.Length; i++)
            FontFallback.Draw(canvas, CutToFit(lines[i], font, box.Width), box.Left, firstBaseline + i * lineHeight, SKTextAlign.Left, font, paint);
    }

    /// <summary>The two lines a name splits into at the space that makes the longer one shortest.</summary>
    static string[] Balanced(string text, SKFont font)
    {
        string[] best = [text];
        float bestWidth = float.MaxValue;
        for (int i = text.IndexOf(' '); i >= 0; i = text.IndexOf(' ', i + 1))
        {
            string first = text[..i].TrimEnd(), second = text[(i + 1)..].TrimStart();
            float widest = Math.Max(FontFallback.Measure(font, first), FontFallback.Measure(font, second));
            if (first.Length > 0 && second.Length > 0 && widest < bestWidth) (best, bestWidth) = ([first, second], widest);
        }
        return best;
    }

    static string CutToFit(string line, SKFont font, float width)
    {
        while (line.Length > 1 && FontFallback.Measure(font, line) > width) line = line[..^2] + "…";
        return line;
    }

    static void Write(SKCanvas canvas, string text, float x, float baseline, float size, SKColor colour, string family,
        bool bold, SKTextAlign align = SKTextAlign.Left)
    {
        using var font = Font(family, bold, size);
        using var paint = Fill(colour);
        FontFallback.Draw(canvas, text, x, baseline, align, font, paint);
    }

    static SKFont Font(string family, bool bold, float size) =>
        new(Typefaces.GetOrAdd((family, bold), key => SKTypeface.FromFamilyName(key.family, key.bold ? SKFontStyle.Bold : SKFontStyle.Normal) ?? SKTypeface.Default), size)
        { Edging = SKFontEdging.Antialias };

    /// <summary>The faces found on the machine through Skia's font manager, looked up once each.</summary>
    static readonly ConcurrentDictionary<(string family, bool bold), SKTypeface> Typefaces = new();

    static SKPaint Fill(SKColor colour) => new() { Color = colour, IsAntialias = true };

    static SKPaint Stroke(SKColor colour, float width) =>
        new() { Color = colour, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width };

    /// <summary>
    /// Adds the PNG chunk that gives the pixel density (pHYs, right after the header chunk), which the encoder does
    /// not write, so that a printer knows the card's real size.
    /// </summary>
    internal static byte[] WithResolution(byte[] png, int dpi)
    {
        const int headerEnd = 8 + 4 + 4 + 13 + 4; // signature, then IHDR's length, type, data and CRC
        uint perMetre = (uint)Math.Round(dpi / 0.0254);
        var chunk = new byte[4 + 4 + 9 + 4];
        BinaryPrimitives.WriteUInt32BigEndian(chunk, 9);
        "pHYs"u8.CopyTo(chunk.AsSpan(4));
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8), perMetre);
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(12), perMetre);
        chunk[16] = 1; // the unit is the metre
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(17), Crc32(chunk.AsSpan(4, 13)));
        return [.. png.AsSpan(0, headerEnd), .. chunk, .. png.AsSpan(headerEnd)];
    }

    /// <summary>The CRC of PNG chunks (ISO 3309, reflected, polynomial 0xEDB88320).</summary>
    static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }
}
