using Gadgets.Platform;

namespace Gadgets.Kit;

/// <summary>The listing on the code side of the code breaker's pane.</summary>
public sealed partial class CodeBreaker
{
    /// <summary>Room for the listing's fixed lines, besides the input and output it shows (each twice: value and blank).</summary>
    const int ListingRoom = 512;

    /// <summary>
    /// The code side's listing: the template with blanks, and over it, drawn at the same place in the same
    /// fixed-width face, the values that fill the blanks. Written on the stack into the texts' own buffers: it
    /// follows every key and every shift.
    /// </summary>
    internal void UpdatePsuedoCode()
    {
        bool encoding = runtime.encoding;
        var stored = runtime.StoredCharacters;
        ReadOnlySpan<char> input = stored.IsEmpty ? "<empty>" : stored;
        // What the output field shows to the eye: its characters without the markup of the newest letter.
        var shown = textOutput.Styled.Characters;
        ReadOnlySpan<char> output = shown.IsEmpty ? "<empty>" : shown;
        Span<char> shiftedRow = stackalloc char[charsAlphabet.Length];
        ShiftedAlphabet(shiftedRow);
        const string alphabetLine = " textAlphabet = ", shiftedLine = " textShifted  = ";
        int room = ListingRoom + 2 * (input.Length + output.Length);
        Span<char> buffer = room <= 4 * OnStack ? stackalloc char[room] : new char[room];

        var template = new CharWriter(buffer);
        template.Append('\n');
        template.Append(encoding ? "Change encoding settings using the code below" : "Change decoding settings using the code below");
        template.Append("\n\n01");
        template.Append(encoding ? alphabetLine : shiftedLine);
        Blank(ref template, 26);
        template.Append(";\n");
        template.Append(' ', 19);
        Arrows(ref template, 13);
        template.Append("\n02");
        template.Append(encoding ? shiftedLine : alphabetLine);
        Blank(ref template, 26);
        template.Append(";\n\n03 textIn  = ");
        Blank(ref template, input.Length);
        template.Append('\n');
        template.Append(' ', 14);
        Arrows(ref template, 16);
        template.Append("\n04 textOut = ");
        Blank(ref template, output.Length);
        template.Append("\n\n05");
        template.Append(' ', 25);
        template.Append("// caesar cipher");
        textCodeSecondary.SetText(template.Written);

        var values = new CharWriter(buffer);
        values.Append("\n\n\n");
        values.Append(' ', 19);
        values.Append(encoding ? charsAlphabet : shiftedRow);
        values.Append(" \n\n");
        values.Append(' ', 19);
        values.Append(encoding ? shiftedRow : charsAlphabet);
        values.Append(" \n\n");
        values.Append(' ', 14);
        values.Append(input);
        values.Append("\n\n");
        values.Append(' ', 14);
        values.Append(output);
        textCodePrimary.SetText(values.Written);
    }

    /// <summary>The alphabet rotated forward by the shift, as the keys show it in both modes, into <paramref name="row"/>.</summary>
    internal void ShiftedAlphabet(Span<char> row)
    {
        int s = runtime.encoding ? runtime.shiftBy : -runtime.shiftBy;
        for (int i = 0; i < charsAlphabet.Length; i++) row[i] = CaesarShiftChar(charsAlphabet[i], runtime.encoding, s);
    }

    /// <summary>A blank of <paramref name="length"/> spaces in quotes.</summary>
    static void Blank(ref CharWriter to, int length)
    {
        to.Append('"');
        to.Append(' ', length);
        to.Append('"');
    }

    /// <summary>Downward arrows a space apart.</summary>
    static void Arrows(ref CharWriter to, int count)
    {
        for (int i = 0; i < count; i++)
        {
            if (i > 0) to.Append(' ');
            to.Append('\u2193');
        }
    }
}
