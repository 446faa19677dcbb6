using System.Globalization;

namespace Gadgets.Platform;

/// <summary>A piece of text in one style. A null colour means the text element's own colour.</summary>
public sealed record TextRun(string Text, float Size, bool Bold, Color? Color);

/// <summary>Parses the rich-text markup. Tags that are not understood stay in the text as written.</summary>
public static class RichText
{
    /// <summary>The longest tag understood, "&lt;" to "&gt;" (a longer one stays in the text).</summary>
    const int LongestTag = 40;

    enum Tag { None, Bold, BoldEnd, Size, SizeEnd, Colour, ColourEnd }

    /// <summary>Length of the tag starting at <paramref name="index"/>, or 0 when none starts there.</summary>
    public static int TagLengthAt(string text, int index) => TagLengthAt(text.AsSpan(), index);

    public static int TagLengthAt(ReadOnlySpan<char> text, int index) => TagAt(text, index, out _, out _, out _);

    /// <summary>
    /// The tag at <paramref name="index"/> and its length (0 for none): &lt;b&gt;, &lt;size=N&gt; or &lt;size=N.N&gt;,
    /// &lt;color=#RRGGBB&gt; or with alpha, quoted or not, and their closing tags. Read character by character, so a
    /// text read every frame makes nothing.
    /// </summary>
    static int TagAt(ReadOnlySpan<char> text, int index, out Tag tag, out float size, out Color colour)
    {
        tag = Tag.None;
        size = 0;
        colour = default;
        if (index >= text.Length || text[index] != '<') return 0;
        var window = text.Slice(index, Math.Min(LongestTag, text.Length - index));
        int close = window.IndexOf('>');
        if (close < 0) return 0;
        var inside = window[1..close];
        if (inside.SequenceEqual("b")) tag = Tag.Bold;
        else if (inside.SequenceEqual("/b")) tag = Tag.BoldEnd;
        else if (inside.SequenceEqual("/size")) tag = Tag.SizeEnd;
        else if (inside.SequenceEqual("/color")) tag = Tag.ColourEnd;
        else if (inside.StartsWith("size=") && IsNumber(inside[5..]))
        {
            tag = Tag.Size;
            size = float.Parse(inside[5..], CultureInfo.InvariantCulture);
        }
        else if (inside.StartsWith("color=") && ColourArgument(inside[6..]) is { IsEmpty: false } hex && Color.TryParseHex(hex, out colour))
            tag = Tag.Colour;
        return tag == Tag.None ? 0 : close + 1;
    }

    /// <summary>Digits, then optionally a point and more digits (ASCII only: the number is read as invariant).</summary>
    static bool IsNumber(ReadOnlySpan<char> s)
    {
        int digits = 0;
        while (digits < s.Length && char.IsAsciiDigit(s[digits])) digits++;
        if (digits == 0) return false;
        if (digits == s.Length) return true;
        if (s[digits] != '.' || digits + 1 == s.Length) return false;
        for (int i = digits + 1; i < s.Length; i++) if (!char.IsAsciiDigit(s[i])) return false;
        return true;
    }

    /// <summary>"#RRGGBB" or "#RRGGBBAA", bare or in matching single or double quotes; empty when it is not one.</summary>
    static ReadOnlySpan<char> ColourArgument(ReadOnlySpan<char> s)
    {
        if (s.Length > 1 && (s[0] == '\'' || s[0] == '"'))
        {
            if (s[^1] != s[0]) return [];
            s = s[1..^1];
        }
        if ((s.Length != 7 && s.Length != 9) || s[0] != '#') return [];
        foreach (char c in s[1..]) if (!char.IsAsciiHexDigit(c)) return [];
        return s;
    }

    /// <summary>The runs of the text, each with its own string (for readers; drawing reads a <see cref="StyledText"/>).</summary>
    public static List<TextRun> Parse(string text, float baseSize, bool baseBold, Color baseColor)
    {
        var styled = new StyledText();
        Parse(text, baseSize, baseBold, styled);
        return Runs(styled);
    }

    /// <summary>The runs of a styled text, each with its own string.</summary>
    public static List<TextRun> Runs(StyledText styled)
    {
        var runs = new List<TextRun>(styled.Runs.Count);
        foreach (var run in styled.Runs) runs.Add(new TextRun(new string(styled.Of(run)), run.Size, run.Bold, run.Color));
        return runs;
    }

    /// <summary>Reads the markup of <paramref name="text"/> into <paramref name="into"/>, which is cleared first.</summary>
    public static void Parse(ReadOnlySpan<char> text, float baseSize, bool baseBold, StyledText into)
    {
        into.Clear();
        var sizes = into.sizes;
        var colours = into.colours;
        int boldDepth = 0, runStart = 0;
        float size = baseSize;
        Color? colour = null;
        for (int i = 0; i < text.Length;)
        {
            int length = TagAt(text, i, out var tag, out float tagSize, out var tagColour);
            if (length == 0) { into.Append(text[i]); i++; continue; }
            into.EndRun(runStart, size, baseBold || boldDepth > 0, colour);
            runStart = into.Length;
            switch (tag)
            {
                case Tag.Bold: boldDepth++; break;
                case Tag.BoldEnd: if (boldDepth > 0) boldDepth--; break;
                case Tag.Size: sizes.Add(size); size = tagSize; break;
                case Tag.SizeEnd: if (sizes.Count > 0) { size = sizes[^1]; sizes.RemoveAt(sizes.Count - 1); } break;
                case Tag.Colour: colours.Add(colour); colour = tagColour; break;
                case Tag.ColourEnd: if (colours.Count > 0) { colour = colours[^1]; colours.RemoveAt(colours.Count - 1); } break;
            }
            i += length;
        }
        into.EndRun(runStart, size, baseBold || boldDepth > 0, colour);
    }

    /// <summary>The text as it is, without reading its markup: one run.</summary>
    public static void Plain(ReadOnlySpan<char> text, float size, bool bold, StyledText into)
    {
        into.Clear();
        into.Append(text);
        into.EndRun(0, size, bold, null);
    }

    /// <summary>Removes every understood tag.</summary>
    public static string Strip(string text)
    {
        var sb = new System.Text.StringBuilder(text.Length);
        for (int i = 0; i < text.Length;)
        {
            int len = TagLengthAt(text, i);
            if (len > 0) { i += len; continue; }
            sb.Append(text[i++]);
        }
        return sb.ToString();
    }

    /// <summary>
    /// How many characters of <paramref name="text"/> hold its first <paramref name="visible"/> readable ones, with
    /// the tags among and right after them whole: a typewriter shows that much of the text without a new string.
    /// </summary>
    public static int PrefixLength(ReadOnlySpan<char> text, int visible)
    {
        int shown = 0, i = 0;
        while (i < text.Length)
        {
            int len = TagLengthAt(text, i);
            if (len > 0) { i += len; continue; }
            if (shown == visible) break;
            i++;
            shown++;
        }
        return i;
    }
}
