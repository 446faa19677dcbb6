using Microsoft.Xna.Framework.Graphics;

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

    /// <summary>
    /// A white anti-aliased rounded rectangle, each pixel covered by as much as lies inside the shape (from its
    /// distance to the edge). Drawn here rather than by Skia: Skia's paint loads the machine's font configuration
    /// (about 6 MiB) the first time one is made.
    /// </summary>
    Texture2D Make(int width, int height, int radius)
    {
        width = Math.Clamp(width, 1, PictureCache.MaxSide);
        height = Math.Clamp(height, 1, PictureCache.MaxSide);
        float r = Math.Clamp(radius, 0, Math.Min(width, height) / 2f), halfWidth = width / 2f, halfHeight = height / 2f;
        return PicturePixels.Upload(device, width, height, (row, into, at) =>
        {
            float qy = MathF.Abs(row + 0.5f - halfHeight) - (halfHeight - r);
            for (int x = 0; x < width; x++)
            {
                float qx = MathF.Abs(x + 0.5f - halfWidth) - (halfWidth - r);
                float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
                float distance = outside + MathF.Min(MathF.Max(qx, qy), 0) - r;
                // Premultiplied white: every channel is the coverage.
                byte a = (byte)MathF.Round(Math.Clamp(0.5f - distance, 0f, 1f) * 255f);
                into.AsSpan(at + x * 4, 4).Fill(a);
            }
        }, ref staging);
    }

    public void Dispose()
    {
        White.Dispose();
        foreach (var t in discs.Values) t.Dispose();
        foreach (var t in shapes.Values) t.Dispose();
    }
}
