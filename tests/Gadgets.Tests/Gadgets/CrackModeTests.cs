/*
 * Cracks messages through the code breaker's own buttons and checks the panel of ranked readings.
 * CrackTyped enters a cipher text and opens the panel, then the tests read its rows, hint and
 * marking, and close it with a row or the close button. The panel covers the keys, so it has to be
 * closed before anything more is typed.
 */
using Gadgets.Kit;

namespace Gadgets.Tests.Kit;

public class CrackModeTests : CodeBreakerTest
{
    CrackMode Crack => Breaker.GetComponent<CrackMode>()!;

    /// <summary>
    /// Clears the example text first, and lets the typed letters finish turning before the panel is
    /// opened.
    /// </summary>
    void CrackTyped(string secret)
    {
        host.Press("ButtonClear");
        TypeOnKeys(secret);
        LetLettersTurn();
        host.Press("ButtonCrack");
    }

    [Fact]
    public void The_panel_ranks_every_shift_best_first_marks_the_english_one_and_a_tapped_row_applies_its_shift()
    {
        OpenCodeBreaker();
        string secret = CodeBreaker.CaesarShiftString("MEET ME AT THE BRIDGE", true, 9);
        CrackTyped(secret);

        var crack = Crack;
        Assert.True(Shown(crack.goCrackPanel));
        Assert.Equal(26, crack.gosCrackRow.Length);
        Assert.Equal(CrackMode.HintClearBest, crack.textCrackHint.text);
        var shifts = crack.textsShift.Select(t => int.Parse(t.text, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // Rows stand in order of rank, so their shifts are sorted before the check that each one
        // from -12 to 13 appears once.
        Assert.Equal(Enumerable.Range(-12, 26), shifts.Order());
        for (int row = 0; row < 26; row++)
            Assert.Equal(CodeBreaker.CaesarShiftString(secret, false, shifts[row]), crack.textsMessage[row].text);
        // Scores are worked out again from the texts shown, so the order is checked against the
        // scoring itself and not a stored rank.
        var scores = crack.textsMessage.Select(t => EnglishLikeness.Score(t.text)).ToList();
        Assert.Equal(scores.OrderDescending(), scores);
        Assert.Equal(("9", "MEET ME AT THE BRIDGE"), (crack.textsShift[0].text, crack.textsMessage[0].text));
        Assert.Equal(0, crack.bestRow);
        Assert.Equal(crack.colorRowBest, crack.imagesRow[0].color);
        Assert.All(crack.imagesRow.Skip(1), image => Assert.Equal(crack.colorRow, image.color));
        // The panel is over the keys: they cannot be pressed through it.
        Assert.Throws<Gadgets.Platform.ScriptFailure>(() => host.Press(KeyPath('A')));

        host.Press("CrackRow0");
        Assert.False(Shown(crack.goCrackPanel));
        Assert.Equal(9, Record.shiftBy);
        // The label, the button and the slider each show the shift, so applying a row has to
        // update all three.
        Assert.Equal(("(9)", "9", 9f), (Breaker.textShift.text, Breaker.textButtonShift.text, Breaker.sliderShift.value));
        Assert.Equal("MEET ME AT THE BRIDGE", Output);
        Assert.Equal(secret, Input);

        // A row further down applies the shift it shows, not its place.
        host.Press("ButtonCrack");
        int shown = int.Parse(crack.textsShift[5].text, System.Globalization.CultureInfo.InvariantCulture);
        host.Press("CrackRow5");
        Assert.Equal(shown, Record.shiftBy);
    }

    [Theory]
    [InlineData("Q")]            // one letter: A and I read equally well
    [InlineData("XCVXCV")]       // a key mash that reads as nothing
    public void With_no_clear_answer_the_hint_says_so_and_no_row_is_marked(string secret)
    {
        OpenCodeBreaker();
        CrackTyped(secret);
        Assert.Equal(CrackMode.HintNoClearBest, Crack.textCrackHint.text);
        Assert.Equal(-1, Crack.bestRow);
        Assert.All(Crack.imagesRow, image => Assert.Equal(Crack.colorRow, image.color));
        // Without a clear best the readings are still listed; only the marking is left out.
        Assert.All(Crack.gosCrackRow, row => Assert.True(Shown(row)));
    }

    [Fact]
    public void With_nothing_typed_or_in_encode_mode_there_are_no_rows_and_the_hint_says_why()
    {
        OpenCodeBreaker();
        host.Press("ButtonClear");
        host.Press("ButtonCrack");
        Assert.Equal(CrackMode.HintNothingToCrack, Crack.textCrackHint.text);
        Assert.All(Crack.gosCrackRow, row => Assert.False(Shown(row)));
        // Closed first, because the open panel would block the press on the encode button.
        host.Press("CrackPanel/ButtonCrackClose");

        host.Press("ButtonEncode");
        TypeOnKeys("HELLO");
        LetLettersTurn();
        host.Press("ButtonCrack");
        Assert.Equal(CrackMode.HintEncoding, Crack.textCrackHint.text);
        Assert.Equal(-1, Crack.bestRow);
        Assert.All(Crack.gosCrackRow, row => Assert.False(Shown(row)));
        host.Press("CrackPanel/ButtonCrackClose");
        // Opening and closing the panel in encode mode must leave the starting shift of 3 alone.
        Assert.Equal(3, Record.shiftBy);
    }

    [Fact]
    public void The_close_button_leaves_the_shift_as_it_was()
    {
        OpenCodeBreaker();
        host.Press("ButtonCrack");
        host.Press("CrackPanel/ButtonCrackClose");
        Assert.False(Shown(Crack.goCrackPanel));
        Assert.Equal(3, Record.shiftBy);
        // Nothing was typed, so the output is still the example message, read with the starting
        // shift.
        Assert.Equal(CodeBreaker.ExampleMessage, Output);
    }
}
