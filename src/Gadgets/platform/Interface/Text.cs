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
    /// <summary>The markup read, kept and read again into the same buffers; stale after a change.</summary>
    readonly StyledText styled = new();
    bool styledStale = true;
    /// <summary>The runs with strings of their own, made from <see cref="styled"/> when someone asks for them.</summary>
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
    /// <summary>
    /// Characters the text may come to show besides those it shows (a field typed into, a message enciphered): a host
    /// that makes glyphs gets them ready at the text's size soon after it first shows, not in the frame one first
    /// appears. Null for none.
    /// </summary>
    public string? mayShow;

    public Text() { raycastTarget = false; }

    /// <summary>Setting the text it already has keeps its runs (and so its laid-out lines): typewriters and clocks set it every frame.</summary>
    public string text
    {
        get => value ??= new string(characters, 0, characterCount);
        set
        {
            string next = value ?? "";
            // Set whole: whatever it was typing into, it is done.
            if (TypingInto != null && next == TypingInto) TypingInto = null;
            if (Current.SequenceEqual(next)) return;
            this.value = next;
            Changed();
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
        // Grown by doubling: a text typing in gets longer every frame.
        if (characters.Length < next.Length) characters = new char[Math.Max(next.Length, Math.Min(2 * characters.Length, Array.MaxLength))];
        next.CopyTo(characters);
        characterCount = next.Length;
        value = null;
        Changed();
    }

    /// <summary>The text's look changed: its markup is read again when next drawn or asked for.</summary>
    void Changed()
    {
        styledStale = true;
        runs = null;
    }

    /// <summary>
    /// Sets the text to a number written with <paramref name="format"/> (invariant culture) between two fixed
    /// parts, without a new string: a value shown beside a slider changes with every frame of a drag.
    /// </summary>
    public void SetNumber<T>(ReadOnlySpan<char> before, T number, ReadOnlySpan<char> format, ReadOnlySpan<char> after) where T : ISpanFormattable
    {
        Span<char> buffer = stackalloc char[64];
        if (before.Length + after.Length > 32) throw new ArgumentException("the fixed parts of a number's text are short");
        before.CopyTo(buffer);
        if (!number.TryFormat(buffer[before.Length..^after.Length], out int written, format, System.Globalization.CultureInfo.InvariantCulture))
        {
            text = string.Concat(before, number.ToString(format.ToString(), System.Globalization.CultureInfo.InvariantCulture), after);
            return;
        }
        int length = before.Length + written;
        after.CopyTo(buffer[length..]);
        SetText(buffer[..(length + after.Length)]);
    }

    /// <summary>
    /// The whole text this one is typing into (set to longer and longer beginnings of it), while it does; null
    /// otherwise. A host that draws the text can get ready for the whole of it at once.
    /// </summary>
    public string? TypingInto { get; private set; }

    /// <summary>
    /// The text is about to be typed into <paramref name="whole"/>, a beginning at a time: room is kept for all of
    /// it (its characters and their markup read), so no frame of the typing makes a new buffer.
    /// </summary>
    public void TypeInto(string whole)
    {
        TypingInto = whole;
        Reserve(whole.Length);
        // Reading the whole text's markup once grows the styled buffers to their full size; read again when drawn.
        RichText.Parse(whole, fontSize, bold, styled);
        styledStale = true;
    }

    /// <summary>
    /// Keeps room for a text up to <paramref name="length"/> characters (markup included), so that setting one up to
    /// that long makes no new buffer: a field typed into grows a letter at a time.
    /// </summary>
    public void Reserve(int length)
    {
        if (characters.Length < length)
        {
            var larger = new char[length];
            characters.AsSpan(0, characterCount).CopyTo(larger);
            characters = larger;
        }
        styled.Reserve(length);
    }

    /// <summary>How many characters the text holds without a new buffer.</summary>
    public int Room => Math.Max(characters.Length, value?.Length ?? 0);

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
            Changed();
        }
    }

    /// <summary>
    /// The visible characters and their runs of one style; read again (into the same buffers) when the text, its
    /// size, its weight, its markup setting or its highlight change, and <see cref="StyledVersion"/> goes up then.
    /// </summary>
    public StyledText Styled
    {
        get
        {
            if (styledStale || runsOf != (fontSize, bold, richText))
            {
                if (richText) RichText.Parse(Current, fontSize, bold, styled);
                else RichText.Plain(Current, fontSize, bold, styled);
                if (highlightValue is { } h) styled.Highlight(h);
                runsOf = (fontSize, bold, richText);
                styledStale = false;
                runs = null;
                StyledVersion++;
            }
            return styled;
        }
    }

    /// <summary>Goes up each time <see cref="Styled"/> is read anew: what was laid out from an older one is out of date.</summary>
    public int StyledVersion { get; private set; }

    /// <summary>The text split into styled runs, each with its string; kept while the text and its style stay the same.</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            var current = Styled;
            return runs ??= RichText.Runs(current);
        }
    }

    /// <summary>What the runs were made with, besides the text.</summary>
    (float Size, bool Bold, bool Rich) runsOf;

    /// <summary>The characters a reader sees, markup removed.</summary>
    public string PlainText => new(Styled.Characters);
}
