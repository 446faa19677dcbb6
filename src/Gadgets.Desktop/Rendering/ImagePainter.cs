using Gadgets.Platform;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;
using XRect = Microsoft.Xna.Framework.Rectangle;

namespace Gadgets.Desktop.Rendering;

/// <summary>
/// Draws an <see cref="Image"/>: its picture (or a plain rounded rectangle) tinted by its colour, fitted to its
/// rectangle (keeping the picture's shape when asked), and cut by its fill.
/// </summary>
internal sealed class ImagePainter(PictureCache pictures, ShapeTextures shapes, RadialPainter radial)
{
    /// <summary>
    /// The cache's record of an image's picture, kept on the image (<see cref="Graphic.DrawState"/>) by the painter
    /// that looked it up: every drawn picture is asked for every frame, and a lookup by its name hashed the name twice.
    /// </summary>
    sealed class Kept(ImagePainter owner, PictureCache.Kept picture)
    {
        public readonly ImagePainter Owner = owner;
        public readonly PictureCache.Kept Picture = picture;
    }

    public void Draw(QuadPainter quads, Image image, Platform.Color colour, in PixelTransform t)
    {
        if (!Shows(image, t, out var rect)) return;
        var tint = Premultiplied(colour);
        float fill = Math.Clamp(image.fillAmount, 0f, 1f);

        if (image.sprite is { } sprite)
        {
            if (image.DrawState is not Kept kept || kept.Owner != this || !ReferenceEquals(kept.Picture.Picture, sprite))
                image.DrawState = kept = new Kept(this, pictures.KeptOf(sprite));
            float? shape = image.preserveAspect ? pictures.Aspect(kept.Picture) : null;
            if (!TryPlacePicture(image, rect, t, shape, out var place)) return;
            rect = place.Rect;
            var texture = pictures.Get(kept.Picture, place.PixelWidth, place.PixelHeight);
            if (texture == null) return;
            if (image.fillMethod == ImageFill.Radial) radial.Draw(quads, texture, rect, fill, t, tint);
            else quads.Draw(texture, rect, FillClip(rect, image.fillMethod, fill), t, tint);
            return;
        }

        float radius = Math.Clamp(image.cornerRadius, 0f, MathF.Min(rect.Width, rect.Height) / 2);
        if (image.fillMethod == ImageFill.Radial)
        {
            var shape = shapes.RoundedRect(PictureCache.RoundUp(rect.Width * t.ScaleX), PictureCache.RoundUp(rect.Height * t.ScaleY),
                (int)MathF.Round(radius * t.UniformScale));
            radial.Draw(quads, shape, rect, fill, t, tint);
            return;
        }
        DrawRounded(quads, rect, radius, FillClip(rect, image.fillMethod, fill), t, tint);
    }

    /// <summary>Where an image's picture is drawn, and at what pixel size.</summary>
    public readonly record struct PicturePlace(LocalRect Rect, float PixelWidth, float PixelHeight);

    /// <summary>
    /// Where the image's picture is drawn and at what pixel size through <paramref name="t"/>; false when it draws
    /// none (no picture, nothing to show, or its shape not read yet when it keeps its shape).
    /// </summary>
    public static bool TryPlacePicture(Image image, in PixelTransform t, Func<string, float?> aspect, out PicturePlace place)
    {
        place = default;
        return image.sprite != null && Shows(image, t, out var rect)
            && TryPlacePicture(image, rect, t, image.preserveAspect ? aspect(image.sprite) : null, out place);
    }

    /// <summary>
    /// The same, for an image known to show over <paramref name="rect"/> (its whole rectangle), with its picture's
    /// shape (width over height) when it keeps that shape.
    /// </summary>
    static bool TryPlacePicture(Image image, LocalRect rect, in PixelTransform t, float? aspect, out PicturePlace place)
    {
        place = default;
        if (image.sprite == null) return false;
        if (image.preserveAspect)
        {
            if (aspect is not { } shape) return false;
            rect = Fit(rect, shape);
        }
        place = new PicturePlace(rect, rect.Width * t.ScaleX, rect.Height * t.ScaleY);
        return true;
    }

    /// <summary>Whether the image covers anything: a rectangle with an area, not all filled away.</summary>
    static bool Shows(Image image, in PixelTransform t, out LocalRect rect)
    {
        var size = image.gameObject.Rect?.size ?? System.Numerics.Vector2.Zero;
        rect = LocalRect.Centred(size.X, size.Y);
        if (!(size.X > 0) || !(size.Y > 0) || t.IsDegenerate) return false;
        return image.fillMethod == ImageFill.Simple || Math.Clamp(image.fillAmount, 0f, 1f) > 0f;
    }

    /// <summary>Nine pieces: four disc quarters for the corners, five white rectangles between them.</summary>
    void DrawRounded(QuadPainter quads, LocalRect r, float radius, LocalRect clip, in PixelTransform t, XColor tint)
    {
        int pixelRadius = (int)MathF.Ceiling(radius * MathF.Max(t.ScaleX, t.ScaleY));
        if (pixelRadius < 1)
        {
            quads.Draw(shapes.White, r, clip, t, tint);
            return;
        }
        var disc = shapes.Disc(pixelRadius);
        int d = pixelRadius;
        float x0 = r.Left, x1 = r.Left + radius, x2 = r.Right - radius, x3 = r.Right;
        float y0 = r.Bottom, y1 = r.Bottom + radius, y2 = r.Top - radius, y3 = r.Top;
        quads.Draw(disc, new XRect(0, 0, d, d), new LocalRect(x0, y2, x1, y3), clip, t, tint);
        quads.Draw(disc, new XRect(d, 0, d, d), new LocalRect(x2, y2, x3, y3), clip, t, tint);
        quads.Draw(disc, new XRect(0, d, d, d), new LocalRect(x0, y0, x1, y1), clip, t, tint);
        quads.Draw(disc, new XRect(d, d, d, d), new LocalRect(x2, y0, x3, y1), clip, t, tint);
        quads.Draw(shapes.White, new LocalRect(x1, y0, x2, y3), clip, t, tint);
        quads.Draw(shapes.White, new LocalRect(x0, y1, x1, y2), clip, t, tint);
        quads.Draw(shapes.White, new LocalRect(x2, y1, x3, y2), clip, t, tint);
    }

    /// <summary>The largest rectangle of this shape centred in <paramref name="r"/>.</summary>
    public static LocalRect Fit(LocalRect r, float aspect)
    {
        float w = r.Width, h = r.Height;
        if (w / h > aspect) w = h * aspect; else h = w / aspect;
        return LocalRect.Centred(w, h);
    }

    /// <summary>Horizontal fills grow from the left, vertical ones from the bottom.</summary>
    static LocalRect FillClip(LocalRect r, ImageFill method, float fill) => method switch
    {
        ImageFill.Horizontal => r with { Right = r.Left + r.Width * fill },
        ImageFill.Vertical => r with { Top = r.Bottom + r.Height * fill },
        _ => r,
    };

    public static XColor Premultiplied(Platform.Color c)
    {
        float a = Math.Clamp(c.a, 0f, 1f);
        return new XColor(Math.Clamp(c.r, 0f, 1f) * a, Math.Clamp(c.g, 0f, 1f) * a, Math.Clamp(c.b, 0f, 1f) * a, a);
    }
}
