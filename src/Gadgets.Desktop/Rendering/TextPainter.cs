using Gadgets.Platform;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Gadgets.Desktop.Rendering;

/// <summary>Draws a <see cref="Text"/> with FontStashSharp; its layout is kept until the text, its size or its scale change.</summary>
internal sealed class TextPainter(FontLibrary fonts)
{
    /// <summary>
    /// What a layout was made for; a struct, as it is made for every text every frame only to be compared. Compared
    /// field by field here: a record's equality goes through the framework's generic comparers, which for these
    /// fields run as the JIT's unoptimised code for the first hundred frames or so.
    /// </summary>
    readonly struct Key(int styledVersion, float pixelsPerUnit, float width, float height, TextAlign align, bool wrap, float lineSpacing,
        FontFace face, float minFontSize)
    {
        readonly int styledVersion = styledVersion;
        readonly float pixelsPerUnit = pixelsPerUnit, width = width, height = height, lineSpacing = lineSpacing, minFontSize = minFontSize;
        readonly TextAlign align = align;
        readonly FontFace face = face;
        readonly bool wrap = wrap;

        public bool Same(in Key o) =>
            styledVersion == o.styledVersion && Same(pixelsPerUnit, o.pixelsPerUnit) && Same(width, o.width) && Same(height, o.height)
            && align == o.align && wrap == o.wrap && Same(lineSpacing, o.lineSpacing) && face == o.face && Same(minFontSize, o.minFontSize);

        /// <summary>Equal, or both not a number (as a record compares them: a NaN size does not lay out every frame).</summary>
        static bool Same(float a, float b) => a == b || (float.IsNaN(a) && float.IsNaN(b));
    }

    /// <summary>A text's layout, kept on the text (<see cref="Graphic.DrawState"/>) by the painter that made it.</summary>
    sealed class Kept(TextPainter owner)
    {
        public readonly TextPainter Owner = owner;
        public Key Key;
        /// <summary>False until laid out, and when the layout was made for another text (a typing text's whole).</summary>
        public bool HasKey;
        public readonly TextLayout Layout = new();
        /// <summary>The whole text the layout has been made ready for, while the text types into it.</summary>
        public string? PreparedFor;
        /// <summary>The scale the text was last drawn at, and the one its glyphs to come are made ready at.</summary>
        public float LastPixelsPerUnit, ReadyAt;
        /// <summary>The characters being made ready, and the next of them.</summary>
        public string? Readying;
        public int ReadyNext;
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
            kept.HasKey = false;
        }
        if (!kept.HasKey || !kept.Key.Same(key))
        {
            layout.Lay(text, fonts, pixelsPerUnit, size.X, size.Y);
            (kept.Key, kept.HasKey) = (key, true);
        }

        DrawPieces(quads, text, layout, t, pixelsPerUnit);
    }

    /// <summary>
    /// The characters a text may come to show (<see cref="Text.mayShow"/>, and every digit for a text that shows
    /// one: a clock, a counter, a value) are made ready at its size once it has been drawn there two frames running:
    /// not in the first frame, and not at every size a scale tween passes through. Each is measured beside the
    /// others and drawn once unseen, which puts its glyph into the font's atlas; a few a frame, so that the work is
    /// spread over a screen's first frames.
    /// </summary>
    void ReadyWhenSettled(QuadPainter quads, Text text, Kept kept, float pixelsPerUnit)
    {
        bool settled = kept.LastPixelsPerUnit == pixelsPerUnit;
        kept.LastPixelsPerUnit = pixelsPerUnit;
        if (!settled) return;
        if (kept.ReadyAt != pixelsPerUnit)
        {
            kept.ReadyAt = pixelsPerUnit;
            kept.Readying = ToReady(text);
            kept.ReadyNext = 0;
            if (kept.Readying is { } starting) kept.Layout.BeginReady(starting, text, fonts, pixelsPerUnit, growing: text.mayShow != null);
        }
        if (kept.Readying is not { } characters || kept.ReadyNext >= characters.Length) return;
        if (readyFrame != Time.FrameCount) (readyFrame, readyBudget) = (Time.FrameCount, ReadiedPerFrame);
        for (; readyBudget > 0 && kept.ReadyNext < characters.Length; readyBudget--, kept.ReadyNext++)
        {
            kept.Layout.ReadyOne(characters, kept.ReadyNext);
            oneCharacter.Clear().Append(characters[kept.ReadyNext]);
            kept.Layout.DrawUnseen(quads.Batch, oneCharacter);
        }
    }

    /// <summary>
    /// Characters made ready a frame, over all texts. Measuring one takes about 0.05 ms; drawing it first, into the
    /// atlas, 0.01-0.7 ms on a software renderer (now and then several).
    /// </summary>
    const int ReadiedPerFrame = 4;
    int readyFrame = -1, readyBudget;
    readonly System.Text.StringBuilder oneCharacter = new(1);

    /// <summary>
    /// What to make ready for a text: its <see cref="Text.mayShow"/>, and for one that shows a digit, every digit
    /// with the other characters of a short one ("00:03:00"); null for nothing.
    /// </summary>
    static string? ToReady(Text text)
    {
        var shown = text.Length > 0 ? text.Styled.Characters : default;
        if (!shown.ContainsAnyInRange('0', '9')) return text.mayShow;
        var characters = new System.Text.StringBuilder(text.mayShow);
        Add(characters, TextLayout.Digits);
        if (shown.Length <= TextLayout.ShortText) Add(characters, shown);
        return characters.ToString();
    }

    static void Add(System.Text.StringBuilder to, ReadOnlySpan<char> characters)
    {
        foreach (char c in characters)
        {
            if (char.IsWhiteSpace(c)) continue;
            bool seen = false;
            for (int i = 0; i < to.Length && !seen; i++) seen = to[i] == c;
            if (!seen) to.Append(c);
        }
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
