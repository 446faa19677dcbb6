namespace Gadgets.Platform;

public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum FontFace { Sans, Mono }

/// <summary>A text with rich-text markup: &lt;b&gt;, &lt;size=N&gt;, &lt;color=#RRGGBBAA&gt; and &lt;color='#…'&gt;.</summary>
public sealed class Text : Graphic
{
    string value = "";
    IReadOnlyList<TextRun>? runs;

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
        get => value;
        set
        {
            string next = value ?? "";
            if (string.Equals(next, this.value, StringComparison.Ordinal)) return;
            this.value = next;
            runs = null;
        }
    }

    /// <summary>The text split into styled runs; parsed again when the text, its size, its weight or its markup setting change.</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            if (runs == null || runsOf != (fontSize, bold, richText))
            {
                runs = richText ? RichText.Parse(value, fontSize, bold, color) : [new TextRun(value, fontSize, bold, null)];
                runsOf = (fontSize, bold, richText);
            }
            return runs;
        }
    }

    /// <summary>What the runs were made with, besides the text.</summary>
    (float Size, bool Bold, bool Rich) runsOf;

    /// <summary>The characters a reader sees, markup removed.</summary>
    public string PlainText => string.Concat(Runs.Select(r => r.Text));
}
