namespace Gadgets.Platform;

public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum FontFace { Sans, Mono }

/// <summary>Visible characters <c>start</c> to <c>end</c> (markup not counted) drawn in <c>color</c>: the word being read aloud.</summary>
public readonly record struct TextHighlight(int start, int end, Color color);

/// <summary>A text with rich-text markup: &lt;b&gt;, &lt;size=N&gt;, &lt;color=#RRGGBBAA&gt; and &lt;color='#…'&gt;.</summary>
public sealed class Text : Graphic
{
    /// <summary>The text as a string; null while it was set from characters and nobody has asked for the string.</summary>
    string? value = "";
    /// <summary>The characters last set through <see cref="SetText"/>, kept from one set to the next.</summary>
    char[] characters = [];
    int characterCount;
    IReadOnlyList<TextRun>? runs;
    TextHighlight? highlightValue;

    public float fontSize = 40;
    public bool bold;
    public FontFace font = FontFace.Sans;
    public TextAlign alignment = TextAlign.MiddleCenter;
    public bool richText = true;
    public bool wrap = true;
    public float lineSpacing = 1f;
    /// <summary>
    /// For a one-line text (<see cref="wrap"/> off): when it is wider than its rectangle it is drawn smaller, down to
    /// this size, and past that cut short with an ellipsis. 0 draws it at its size, however wide.
    /// </summary>
    public float minFontSize;

    public Text() { raycastTarget = false; }

    /// <summary>Setting the text it already has keeps its runs (and so its laid-out lines): typewriters and clocks set it every frame.</summary>
    public string text
    {
        get => value ??= new string(characters, 0, characterCount);
        set
        {
            string next = value ?? "";
            if (Current.SequenceEqual(next)) return;
            this.value = next;
            runs = null;
        }
    }

    /// <summary>The number of characters of the text, without making its string.</summary>
    public int Length => value?.Length ?? characterCount;

    /// <summary>
    /// Sets the text from characters, copied into a buffer the text keeps: a text that changes every frame (a
    /// clock) makes no new string until someone reads <see cref="text"/> or draws it.
    /// </summary>
    public void SetText(ReadOnlySpan<char> next)
    {
        if (Current.SequenceEqual(next)) return;
        if (characters.Length < next.Length) characters = new char[next.Length];
        next.CopyTo(characters);
        characterCount = next.Length;
        value = null;
        runs = null;
    }

    ReadOnlySpan<char> Current => value != null ? value.AsSpan() : characters.AsSpan(0, characterCount);

    /// <summary>
    /// A stretch of the text drawn in another colour, over whatever colour its markup gives it; the text itself is
    /// unchanged (scripts and owners still read what they wrote). Null for none.
    /// </summary>
    public TextHighlight? highlight
    {
        get => highlightValue;
        set
        {
            if (highlightValue == value) return;
            highlightValue = value;
            runs = null;
        }
    }

    /// <summary>The text split into styled runs; parsed again when the text, its size, its weight, its markup setting or its highlight change.</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            if (runs == null || runsOf != (fontSize, bold, richText))
            {
                runs = richText ? RichText.Parse(text, fontSize, bold, color) : [new TextRun(text, fontSize, bold, null)];
                if (highlightValue is { } h) runs = Highlighted(runs, h);
                runsOf = (fontSize, bold, richText);
            }
            return runs;
        }
    }

    /// <summary>The runs with the highlighted characters split out into runs of the highlight's colour.</summary>
    static List<TextRun> Highlighted(IReadOnlyList<TextRun> runs, TextHighlight h)
    {
        var result = new List<TextRun>(runs.Count + 2);
        int at = 0;
        foreach (var run in runs)
        {
            int from = Math.Clamp(h.start - at, 0, run.Text.Length), to = Math.Clamp(h.end - at, from, run.Text.Length);
            if (from > 0) result.Add(run with { Text = run.Text[..from] });
            if (to > from) result.Add(run with { Text = run.Text[from..to], Color = h.color });
            if (to < run.Text.Length) result.Add(run with { Text = run.Text[to..] });
            at += run.Text.Length;
        }
        return result;
    }

    /// <summary>What the runs were made with, besides the text.</summary>
    (float Size, bool Bold, bool Rich) runsOf;

    /// <summary>The characters a reader sees, markup removed.</summary>
    public string PlainText => string.Concat(Runs.Select(r => r.Text));
}
