using System.Collections.Concurrent;
using System.Text;
using SkiaSharp;

namespace Gadgets.Platform;

/// <summary>
/// Characters a face lacks (a Chinese or Japanese agent name in the app's Latin face) drawn in another face of the
/// machine that has them, found by character through Skia's font manager. Texts are split into runs, each in the
/// first face that has its characters.
/// </summary>
public static class FontFallback
{
    /// <summary>The face found for each (face, character), null when no face on the machine has it.</summary>
    static readonly ConcurrentDictionary<(string family, int weight, bool italic, int codepoint), SKTypeface?> Found = new();
    /// <summary>One typeface object per face found: the font manager hands out a new one on every match.</summary>
    static readonly ConcurrentDictionary<(string family, int weight, bool italic), SKTypeface> Faces = new();

    /// <summary>A face on this machine with the character, matched near the face's family and style; null when none has it.</summary>
    public static SKTypeface? For(SKTypeface face, int codepoint) =>
        Found.GetOrAdd((face.FamilyName, face.FontWeight, face.IsItalic, codepoint), key =>
        {
            var match = SKFontManager.Default.MatchCharacter(key.family, face.FontStyle, null, key.codepoint);
            if (match == null || !Has(match, key.codepoint)) { match?.Dispose(); return null; }
            var kept = Faces.GetOrAdd((match.FamilyName, match.FontWeight, match.IsItalic), match);
            if (!ReferenceEquals(kept, match)) match.Dispose();
            return kept;
        });

    /// <summary>Whether the face has a glyph for the character.</summary>
    public static bool Has(SKTypeface face, int codepoint)
    {
        using var font = new SKFont(face);
        return font.ContainsGlyph(codepoint);
    }

    /// <summary>The text in runs of characters drawn in one face: the given face wherever it has the character.</summary>
    public static List<(string Text, SKTypeface Face)> Runs(string text, SKTypeface face)
    {
        var runs = new List<(string, SKTypeface)>();
        var run = new StringBuilder();
        SKTypeface? runFace = null;
        foreach (var rune in text.EnumerateRunes())
        {
            var use = Rune.IsWhiteSpace(rune) || Has(face, rune.Value) ? face : For(face, rune.Value) ?? face;
            if (!ReferenceEquals(use, runFace) && run.Length > 0)
            {
                runs.Add((run.ToString(), runFace!));
                run.Clear();
            }
            runFace = use;
            run.Append(rune.ToString());
        }
        if (run.Length > 0) runs.Add((run.ToString(), runFace!));
        return runs;
    }

    /// <summary>The text's advance width in the font, each run in its own face.</summary>
    public static float Measure(SKFont font, string text)
    {
        float width = 0;
        foreach (var (part, face) in Runs(text, font.Typeface))
        {
            using var partFont = Like(font, face);
            width += partFont.MeasureText(part);
        }
        return width;
    }

    /// <summary>Draws the text from a baseline point, each run in its own face.</summary>
    public static void Draw(SKCanvas canvas, string text, float x, float baseline, SKTextAlign align, SKFont font, SKPaint paint)
    {
        if (align != SKTextAlign.Left) x -= Measure(font, text) * (align == SKTextAlign.Center ? 0.5f : 1f);
        foreach (var (part, face) in Runs(text, font.Typeface))
        {
            using var partFont = Like(font, face);
            canvas.DrawText(part, x, baseline, SKTextAlign.Left, partFont, paint);
            x += partFont.MeasureText(part);
        }
    }

    static SKFont Like(SKFont font, SKTypeface face) => new(face, font.Size) { Edging = font.Edging };
}
