/*
 * Turns a symbol's index into the PNG bytes that HqMessages puts into the sign-up mail. Png asks a
 * process-wide cache and calls Draw on a miss; Draw paints a white square, tries DrawPicture, and
 * falls back to DrawBadge when that returns false.
 */
using System.Collections.Concurrent;
using Gadgets.Data;
using Gadgets.Platform;
using SkiaSharp;
using Svg.Skia;

namespace Gadgets.Hq.Mail;

/// <summary>
/// The sixteen keycode symbols as PNG pictures for mail, drawn from the SVGs the app shows (keycode/rocket.svg …)
/// once each. A symbol without a readable picture gets a coloured badge with its name, so a mail never lacks one.
/// </summary>
internal static class SymbolPictures
{
    public const int Size = 96;
    static readonly ConcurrentDictionary<int, byte[]> Cache = new();

    /// <summary>
    /// Two first calls at once may both draw, but one result is kept. Callers share that array, so
    /// they must not change it.
    /// </summary>
    public static byte[] Png(int symbol) => Cache.GetOrAdd(symbol, Draw);

    static byte[] Draw(int symbol)
    {
        string name = KeycodeEncoding.KC_DESCS[symbol];
        using var surface = SKSurface.Create(new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.White);
        if (!DrawPicture(canvas, "keycode/" + name.ToLowerInvariant())) DrawBadge(canvas, symbol, name);
        canvas.Flush();
        using var image = surface.Snapshot();
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }

    /// <summary>
    /// Returns false before touching the canvas, so the badge starts on plain white.
    /// </summary>
    static bool DrawPicture(SKCanvas canvas, string picture)
    {
        string? text = EmbeddedPictures.Shared.Read(picture);
        if (text == null) return false;
        using var svg = SKSvg.CreateFromSvg(text);
        var drawn = svg.Picture;
        if (drawn == null || drawn.CullRect.Width <= 0 || drawn.CullRect.Height <= 0) return false;
        var cull = drawn.CullRect;
        // The smaller ratio fits the whole picture: 200 by 100 gives 0.48, so 96 by 48, moved down
        // 24 to the middle.
        float scale = Math.Min(Size / cull.Width, Size / cull.Height);
        canvas.Save();
        canvas.Translate((Size - cull.Width * scale) / 2, (Size - cull.Height * scale) / 2);
        canvas.Scale(scale);
        canvas.Translate(-cull.Left, -cull.Top);
        canvas.DrawPicture(drawn);
        canvas.Restore();
        return true;
    }

    /// <summary>
    /// Hues lie 22.5 degrees apart, so symbol 4 gets 90.
    /// </summary>
    static void DrawBadge(SKCanvas canvas, int symbol, string name)
    {
        using var fill = new SKPaint { Color = SKColor.FromHsv(symbol * 360f / 16, 70, 90), IsAntialias = true };
        canvas.DrawCircle(Size / 2f, Size / 2f, Size / 2f - 2, fill);
        using var font = new SKFont(SKTypeface.Default, 14);
        using var ink = new SKPaint { Color = SKColors.Black, IsAntialias = true };
        canvas.DrawText(name, Size / 2f, Size / 2f + 5, SKTextAlign.Center, font, ink);
    }
}
