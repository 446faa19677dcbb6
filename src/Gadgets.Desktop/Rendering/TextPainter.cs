using System.Runtime.CompilerServices;
using Gadgets.Platform;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Gadgets.Desktop.Rendering;

/// <summary>Draws a <see cref="Text"/> with FontStashSharp; its layout is kept until the text, its size or its scale change.</summary>
internal sealed class TextPainter(FontLibrary fonts)
{
    /// <summary>A struct, as it is made for every text every frame only to be compared.</summary>
    readonly record struct Key(IReadOnlyList<TextRun> Runs, float PixelsPerUnit, float Width, float Height, TextAlign Align, bool Wrap, float LineSpacing, FontFace Face);
    sealed class Cached { public Key? Key; public List<TextPiece> Pieces = []; }

    readonly ConditionalWeakTable<Text, Cached> layouts = [];

    public void Draw(QuadPainter quads, Text text, in PixelTransform t)
    {
        if (t.IsDegenerate || text.Length == 0) return;
        var size = text.gameObject.Rect?.size ?? System.Numerics.Vector2.Zero;
        // Pixel sizes in steps of 1/64 so a scale tween does not lay the text out again every frame for nothing.
        float pixelsPerUnit = MathF.Round(t.UniformScale * 64f) / 64f;
        if (pixelsPerUnit <= 0) return;
        var key = new Key(text.Runs, pixelsPerUnit, size.X, size.Y, text.alignment, text.wrap, text.lineSpacing, text.font);
        var cached = layouts.GetOrCreateValue(text);
        if (cached.Key != key)
        {
            cached.Pieces = TextLayout.Lay(text, fonts, pixelsPerUnit, size.X, size.Y);
            cached.Key = key;
        }

        var own = text.color;
        float drawScale = t.UniformScale / pixelsPerUnit;
        foreach (var piece in cached.Pieces)
        {
            // A colour tag sets the colour; the text's own alpha still fades it.
            var colour = piece.Color is { } tagged ? tagged with { a = tagged.a * own.a } : own;
            if (colour.a <= 0) continue;
            var position = t.ToPixels(piece.Left, piece.Top);
            float s = piece.DrawScale * drawScale;
            var tint = ImagePainter.Premultiplied(colour);
            var scale = new XVector2(s, t.Mirrored ? -s : s);
            piece.Font.DrawText(quads.Batch, piece.Text, position, tint, t.Rotation, XVector2.Zero, scale);
            quads.Recorder?.Text(piece.Font, piece.Text, position, tint, t.Rotation, scale);
            quads.Counters.Strings++;
            quads.Counters.Glyphs += piece.Text.Length;
        }
    }
}
