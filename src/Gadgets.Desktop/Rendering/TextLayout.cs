using FontStashSharp;
using Gadgets.Platform;

namespace Gadgets.Desktop.Rendering;

/// <summary>One piece of a laid-out text: a word or a run of spaces in one style, at a place in local units.</summary>
internal sealed record TextPiece(string Text, SpriteFontBase Font, float DrawScale, float Left, float Top, Platform.Color? Color);

/// <summary>
/// Lays a text's styled runs into lines inside its rectangle: word wrap (words wider than the rectangle break
/// between characters), explicit line breaks, line spacing, and the nine alignments. Units are layout units;
/// fonts are picked at the pixel size the text is drawn at.
/// </summary>
internal static class TextLayout
{
    /// <summary>Share of the line's height above the baseline, for lining up runs of different sizes.</summary>
    const float AscentShare = 0.8f;

    sealed class Line
    {
        public readonly List<(string text, SpriteFontBase font, float scale, float width, float height, Platform.Color? color)> Items = [];
        public float Width, Height;
        /// <summary>Started by wrapping (not by a line break): leading spaces are dropped, not indentation.</summary>
        public bool Wrapped;
    }

    public static List<TextPiece> Lay(Text text, FontLibrary fonts, float pixelsPerUnit, float width, float height) =>
        Lay(text, fonts, pixelsPerUnit, width, height, null);

    /// <param name="shrinkAgain">The size factor of a second pass, when the first one's line came out too wide.</param>
    static List<TextPiece> Lay(Text text, FontLibrary fonts, float pixelsPerUnit, float width, float height, float? shrinkAgain)
    {
        foreach (var run in text.Runs) fonts.Cover(run.Text);
        bool wrap = text.wrap && width > 0;
        bool fit = !text.wrap && text.minFontSize > 0 && width > 0 && text.fontSize > 0;
        float smallest = fit ? text.minFontSize / text.fontSize : 1;
        float shrink = shrinkAgain ?? 1;
        if (shrinkAgain == null && fit && OneLineWidth(text, fonts, pixelsPerUnit) is var natural && natural > width)
            shrink = MathF.Max(width / natural, smallest);
        var lines = new List<Line> { new() };

        foreach (var run in text.Runs)
        {
            float size = run.Size * shrink;
            int pixelSize = Math.Max(1, (int)MathF.Round(size * pixelsPerUnit));
            var font = fonts.Get(text.font, run.Bold, pixelSize);
            if (font == null) return [];
            // The font is drawn at a whole pixel size; the scale makes up the difference.
            float scale = size * pixelsPerUnit / pixelSize;
            float unitsPerPixel = scale / pixelsPerUnit;
            float lineHeight = font.LineHeight * unitsPerPixel;

            foreach (var token in Tokens(run.Text))
            {
                var line = lines[^1];
                if (token == "\n")
                {
                    line.Height = MathF.Max(line.Height, lineHeight);
                    lines.Add(new Line());
                    continue;
                }
                float w = Measure(font, token) * unitsPerPixel;
                bool space = token[0] == ' ';
                if (wrap && !space && line.Width + w > width && line.Items.Count > 0)
                {
                    TrimTrailingSpace(line);
                    lines.Add(line = new Line { Wrapped = true });
                }
                if (space && line.Items.Count == 0 && line.Wrapped) continue;
                if (wrap && !space && w > width)
                {
                    // A word wider than the rectangle: break it between characters.
                    foreach (var part in BreakWord(font, token, unitsPerPixel, width - line.Width, width))
                    {
                        if (line.Items.Count > 0 && line.Width + part.width > width) lines.Add(line = new Line { Wrapped = true });
                        Add(line, part.text, font, scale, part.width, lineHeight, run.Color);
                    }
                    continue;
                }
                Add(line, token, font, scale, w, lineHeight, run.Color);
            }
            lines[^1].Height = MathF.Max(lines[^1].Height, lineHeight);
        }

        // Glyphs drawn at a whole pixel size can come out a little wider than measured at the text's own size:
        // a line that still overflows is laid once more, smaller by what it overflows, before anything is cut.
        if (fit && shrinkAgain == null && shrink < 1 && shrink > smallest && lines.Count == 1 && lines[0].Width > width)
            return Lay(text, fonts, pixelsPerUnit, width, height, MathF.Max(shrink * width / lines[0].Width, smallest));
        if (fit && lines.Count == 1 && lines[0].Width > width) CutWithEllipsis(lines[0], width, pixelsPerUnit);
        foreach (var line in lines) line.Height *= text.lineSpacing;
        float total = lines.Sum(l => l.Height);
        float top = Vertical(text.alignment) switch { 0 => height / 2, 1 => total / 2, _ => -height / 2 + total };

        var pieces = new List<TextPiece>();
        foreach (var line in lines)
        {
            float x = Horizontal(text.alignment) switch { 0 => -width / 2, 1 => -line.Width / 2, _ => width / 2 - line.Width };
            foreach (var item in line.Items)
            {
                float drop = (line.Height - item.height * text.lineSpacing) * AscentShare + (item.height * text.lineSpacing - item.height) / 2;
                if (item.text[0] != ' ') pieces.Add(new TextPiece(item.text, item.font, item.scale, x, top - drop, item.color));
                x += item.width;
            }
            top -= line.Height;
        }
        return pieces;
    }

    /// <summary>The width of the text on one line at its own size, in layout units.</summary>
    static float OneLineWidth(Text text, FontLibrary fonts, float pixelsPerUnit)
    {
        float width = 0;
        foreach (var run in text.Runs)
        {
            int pixelSize = Math.Max(1, (int)MathF.Round(run.Size * pixelsPerUnit));
            if (fonts.Get(text.font, run.Bold, pixelSize) is not { } font) return 0;
            float unitsPerPixel = run.Size * pixelsPerUnit / pixelSize / pixelsPerUnit;
            foreach (var token in Tokens(run.Text))
                if (token != "\n") width += Measure(font, token) * unitsPerPixel;
        }
        return width;
    }

    /// <summary>Drops characters from the end of a line until it fits with an ellipsis after them.</summary>
    static void CutWithEllipsis(Line line, float width, float pixelsPerUnit)
    {
        const string ellipsis = "\u2026";
        var last = line.Items[^1];
        float unitsPerPixel = last.scale / pixelsPerUnit;
        float ellipsisWidth = Measure(last.font, ellipsis) * unitsPerPixel;
        while (line.Items.Count > 0 && line.Width + ellipsisWidth > width)
        {
            var item = line.Items[^1];
            line.Items.RemoveAt(line.Items.Count - 1);
            line.Width -= item.width;
            if (line.Width + ellipsisWidth > width) continue;
            // The item that crossed the edge: keep as much of it as fits.
            float itemUnits = item.scale / pixelsPerUnit;
            string kept = item.text;
            while (kept.Length > 0 && line.Width + Measure(item.font, kept) * itemUnits + ellipsisWidth > width) kept = kept[..^1];
            if (kept.Length > 0 && kept[0] != ' ') line.Items.Add((kept, item.font, item.scale, Measure(item.font, kept) * itemUnits, item.height, item.color));
            line.Width += kept.Length > 0 && kept[0] != ' ' ? line.Items[^1].width : 0;
        }
        line.Items.Add((ellipsis, last.font, last.scale, ellipsisWidth, last.height, last.color));
        line.Width += ellipsisWidth;
    }

    static void Add(Line line, string text, SpriteFontBase font, float scale, float width, float height, Platform.Color? color)
    {
        line.Items.Add((text, font, scale, width, height, color));
        line.Width += width;
        line.Height = MathF.Max(line.Height, height);
    }

    static void TrimTrailingSpace(Line line)
    {
        while (line.Items.Count > 0 && line.Items[^1].text[0] == ' ')
        {
            line.Width -= line.Items[^1].width;
            line.Items.RemoveAt(line.Items.Count - 1);
        }
    }

    static float Measure(SpriteFontBase font, string s) => font.MeasureString(s).X;

    static IEnumerable<(string text, float width)> BreakWord(SpriteFontBase font, string word, float unitsPerPixel, float firstRoom, float width)
    {
        int start = 0;
        float room = firstRoom > 0 ? firstRoom : width;
        while (start < word.Length)
        {
            int end = start + 1;
            while (end < word.Length && Measure(font, word[start..(end + 1)]) * unitsPerPixel <= room) end++;
            string part = word[start..end];
            yield return (part, Measure(font, part) * unitsPerPixel);
            start = end;
            room = width;
        }
    }

    /// <summary>Words, runs of spaces (tabs count as four) and line breaks.</summary>
    static IEnumerable<string> Tokens(string s)
    {
        int i = 0;
        while (i < s.Length)
        {
            char c = s[i];
            if (c == '\r') { i++; continue; }
            if (c == '\n') { yield return "\n"; i++; continue; }
            int start = i;
            bool space = c == ' ' || c == '\t';
            while (i < s.Length && s[i] != '\n' && s[i] != '\r' && (s[i] == ' ' || s[i] == '\t') == space) i++;
            string token = s[start..i];
            yield return space ? token.Replace("\t", "    ") : token;
        }
    }

    static int Horizontal(TextAlign a) => (int)a % 3;
    static int Vertical(TextAlign a) => (int)a / 3;
}
