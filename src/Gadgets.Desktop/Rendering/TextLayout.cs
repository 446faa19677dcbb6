using System.Text;
using FontStashSharp;
using Gadgets.Platform;

namespace Gadgets.Desktop.Rendering;

/// <summary>
/// One piece of a laid-out text: a word in one style, at a place in local units. Its characters are held in a
/// builder the piece keeps, which the font draws from directly, so laying a text out again makes no string.
/// </summary>
internal sealed class TextPiece
{
    public readonly StringBuilder Text = new(16);
    public SpriteFontBase Font = null!;
    public float DrawScale, Left, Top;
    public Platform.Color? Color;
    string? asString;

    /// <summary>The characters as a string, made once for each layout (only a recording of the frame asks).</summary>
    public string AsString => asString ??= Text.ToString();

    public void Set(ReadOnlySpan<char> text, SpriteFontBase font, float drawScale, float left, float top, Platform.Color? color)
    {
        Text.Clear().Append(text);
        asString = null;
        (Font, DrawScale, Left, Top, Color) = (font, drawScale, left, top, color);
    }
}

/// <summary>
/// Lays a text's styled runs into lines inside its rectangle: word wrap (words wider than the rectangle break
/// between characters), explicit line breaks, line spacing, and the nine alignments. Units are layout units;
/// fonts are picked at the pixel size the text is drawn at. One layout is kept for each text drawn: laying it out
/// again reuses its lines and pieces, so a text that changes every frame (a clock, a card typing in) is laid
/// out without allocating.
/// </summary>
internal sealed class TextLayout
{
    /// <summary>Share of the line's height above the baseline, for lining up runs of different sizes.</summary>
    const float AscentShare = 0.8f;
    const string Ellipsis = "\u2026";

    /// <summary>A word, a run of spaces, or the ellipsis: characters of the styled text, in a font at a size.</summary>
    struct Placed
    {
        public int Start, Length;
        public bool IsSpace, IsEllipsis;
        public SpriteFontBase Font;
        public float Scale, Width, Height;
        public Platform.Color? Color;
    }

    /// <summary>A line: <see cref="Count"/> items of the layout's list from <see cref="First"/> on.</summary>
    sealed class Line
    {
        public int First, Count;
        public float Width, Height;
        /// <summary>Started by wrapping (not by a line break): leading spaces are dropped, not indentation.</summary>
        public bool Wrapped;
    }

    /// <summary>
    /// The items of every line, one after another: only the last line grows or shrinks while laying out, and one
    /// list for all lines grows only past the most items the text has had (a card typing in wraps its lines
    /// differently from frame to frame).
    /// </summary>
    readonly List<Placed> items = [];
    readonly List<Line> lines = [];
    int lineCount;
    readonly List<TextPiece> pieces = [];
    /// <summary>Characters being measured (tabs written out as spaces), kept so measuring makes nothing.</summary>
    readonly StringBuilder measuring = new(64);
    StyledText styled = null!;

    /// <summary>The pieces of the last layout, in drawing order.</summary>
    public int Count { get; private set; }
    public TextPiece this[int index] => pieces[index];

    public void Lay(Text text, FontLibrary fonts, float pixelsPerUnit, float width, float height) =>
        Lay(text, fonts, pixelsPerUnit, width, height, null);

    /// <summary>
    /// Lays out the whole of a text that will be typed in, so the layout has its lines, items and pieces ready (a
    /// little more, for a highlight splitting a run); what it holds is laid out again before it is drawn.
    /// </summary>
    public void Prepare(Text whole, FontLibrary fonts, float pixelsPerUnit, float width, float height)
    {
        Lay(whole, fonts, pixelsPerUnit, width, height);
        items.EnsureCapacity(items.Count + 8);
        int pieceCount = Count;
        for (int i = 0; i < 4; i++) NewPiece();
        Count = pieceCount;
    }

    /// <summary>
    /// Gets the fonts ready to lay out <paramref name="characters"/> at the sizes the text is laid out at, every one
    /// after every other: <see cref="BeginReady"/>, then <see cref="ReadyOne"/> for each.
    /// </summary>
    public void Ready(string characters, Text text, FontLibrary fonts, float pixelsPerUnit, bool growing)
    {
        BeginReady(characters, text, fonts, pixelsPerUnit, growing);
        for (int i = 0; i < characters.Length; i++) ReadyOne(characters, i);
    }

    /// <summary>
    /// Starts getting <paramref name="characters"/> ready: a font makes a glyph, and its spacing after the one before,
    /// the first time it measures them at a size, and this way that is not in the frame they first appear. The fonts
    /// are those at the sizes the text is laid out at (its own size while it is empty).
    /// </summary>
    /// <param name="growing">The text takes these characters a few at a time (a field typed into): its layout gets
    /// room for all it holds, too.</param>
    public void BeginReady(string characters, Text text, FontLibrary fonts, float pixelsPerUnit, bool growing)
    {
        fonts.Cover(characters);
        readied.Clear();
        if (text.Length == 0 || Count == 0)
        {
            if (fonts.Get(text.font, text.bold, Math.Max(1, (int)MathF.Round(text.fontSize * pixelsPerUnit))) is { } own) readied.Add(own);
        }
        else
            for (int i = 0; i < Count; i++)
                if (!readied.Contains(pieces[i].Font)) readied.Add(pieces[i].Font);
        // A short text that takes characters as they come (a field, a message) grows its layout a letter at a time.
        if (growing && text.Room <= ShortText) MakeRoom(text.Room);
    }

    /// <summary>The character at <paramref name="index"/> measured in those fonts before and after each of the others.</summary>
    public void ReadyOne(string characters, int index)
    {
        pairs.Clear();
        foreach (char other in characters) pairs.Append(characters[index]).Append(other);
        pairs.Append(characters[index]);
        foreach (var font in readied) font.MeasureString(pairs);
    }

    readonly StringBuilder pairs = new();

    /// <summary>Draws the characters in those fonts, transparent: a font rasterises a glyph into its atlas the first time it draws it.</summary>
    public void DrawUnseen(Microsoft.Xna.Framework.Graphics.SpriteBatch batch, StringBuilder characters)
    {
        foreach (var font in readied) font.DrawText(batch, characters, Microsoft.Xna.Framework.Vector2.Zero, Microsoft.Xna.Framework.Color.Transparent);
    }

    /// <summary>The longest text whose layout is made room for ahead: a name or a short message, not a card.</summary>
    public const int ShortText = 64;

    /// <summary>Every digit, made ready for a text that shows one (a clock, a counter, a value).</summary>
    public const string Digits = "0123456789";

    /// <summary>
    /// Lines, items and pieces for a one-line text of up to <paramref name="characters"/> characters, each piece with
    /// room for the longest word it could hold (the words before it at least a letter and a space each): a field
    /// typed into then grows its layout without a new piece or builder.
    /// </summary>
    void MakeRoom(int characters)
    {
        if (lines.Count == 0) lines.Add(new Line());
        items.EnsureCapacity(characters);
        while (pieces.Count < (characters + 1) / 2) pieces.Add(new TextPiece());
        for (int k = 0; k < pieces.Count && characters - 2 * k > 0; k++) pieces[k].Text.EnsureCapacity(characters - 2 * k);
    }

    /// <summary>The fonts the last <see cref="BeginReady"/> found, at the sizes the text is laid out at.</summary>
    readonly List<SpriteFontBase> readied = [];

    /// <param name="shrinkAgain">The size factor of a second pass, when the first one's line came out too wide.</param>
    void Lay(Text text, FontLibrary fonts, float pixelsPerUnit, float width, float height, float? shrinkAgain)
    {
        styled = text.Styled;
        Count = 0;
        lineCount = 0;
        var runs = styled.Runs;
        // A second, smaller pass lays the same characters: the fonts already cover them.
        if (shrinkAgain == null)
            for (int r = 0; r < runs.Count; r++) fonts.Cover(styled.Of(runs[r]));
        bool wrap = text.wrap && width > 0;
        bool fit = !text.wrap && text.minFontSize > 0 && width > 0 && text.fontSize > 0;
        float smallest = fit ? text.minFontSize / text.fontSize : 1;
        float shrink = shrinkAgain ?? 1;
        if (shrinkAgain == null && fit && OneLineWidth(text, fonts, pixelsPerUnit) is var natural && natural > width)
            shrink = MathF.Max(width / natural, smallest);
        var line = NewLine(wrapped: false);

        for (int r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            float size = run.Size * shrink;
            int pixelSize = Math.Max(1, (int)MathF.Round(size * pixelsPerUnit));
            var font = fonts.Get(text.font, run.Bold, pixelSize);
            if (font == null) { Count = 0; return; }
            // The font is drawn at a whole pixel size; the scale makes up the difference.
            float scale = size * pixelsPerUnit / pixelSize;
            float unitsPerPixel = scale / pixelsPerUnit;
            float lineHeight = font.LineHeight * unitsPerPixel;
            var chars = styled.Of(run);

            for (int at = 0; NextToken(chars, ref at, out int start, out int length, out var kind);)
            {
                if (kind == Token.LineBreak)
                {
                    line.Height = MathF.Max(line.Height, lineHeight);
                    line = NewLine(wrapped: false);
                    continue;
                }
                var token = chars.Slice(start, length);
                bool space = kind == Token.Space;
                float w = Measure(font, token) * unitsPerPixel;
                if (wrap && !space && line.Width + w > width && line.Count > 0)
                {
                    TrimTrailingSpace(line);
                    line = NewLine(wrapped: true);
                }
                if (space && line.Count == 0 && line.Wrapped) continue;
                var item = new Placed { Start = run.Start + start, Length = length, IsSpace = space, Font = font, Scale = scale, Height = lineHeight, Color = run.Color };
                if (wrap && !space && w > width)
                {
                    // A word wider than the rectangle: break it between characters.
                    float room = width - line.Width > 0 ? width - line.Width : width;
                    for (int from = 0; from < length;)
                    {
                        int end = from + 1;
                        while (end < length && Measure(font, token[from..(end + 1)]) * unitsPerPixel <= room) end++;
                        float partWidth = Measure(font, token[from..end]) * unitsPerPixel;
                        if (line.Count > 0 && line.Width + partWidth > width) line = NewLine(wrapped: true);
                        Add(line, item with { Start = item.Start + from, Length = end - from, Width = partWidth });
                        from = end;
                        room = width;
                    }
                    continue;
                }
                Add(line, item with { Width = w });
            }
            line.Height = MathF.Max(line.Height, lineHeight);
        }

        // Glyphs drawn at a whole pixel size can come out a little wider than measured at the text's own size:
        // a line that still overflows is laid once more, smaller by what it overflows, before anything is cut.
        if (fit && shrinkAgain == null && shrink < 1 && shrink > smallest && lineCount == 1 && lines[0].Width > width)
        {
            Lay(text, fonts, pixelsPerUnit, width, height, MathF.Max(shrink * width / lines[0].Width, smallest));
            return;
        }
        if (fit && lineCount == 1 && lines[0].Width > width) CutWithEllipsis(lines[0], width, pixelsPerUnit);
        float total = 0;
        for (int i = 0; i < lineCount; i++)
        {
            lines[i].Height *= text.lineSpacing;
            total += lines[i].Height;
        }
        float top = Vertical(text.alignment) switch { 0 => height / 2, 1 => total / 2, _ => -height / 2 + total };

        for (int i = 0; i < lineCount; i++)
        {
            var l = lines[i];
            float x = Horizontal(text.alignment) switch { 0 => -width / 2, 1 => -l.Width / 2, _ => width / 2 - l.Width };
            for (int n = l.First; n < l.First + l.Count; n++)
            {
                var item = items[n];
                float drop = (l.Height - item.Height * text.lineSpacing) * AscentShare + (item.Height * text.lineSpacing - item.Height) / 2;
                if (!item.IsSpace) NewPiece().Set(Characters(item), item.Font, item.Scale, x, top - drop, item.Color);
                x += item.Width;
            }
            top -= l.Height;
        }
    }

    Line NewLine(bool wrapped)
    {
        if (lineCount == 0) items.Clear();
        if (lineCount == lines.Count) lines.Add(new Line());
        var line = lines[lineCount++];
        (line.First, line.Count, line.Width, line.Height, line.Wrapped) = (items.Count, 0, 0, 0, wrapped);
        return line;
    }

    TextPiece NewPiece()
    {
        if (Count == pieces.Count) pieces.Add(new TextPiece());
        return pieces[Count++];
    }

    ReadOnlySpan<char> Characters(in Placed item) => item.IsEllipsis ? Ellipsis : styled.Characters.Slice(item.Start, item.Length);

    /// <summary>The width of the text on one line at its own size, in layout units.</summary>
    float OneLineWidth(Text text, FontLibrary fonts, float pixelsPerUnit)
    {
        float width = 0;
        var runs = styled.Runs;
        for (int r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            int pixelSize = Math.Max(1, (int)MathF.Round(run.Size * pixelsPerUnit));
            if (fonts.Get(text.font, run.Bold, pixelSize) is not { } font) return 0;
            float unitsPerPixel = run.Size * pixelsPerUnit / pixelSize / pixelsPerUnit;
            var chars = styled.Of(run);
            for (int at = 0; NextToken(chars, ref at, out int start, out int length, out var kind);)
                if (kind != Token.LineBreak) width += Measure(font, chars.Slice(start, length)) * unitsPerPixel;
        }
        return width;
    }

    /// <summary>Drops characters from the end of a line until it fits with an ellipsis after them.</summary>
    void CutWithEllipsis(Line line, float width, float pixelsPerUnit)
    {
        var last = items[^1];
        float unitsPerPixel = last.Scale / pixelsPerUnit;
        float ellipsisWidth = Measure(last.Font, Ellipsis) * unitsPerPixel;
        while (line.Count > 0 && line.Width + ellipsisWidth > width)
        {
            var item = RemoveLast(line);
            if (line.Width + ellipsisWidth > width) continue;
            // The item that crossed the edge: keep as much of it as fits (none of a run of spaces).
            if (item.IsSpace) continue;
            float itemUnits = item.Scale / pixelsPerUnit;
            var chars = Characters(item);
            int kept = chars.Length;
            while (kept > 0 && line.Width + Measure(item.Font, chars[..kept]) * itemUnits + ellipsisWidth > width) kept--;
            if (kept == 0) continue;
            float keptWidth = Measure(item.Font, chars[..kept]) * itemUnits;
            items.Add(item with { Length = kept, Width = keptWidth });
            line.Count++;
            line.Width += keptWidth;
        }
        items.Add(last with { IsEllipsis = true, IsSpace = false, Width = ellipsisWidth });
        line.Count++;
        line.Width += ellipsisWidth;
    }

    /// <summary>Adds an item to the line being laid, the last one.</summary>
    void Add(Line line, in Placed item)
    {
        items.Add(item);
        line.Count++;
        line.Width += item.Width;
        line.Height = MathF.Max(line.Height, item.Height);
    }

    /// <summary>Takes the last item off the line being laid, the last one.</summary>
    Placed RemoveLast(Line line)
    {
        var item = items[^1];
        items.RemoveAt(items.Count - 1);
        line.Count--;
        line.Width -= item.Width;
        return item;
    }

    void TrimTrailingSpace(Line line)
    {
        while (line.Count > 0 && items[^1].IsSpace) RemoveLast(line);
    }

    /// <summary>The width in the font's pixels; a tab counts as four spaces.</summary>
    float Measure(SpriteFontBase font, ReadOnlySpan<char> s)
    {
        measuring.Clear();
        foreach (char c in s)
            if (c == '\t') measuring.Append(' ', 4);
            else measuring.Append(c);
        return font.MeasureString(measuring).X;
    }

    enum Token { Word, Space, LineBreak }

    /// <summary>The next word, run of spaces (and tabs) or line break from <paramref name="at"/>; false at the end.</summary>
    static bool NextToken(ReadOnlySpan<char> s, ref int at, out int start, out int length, out Token kind)
    {
        while (at < s.Length && s[at] == '\r') at++;
        start = at;
        length = 0;
        kind = Token.Word;
        if (at >= s.Length) return false;
        if (s[at] == '\n')
        {
            at++;
            length = 1;
            kind = Token.LineBreak;
            return true;
        }
        bool space = IsSpace(s[at]);
        while (at < s.Length && s[at] != '\n' && s[at] != '\r' && IsSpace(s[at]) == space) at++;
        length = at - start;
        kind = space ? Token.Space : Token.Word;
        return true;
    }

    static bool IsSpace(char c) => c == ' ' || c == '\t';

    static int Horizontal(TextAlign a) => (int)a % 3;
    static int Vertical(TextAlign a) => (int)a / 3;
}
