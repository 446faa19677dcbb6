using Gadgets.Platform;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Gadgets.Desktop.Rendering;

/// <summary>Draws a <see cref="Text"/> with FontStashSharp; its layout is kept until the text, its size or its scale change.</summary>
internal sealed class TextPainter(FontLibrary fonts)
{
    /// <summary>What a layout was made for; a struct, as it is made for every text every frame only to be compared.</summary>
    readonly record struct Key(int StyledVersion, float PixelsPerUnit, float Width, float Height, TextAlign Align, bool Wrap, float LineSpacing,
        FontFace Face, float MinFontSize);

    /// <summary>A text's layout, kept on the text (<see cref="Graphic.DrawState"/>) by the painter that made it.</summary>
    sealed class Kept(TextPainter owner)
    {
        public readonly TextPainter Owner = owner;
        public Key? Key;
        public readonly TextLayout Layout = new();
        /// <summary>The whole text the layout has been made ready for, while the text types into it.</summary>
        public string? PreparedFor;
        /// <summary>The scale the text was last drawn at, and the one its glyphs to come were made ready at.</summary>
        public float LastPixelsPerUnit, ReadyAt;
    }

    /// <summary>Stands in for a typing text's whole, to lay it out once ahead.</summary>
    readonly Text whole = new();

    public void Draw(QuadPainter quads, Text text, in PixelTransform t)
    {
        if (t.IsDegenerate || (text.Length == 0 && text.mayShow == null)) return;
        var size = text.gameObject.Rect?.size ?? System.Numerics.Vector2.Zero;
        // Pixel sizes in steps of 1/64 so a scale tween does not lay the text out again every frame for nothing.
        float pixelsPerUnit = MathF.Round(t.UniformScale * 64f) / 64f;
        if (pixelsPerUnit <= 0) return;
        if (text.DrawState is not Kept kept || kept.Owner != this) text.DrawState = kept = new Kept(this);
        var layout = kept.Layout;
        ReadyWhenSettled(quads, text, kept, pixelsPerUnit);
        if (text.Length == 0) return;
        // Reading the styled text first brings its version up to date.
        _ = text.Styled;
        var key = new Key(text.StyledVersion, pixelsPerUnit, size.X, size.Y, text.alignment, text.wrap, text.lineSpacing, text.font, text.minFontSize);
        if (text.TypingInto is { } typingInto && !ReferenceEquals(kept.PreparedFor, typingInto))
        {
            // A text typing in grows by a word at a time: laid out whole once, its layout has the lines and pieces
            // for all of it, and no frame of the typing makes a new one.
            CopyLook(text, whole);
            whole.text = typingInto;
            layout.Prepare(whole, fonts, pixelsPerUnit, size.X, size.Y);
            kept.PreparedFor = typingInto;
            kept.Key = null;
        }
        if (kept.Key != key)
        {
            layout.Lay(text, fonts, pixelsPerUnit, size.X, size.Y);
            kept.Key = key;
        }

        DrawPieces(quads, text, layout, t, pixelsPerUnit);
    }

    /// <summary>
    /// The characters a text may come to show (<see cref="Text.mayShow"/>, and every digit for a text that shows
    /// one: a clock, a counter, a value) are made ready at its size once it has been drawn there two frames running:
    /// not in the first frame, and not at every size a scale tween passes through. Measured, and drawn once unseen,
    /// which puts their glyphs into the font's atlas.
    /// </summary>
    void ReadyWhenSettled(QuadPainter quads, Text text, Kept kept, float pixelsPerUnit)
    {
        bool settled = kept.LastPixelsPerUnit == pixelsPerUnit;
        kept.LastPixelsPerUnit = pixelsPerUnit;
        if (!settled || kept.ReadyAt == pixelsPerUnit) return;
        kept.ReadyAt = pixelsPerUnit;
        if (text.mayShow is { } more) Ready(quads, kept.Layout, more, text, pixelsPerUnit, growing: true);
        if (text.Length > 0 && text.Styled.Characters.ContainsAnyInRange('0', '9')) Ready(quads, kept.Layout, DigitsWith(text.Styled.Characters), text, pixelsPerUnit, growing: false);
    }

    /// <summary>Every digit, and the characters a short text shows beside them ("00:03:00"): each is spaced after the others.</summary>
    static string DigitsWith(ReadOnlySpan<char> shown)
    {
        if (shown.Length > TextLayout.ShortText) return TextLayout.Digits;
        var characters = new System.Text.StringBuilder(TextLayout.Digits);
        foreach (char c in shown)
        {
            if (char.IsAsciiDigit(c) || char.IsWhiteSpace(c)) continue;
            bool seen = false;
            for (int i = TextLayout.Digits.Length; i < characters.Length && !seen; i++) seen = characters[i] == c;
            if (!seen) characters.Append(c);
        }
        return characters.ToString();
    }

    void Ready(QuadPainter quads, TextLayout layout, string characters, Text text, float pixelsPerUnit, bool growing)
    {
        layout.Ready(characters, text, fonts, pixelsPerUnit, growing);
        foreach (var font in layout.Readied) font.DrawText(quads.Batch, characters, XVector2.Zero, Microsoft.Xna.Framework.Color.Transparent);
    }

    static void CopyLook(Text from, Text to)
    {
        (to.fontSize, to.bold, to.font, to.alignment, to.richText, to.wrap, to.lineSpacing, to.minFontSize) =
            (from.fontSize, from.bold, from.font, from.alignment, from.richText, from.wrap, from.lineSpacing, from.minFontSize);
    }

    static void DrawPieces(QuadPainter quads, Text text, TextLayout layout, in PixelTransform t, float pixelsPerUnit)
    {
        var own = text.color;
        float drawScale = t.UniformScale / pixelsPerUnit;
        for (int i = 0; i < layout.Count; i++)
        {
            var piece = layout[i];
            // A colour tag sets the colour; the text's own alpha still fades it.
            var colour = piece.Color is { } tagged ? tagged with { a = tagged.a * own.a } : own;
            if (colour.a <= 0) continue;
            var position = t.ToPixels(piece.Left, piece.Top);
            float s = piece.DrawScale * drawScale;
            var tint = ImagePainter.Premultiplied(colour);
            var scale = new XVector2(s, t.Mirrored ? -s : s);
            piece.Font.DrawText(quads.Batch, piece.Text, position, tint, t.Rotation, XVector2.Zero, scale);
            quads.Recorder?.Text(piece.Font, piece.AsString, position, tint, t.Rotation, scale);
            quads.Counters.Strings++;
            quads.Counters.Glyphs += piece.Text.Length;
        }
    }
}
