
namespace Gadgets.Kit;

/// <summary>The Caesar cipher itself, which the code breaker and crack mode share.</summary>
public sealed partial class CodeBreaker
{
    public const string charsAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";
    /// <summary>The letter each key types, as an index into <see cref="charsAlphabet"/>: rows QWERTYUIOP, ASDFGHJKL, ZXCVBNM.</summary>
    public static readonly int[] qwertyOrder = [16, 22, 4, 17, 19, 24, 20, 8, 14, 15, 0, 18, 3, 5, 6, 7, 9, 10, 11, 25, 23, 2, 21, 1, 13, 12];

    /// <summary>
    /// Moves a letter along the alphabet: forward by the shift when encoding, back when decoding. Any other
    /// character is moved by its code distance from "A" like a letter would be.
    /// </summary>
    public static char CaesarShiftChar(char c, bool encoding, int shiftBy)
    {
        int d = encoding ? shiftBy : -shiftBy;
        int i = c - 'A' + d;
        while (i < 0) i += 26;
        while (i >= 26) i -= 26;
        return charsAlphabet[i];
    }

    /// <summary>Every character through <see cref="CaesarShiftChar"/>, spaces kept as they are.</summary>
    public static string CaesarShiftString(string text, bool encoding, int shiftBy) =>
        string.Create(text.Length, (text, encoding, shiftBy), static (span, a) => CaesarShift(a.text, a.encoding, a.shiftBy, span));

    /// <summary><see cref="CaesarShiftString"/> into <paramref name="into"/>, which has room for the whole text.</summary>
    public static void CaesarShift(ReadOnlySpan<char> text, bool encoding, int shiftBy, Span<char> into)
    {
        for (int i = 0; i < text.Length; i++) into[i] = text[i] == ' ' ? ' ' : CaesarShiftChar(text[i], encoding, shiftBy);
    }

    public static int TranslateKeyIndex(int index) => qwertyOrder[index];

    public static string SpaceString(int length) => new(' ', length);
}
