/*
 * Splits marked-up text into styled runs, strips its tags, or cuts it to a number of readable
 * characters. Parse, Strip and Prefix share one loop: at each index TagAt either recognises a tag,
 * which is stepped over whole, or the character there counts as plain text. Because they rely on
 * the same test, they agree on what is markup. No state is kept between calls.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Gadgets.Platform;

/// <summary>A piece of text in one style. A null colour means the text element's own colour.</summary>
public sealed record TextRun(string Text, float Size, bool Bold, Color? Color);

/// <summary>Parses the rich-text markup. Tags that are not understood stay in the text as written.</summary>
public static partial class RichText
{
    /// <summary>
    /// Closing tags carry no argument. The back-reference makes the quote after a colour equal the
    /// one before it, so a mismatched pair stays text.
    /// </summary>
    [GeneratedRegex("""^<(?:(?<close>/)(?<name>b|size|color)|(?<name>b)|(?<name>size)=(?<arg>\d+(?:\.\d+)?)|(?<name>color)=(?<q>['"]?)(?<arg>#[0-9A-Fa-f]{6}(?:[0-9A-Fa-f]{2})?)\k<q>)>""")]
    private static partial Regex TagPattern();

    /// <summary>Length of the tag starting at <paramref name="index"/>, or 0 when none starts there.</summary>
    public static int TagLengthAt(string text, int index) => TagAt(text, index)?.Length ?? 0;

    static Match? TagAt(string text, int index)
    {
        if (index >= text.Length || text[index] != '<') return null;
        // Matching on a window makes ^ anchor at index instead of the start of the text, and caps
        // the work done for each '<'.
        var m = TagPattern().Match(text, index, Math.Min(40, text.Length - index));
        return m.Success ? m : null;
    }

    public static List<TextRun> Parse(string text, float baseSize, bool baseBold, Color baseColor)
    {
        var runs = new List<TextRun>();
        var sizes = new Stack<float>(); var colors = new Stack<Color?>();
        int boldDepth = 0;
        float size = baseSize; Color? color = null;
        var current = new System.Text.StringBuilder();

        void Flush()
        {
            if (current.Length == 0) return;
            runs.Add(new TextRun(current.ToString(), size, baseBold || boldDepth > 0, color));
            current.Clear();
        }

        for (int i = 0; i < text.Length;)
        {
            if (TagAt(text, i) is not { } m) { current.Append(text[i]); i++; continue; }
            // The text so far must leave with the old style before the tag changes it.
            Flush();
            string name = m.Groups["name"].Value;
            bool close = m.Groups["close"].Success;
            switch (name, close)
            {
                case ("b", false): boldDepth++; break;
                // Bold is a depth, so nested tags need as many closings; a stray closing tag is
                // ignored.
                case ("b", true): if (boldDepth > 0) boldDepth--; break;
                case ("size", false): sizes.Push(size); size = float.Parse(m.Groups["arg"].Value, CultureInfo.InvariantCulture); break;
                case ("size", true): if (sizes.Count > 0) size = sizes.Pop(); break;
                // The outer colour is pushed, possibly null, so that closing the tag returns to
                // it.
                case ("color", false): colors.Push(color); color = Platform.Color.FromHex(m.Groups["arg"].Value); break;
                case ("color", true): if (colors.Count > 0) color = colors.Pop(); break;
            }
            i += m.Length;
        }
        Flush();
        return runs;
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

    /// <summary>The first <paramref name="visible"/> readable characters with every tag among them kept whole.</summary>
    public static string Prefix(string text, int visible)
    {
        var sb = new System.Text.StringBuilder();
        int shown = 0;
        for (int i = 0; i < text.Length;)
        {
            int len = TagLengthAt(text, i);
            if (len > 0) { sb.Append(text, i, len); i += len; continue; }
            // Tested after the tag check, so tags directly behind the last visible character are
            // still copied: "<b>ab</b>c" with 2 gives "<b>ab</b>".
            if (shown == visible) break;
            sb.Append(text[i++]);
            shown++;
        }
        return sb.ToString();
    }
}
