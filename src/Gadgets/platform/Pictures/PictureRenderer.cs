using System.Collections.Concurrent;
using SkiaSharp;
using Svg.Skia;

namespace Gadgets.Platform;

/// <summary>
/// Draws the app's SVG pictures without a window, onto any Skia canvas: for files the app writes itself (the
/// ID card), in every host, headless included. Pictures are read once and kept. A tint multiplies the picture,
/// as it does on screen, so the avatar's white-and-grey layers take their colours the same way.
/// </summary>
public static class PictureRenderer
{
    static readonly ConcurrentDictionary<string, Lazy<SKPicture?>> read = new(StringComparer.Ordinal);
    static Func<string, SKPicture?>? reader;

    /// <summary>
    /// Takes the app's pictures from a host that reads and keeps them already (the window's picture cache), so a
    /// picture is read once per run, and not by the SVG reader when the host kept it from an earlier run. The
    /// reader must be safe to call from any thread and return pictures that are never disposed.
    /// </summary>
    public static void UseReader(Func<string, SKPicture?> hostReader) => reader = hostReader;

    /// <summary>Draws the picture stretched over <paramref name="rect"/>; false when the app has no such picture.</summary>
    public static bool Draw(SKCanvas canvas, string picture, SKRect rect, Color tint)
    {
        var svg = Read(picture);
        if (svg == null || svg.CullRect.Width <= 0 || svg.CullRect.Height <= 0) return false;
        var cull = svg.CullRect;
        canvas.Save();
        canvas.Translate(rect.Left, rect.Top);
        canvas.Scale(rect.Width / cull.Width, rect.Height / cull.Height);
        canvas.Translate(-cull.Left, -cull.Top);
        // White multiplies nothing, so it needs no paint: a paint's first making loads the machine's font
        // configuration (about 6 MiB), which the window's start otherwise does without.
        if (tint == Color.White) canvas.DrawPicture(svg);
        else
        {
            using var paint = new SKPaint { ColorFilter = SKColorFilter.CreateBlendMode(ToSkia(tint), SKBlendMode.Modulate) };
            canvas.DrawPicture(svg, paint);
        }
        canvas.Restore();
        return true;
    }

    public static SKColor ToSkia(Color c) => new(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));

    static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    static SKPicture? Read(string picture) => reader is { } host ? host(picture) : ReadSvg(picture);

    static SKPicture? ReadSvg(string picture) =>
        read.GetOrAdd(picture, name => new Lazy<SKPicture?>(() =>
        {
            string? text = Assets.ReadPicture(name);
            if (text == null) return null;
            // Kept for the run with its picture, as the screen's picture cache keeps its own.
            var svg = SKSvg.CreateFromSvg(text);
            if (svg.Picture == null) Log.Error("PictureRenderer--Read: picture '" + name + "' is not a readable SVG; drawing nothing in its place");
            return svg.Picture;
        })).Value;
}
