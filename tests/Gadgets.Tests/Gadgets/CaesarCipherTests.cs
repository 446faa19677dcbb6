/*
 * Checks the cipher's static functions directly, without a screen: whole texts, single characters
 * and the mapping from key position to letter.
 */
using Gadgets.Kit;

namespace Gadgets.Tests.Kit;

public class CaesarCipherTests
{
    /// <summary>
    /// Shifts beyond 26 wrap both ways: W is 22, so 27 gives 49, which wraps to 23 (X), and -27
    /// gives -5, which wraps to 21 (V).
    /// </summary>
    [Theory]
    [InlineData("HELLO WORLD", true, 3, "KHOOR ZRUOG")]
    [InlineData("KHOOR ZRUOG", false, 3, "HELLO WORLD")]
    [InlineData("XYZ ABC", true, 3, "ABC DEF")]
    [InlineData("ABC", false, 3, "XYZ")]
    [InlineData("ATTACK AT DAWN", true, 13, "NGGNPX NG QNJA")]
    [InlineData("NO SHIFT", false, 0, "NO SHIFT")]
    [InlineData("WRAPS", true, 26 + 1, "XSBQT")]
    [InlineData("WRAPS", true, -27, "VQZOR")]
    public void Shifting_a_text_moves_every_letter_and_keeps_the_spaces(string text, bool encoding, int shift, string expected) =>
        Assert.Equal(expected, CodeBreaker.CaesarShiftString(text, encoding, shift));

    [Fact]
    public void Encoding_with_minus_3_is_decoding_with_3_and_every_shift_undoes_itself()
    {
        foreach (char c in CodeBreaker.charsAlphabet)
        {
            Assert.Equal(CodeBreaker.CaesarShiftChar(c, false, 3), CodeBreaker.CaesarShiftChar(c, true, -3));
            // From -12 to 13 are 26 shifts, one for each possible rotation of the alphabet.
            for (int shift = -12; shift <= 13; shift++)
                Assert.Equal(c, CodeBreaker.CaesarShiftChar(CodeBreaker.CaesarShiftChar(c, true, shift), false, shift));
        }
    }

    /// <summary>
    /// The letter a lies 32 places after A, and 32 wraps to 6, which is G, even with a shift of 0.
    /// </summary>
    [Fact]
    public void A_character_outside_the_capitals_is_moved_by_its_distance_from_A() =>
        Assert.Equal('G', CodeBreaker.CaesarShiftChar('a', false, 0));

    [Fact]
    public void The_keys_type_the_three_qwerty_rows_in_order()
    {
        string typed = new([.. Enumerable.Range(0, 26).Select(i => CodeBreaker.charsAlphabet[CodeBreaker.TranslateKeyIndex(i)])]);
        Assert.Equal("QWERTYUIOPASDFGHJKLZXCVBNM", typed);
    }
}
