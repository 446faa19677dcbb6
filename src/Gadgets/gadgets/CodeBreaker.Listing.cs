using System.Text;
using Gadgets.Platform;

namespace Gadgets.Kit;

/// <summary>The listing on the code side of the code breaker's pane.</summary>
public sealed partial class CodeBreaker
{
    /// <summary>
    /// The code side's listing: the template with blanks, and over it, drawn at the same place in the same
    /// fixed-width face, the values that fill the blanks.
    /// </summary>
    internal void UpdatePsuedoCode()
    {
        bool encoding = runtime.encoding;
        string input = runtime.storedInput.Length == 0 ? "<empty>" : runtime.storedInput;
        // What the output field shows to the eye: its text without the markup of the newest letter.
        string shown = RichText.Strip(textOutput.text);
        string output = shown.Length == 0 ? "<empty>" : shown;
        string shiftedRow = ShiftedAlphabet();
        const string alphabetLine = "01 textAlphabet = ", shiftedLine = "01 textShifted  = ";
        string AlphabetLine(string number) => number + alphabetLine[2..];
        string ShiftedLine(string number) => number + shiftedLine[2..];
        string Blank(int length) => "\"" + SpaceString(length) + "\"";

        textCodeSecondary.text = string.Join('\n',
            "",
            encoding ? "Change encoding settings using the code below" : "Change decoding settings using the code below",
            "",
            (encoding ? AlphabetLine("01") : ShiftedLine("01")) + Blank(26) + ";",
            SpaceString(19) + Arrows(13),
            (encoding ? ShiftedLine("02") : AlphabetLine("02")) + Blank(26) + ";",
            "",
            "03 textIn  = " + Blank(input.Length),
            SpaceString(14) + Arrows(16),
            "04 textOut = " + Blank(output.Length),
            "",
            "05" + SpaceString(25) + "// caesar cipher");

        textCodePrimary.text = string.Join('\n',
            "", "", "",
            SpaceString(19) + (encoding ? charsAlphabet : shiftedRow) + " ",
            "",
            SpaceString(19) + (encoding ? shiftedRow : charsAlphabet) + " ",
            "",
            SpaceString(14) + input,
            "",
            SpaceString(14) + output);
    }

    /// <summary>The alphabet rotated forward by the shift, as the keys show it in both modes.</summary>
    internal string ShiftedAlphabet()
    {
        int s = runtime.encoding ? runtime.shiftBy : -runtime.shiftBy;
        var row = new StringBuilder(charsAlphabet.Length);
        foreach (char c in charsAlphabet) row.Append(CaesarShiftChar(c, runtime.encoding, s));
        return row.ToString();
    }

    static string Arrows(int count) => string.Join(' ', Enumerable.Repeat("\u2193", count));
}
