/*
 * Checks the code breaker's pseudo-code listing, which is made of two texts drawn over each other:
 * a template with blanks between quotes, and the values that fall into those blanks. Each test
 * opens the screen, brings the input into a known state through presses, and then splits both
 * texts into lines to compare them by index and column. A value must therefore sit on the same
 * line number as its blanks in the template.
 */
using Gadgets.Kit;

namespace Gadgets.Tests.Kit;

public class PseudoCodeListingTests : CodeBreakerTest
{
    static string[] Lines(string text) => text.Split('\n');

    [Fact]
    public void An_empty_input_shows_empty_in_both_value_lines_and_seven_blanks_in_the_template()
    {
        OpenCodeBreaker();
        host.Press("ButtonClear");
        var b = Breaker;
        string[] template = Lines(b.textCodeSecondary.text), values = Lines(b.textCodePrimary.text);
        Assert.Equal(12, template.Length);
        Assert.Equal(10, values.Length);
        // Seven blanks leave room for "<empty>", which is seven characters long.
        Assert.Equal("03 textIn  = \"       \"", template[7]);
        Assert.Equal("04 textOut = \"       \"", template[9]);
        // The template's text up to and including the opening quote is 14 characters, so the value
        // starts at column 14.
        Assert.Equal(CodeBreaker.SpaceString(14) + "<empty>", values[7]);
        Assert.Equal(CodeBreaker.SpaceString(14) + "<empty>", values[9]);
    }

    [Theory]
    [InlineData(false, 3, "Change decoding settings using the code below", "DEFGHIJKLMNOPQRSTUVWXYZABC", "ABCDEFGHIJKLMNOPQRSTUVWXYZ")]
    [InlineData(true, 3, "Change encoding settings using the code below", "ABCDEFGHIJKLMNOPQRSTUVWXYZ", "DEFGHIJKLMNOPQRSTUVWXYZABC")]
    [InlineData(true, -12, "Change encoding settings using the code below", "ABCDEFGHIJKLMNOPQRSTUVWXYZ", "OPQRSTUVWXYZABCDEFGHIJKLMN")]
    public void The_listing_lays_the_values_exactly_into_the_blanks_of_its_template(bool encode, int shift, string heading, string row1, string row2)
    {
        OpenCodeBreaker();
        if (encode) host.Press("ButtonEncode");
        NudgeTo(shift);
        TypeOnKeys("TOP SECRET");
        // The output letters turn before they settle, so the texts are read only afterwards.
        LetLettersTurn();
        var b = Breaker;
        string[] template = Lines(b.textCodeSecondary.text), values = Lines(b.textCodePrimary.text);

        Assert.Equal(heading, template[1]);
        Assert.Equal((encode ? "01 textAlphabet = " : "01 textShifted  = ") + "\"" + CodeBreaker.SpaceString(26) + "\";", template[3]);
        // Thirteen arrows with a space between them span 25 columns, pointing at every second
        // letter of the alphabet.
        Assert.Equal(CodeBreaker.SpaceString(19) + string.Join(' ', Enumerable.Repeat("\u2193", 13)), template[4]);
        Assert.Equal(CodeBreaker.SpaceString(14) + string.Join(' ', Enumerable.Repeat("\u2193", 16)), template[8]);
        Assert.Equal("05" + CodeBreaker.SpaceString(25) + "// caesar cipher", template[11]);
        // The rows show the mapping from top to bottom: encoding by 3 puts D under A, and by -12
        // puts O there, since 26 - 12 = 14. The row ends in a space, which the Trim below removes.
        Assert.Equal(CodeBreaker.SpaceString(19) + row1 + " ", values[3]);
        Assert.Equal(CodeBreaker.SpaceString(19) + row2 + " ", values[5]);
        Assert.Equal(CodeBreaker.SpaceString(14) + "TOP SECRET", values[7]);
        Assert.Equal(CodeBreaker.SpaceString(14) + Output, values[9]);

        // Drawn over the template in one fixed-width face, each value starts right after its opening quote and
        // ends right before the closing one; every other line of the values is empty.
        for (int line = 0; line < values.Length; line++)
        {
            string value = values[line].Trim();
            if (value.Length == 0) continue;
            // The number of leading blanks is the column of the value; the template needs a quote
            // just before it and just after its last character.
            int start = values[line].Length - values[line].TrimStart().Length;
            Assert.Equal('"', template[line][start - 1]);
            Assert.Equal('"', template[line][start + value.Length]);
            Assert.Equal(CodeBreaker.SpaceString(value.Length), template[line].Substring(start, value.Length));
        }
        Assert.All(new[] { 0, 1, 2, 4, 6, 8 }, line => Assert.Equal("", values[line]));
    }
}
