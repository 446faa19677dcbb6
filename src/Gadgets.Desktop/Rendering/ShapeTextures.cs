using Microsoft.Xna.Framework.Graphics;
using SkiaSharp;

namespace Gadgets.Desktop.Rendering;

/// <summary>
/// The textures plain images are made of: a white pixel for straight parts, an anti-aliased white disc per
/// corner radius (its quarters are the corners), and whole rounded rectangles for radial fills.
/// </summary>
internal sealed class ShapeTextures : IDisposable
{
    readonly GraphicsDevice device;
    readonly Dictionary<int, Texture2D> discs = [];
    readonly Dictionary<(int, int, int), Texture2D> shapes = [];
    byte[]? staging;

    public Texture2D White { get; }

    public ShapeTextures(GraphicsDevice device)
    {
        this.device = device;
        White = new Texture2D(device, 1, 1, false, SurfaceFormat.Color);
        White.SetData([Microsoft.Xna.Framework.Color.White]);
    }

    /// <summary>A white disc of this radius in pixels (2r x 2r).</summary>
    public Texture2D Disc(int radius)
    {
        radius = Math.Clamp(radius, 1, 1024);
        if (!discs.TryGetValue(radius, out var t))
            discs[radius] = t = Make(radius * 2, radius * 2, radius);
        return t;
    }

    /// <summary>A white rounded rectangle of this pixel size (kept for a few sizes only).</summary>
    public Texture2D RoundedRect(int width, int height, int radius)
    {
        var key = (width, height, radius);
        if (!shapes.TryGetValue(key, out var t))
        {
            if (shapes.Count >= 16)
            {
                foreach (var old in shapes.Values) old.Dispose();
                shapes.Clear();
            }
            shapes[key] = t = Make(width, height, radius);
        }
        return t;
    }

    Texture2D Make(int width, int height, int radius)
    {
        width = Math.Clamp(width, 1, PictureCache.MaxSide);
        height = Math.Clamp(height, 1, PictureCache.MaxSide);
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        using (var paint = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Fill })
        {
            canvas.Clear(SKColors.Transparent);
            canvas.DrawRoundRect(new SKRect(0, 0, width, height), radius, radius, paint);
        }
        return PicturePixels.Upload(device, bitmap.GetPixels(), width, height, bitmap.RowBytes, ref staging);
    }

    public void Dispose()
    {
        White.Dispose();
        foreach (var t in discs.Values) t.Dispose();
        foreach (var t in shapes.Values) t.Dispose();
    }
}
