namespace Gadgets.Hq;

/// <summary>
/// Names and addresses are single-line text: no control character (newline, NUL, escape) and no line or paragraph
/// separator. What is refused at the door is also flattened where such text is written into a mail, for names
/// stored before they were checked.
/// </summary>
internal static class PlainText
{
    public static bool IsBreaking(char c) => char.IsControl(c) || c is '\u2028' or '\u2029';

    public static bool IsSingleLine(string text) => !text.Any(IsBreaking);

    /// <summary>The text with each run of breaking characters made one space.</summary>
    public static string SingleLine(string text)
    {
        if (IsSingleLine(text)) return text;
        var line = new System.Text.StringBuilder(text.Length);
        foreach (char c in text)
        {
            if (!IsBreaking(c)) line.Append(c);
            else if (line.Length == 0 || line[^1] != ' ') line.Append(' ');
        }
        return line.ToString().Trim();
    }
}
