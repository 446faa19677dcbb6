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

    public Text() { raycastTarget = false; }

    public string text
    {
        get => value;
        set { this.value = value ?? ""; runs = null; }
    }

    /// <summary>The text split into styled runs; parsed once per change.</summary>
    public IReadOnlyList<TextRun> Runs => runs ??= richText
        ? RichText.Parse(value, fontSize, bold, color)
        : [new TextRun(value, fontSize, bold, null)];

    /// <summary>The characters a reader sees, markup removed.</summary>
    public string PlainText => string.Concat(Runs.Select(r => r.Text));

    /// <summary>Colour or size changes reach the runs at the next draw.</summary>
    public void Invalidate() => runs = null;
}
