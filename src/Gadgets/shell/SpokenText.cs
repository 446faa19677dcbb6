using System.Text;
using System.Text.RegularExpressions;
using Gadgets.Platform;

namespace Gadgets.Shell;

/// <summary>
/// A text as it is said: the shown texts (markup, agent lines, bracketed notes, words in capitals) turned into
/// words a child understands, joined into one, with the way back from every spoken character to the shown
/// character it came from, so the word being said can be lit where it is shown.
/// </summary>
public sealed partial class SpokenText
{
    /// <summary>How each kind of shown text is said, in the order applied. <c>$1</c> is the part kept.</summary>
    public static readonly IReadOnlyList<(Regex shown, string said)> Table =
    [
        // The agent line: "</Agent Ros>" is said "Agent Ros".
        (AgentLine(), "$1"),
        // Notes in brackets, "[0.0 seconds]", "[caf]": the note itself.
        (Bracketed(), "$1"),
        // Letters said one by one: "ID" is "I D", "HQ" is "H Q".
        (Abbreviation(), "$1 $2"),
        // Other words in capitals are words, not letters to spell: "USE IT!" is "use it!".
        (Capitals(), "\u0001$1"),
        // A line break is a pause; after a full stop already there, a space.
        (LineBreak(), ". "),
        (BreakAfterStop(), " "),
    ];

    [GeneratedRegex(@"</(Agent [^>]*)>")] private static partial Regex AgentLine();
    [GeneratedRegex(@"\[([^\]]*)\]")] private static partial Regex Bracketed();
    [GeneratedRegex(@"\b(I|H)(D|Q)\b")] private static partial Regex Abbreviation();
    [GeneratedRegex(@"\b(\p{Lu}{2,})\b")] private static partial Regex Capitals();
    [GeneratedRegex(@"(?<![.!?])[ \t]*\n\s*")] private static partial Regex LineBreak();
    [GeneratedRegex(@"\s*\n\s*")] private static partial Regex BreakAfterStop();
    [GeneratedRegex(@"\$(\d)|\u0001\$(\d)|[^$\u0001]+")] private static partial Regex TemplatePiece();

    /// <summary>The text given to the synthesiser.</summary>
    public string Text { get; }

    // For each spoken character: the shown text it came from and its visible character there (markup not counted).
    readonly int[] item, visible;

    SpokenText(string text, int[] item, int[] visible)
    {
        Text = text;
        this.item = item;
        this.visible = visible;
    }

    /// <summary>Said in turn, with a pause between two shown texts (a card's title and body).</summary>
    public static SpokenText Of(params string[] shown)
    {
        var text = new StringBuilder();
        var items = new List<int>();
        var positions = new List<int>();
        for (int i = 0; i < shown.Length; i++)
        {
            var (said, from) = Say(RichText.Strip(shown[i] ?? ""));
            if (said.Trim().Length == 0) continue;
            if (text.Length > 0)
            {
                bool stops = ".!?".Contains(text.ToString().TrimEnd()[^1]);
                string pause = stops ? " " : ". ";
                foreach (char _ in pause) { items.Add(i); positions.Add(0); }
                text.Append(pause);
            }
            text.Append(said);
            items.AddRange(Enumerable.Repeat(i, said.Length));
            positions.AddRange(from);
        }
        return new SpokenText(text.ToString(), [.. items], [.. positions]);
    }

    /// <summary>How one visible text is said, and where each spoken character came from.</summary>
    public static (string said, int[] from) Say(string visibleText)
    {
        string text = visibleText;
        int[] from = [.. Enumerable.Range(0, text.Length)];
        foreach (var (shown, said) in Table) (text, from) = Apply(shown, said, text, from);
        return (text, from);
    }

    /// <summary>
    /// One row of the table: each match becomes the template, a kept group's characters keep their origins and
    /// the template's own characters take the origin of the match's start.
    /// </summary>
    static (string, int[]) Apply(Regex pattern, string template, string text, int[] from)
    {
        var output = new StringBuilder(text.Length);
        var origins = new List<int>(text.Length);
        int at = 0;
        foreach (Match m in pattern.Matches(text))
        {
            output.Append(text, at, m.Index - at);
            origins.AddRange(from.AsSpan(at, m.Index - at));
            foreach (Match piece in TemplatePiece().Matches(template))
            {
                var group = piece.Groups[1].Success ? m.Groups[piece.Groups[1].Value[0] - '0']
                    : piece.Groups[2].Success ? m.Groups[piece.Groups[2].Value[0] - '0'] : null;
                if (group == null)
                {
                    output.Append(piece.Value);
                    origins.AddRange(Enumerable.Repeat(from.Length == 0 ? 0 : from[Math.Min(m.Index, from.Length - 1)], piece.Value.Length));
                    continue;
                }
                // A kept group marked with \u0001 is said in lower case.
                output.Append(piece.Groups[2].Success ? group.Value.ToLowerInvariant() : group.Value);
                origins.AddRange(from.AsSpan(group.Index, group.Length));
            }
            at = m.Index + m.Length;
        }
        output.Append(text, at, text.Length - at);
        origins.AddRange(from.AsSpan(at));
        return (output.ToString(), [.. origins]);
    }

    /// <summary>
    /// Where a spoken word is shown: the shown text (its index in <see cref="Of"/>) and the range of visible
    /// characters from the first to the last character of the word; null for a word outside the text.
    /// </summary>
    public (int item, int start, int end)? Shown(SpokenWord word)
    {
        if (word.length <= 0 || word.start < 0 || word.start + word.length > Text.Length) return null;
        int first = word.start, last = word.start + word.length - 1;
        // A word ends where its shown text ends (punctuation said with it stays unlit when it was added).
        while (last > first && item[last] != item[first]) last--;
        return (item[first], visible[first], visible[last] + 1);
    }
}
