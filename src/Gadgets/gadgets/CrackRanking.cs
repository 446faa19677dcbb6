namespace Gadgets.Kit;

/// <summary>One reading of a secret: the shift that gives it, the text and how English it looks.</summary>
public readonly record struct CrackCandidate(int Shift, string Text, Likeness Likeness);

/// <summary>
/// Every reading of a secret under the 26 shifts, best first, and whether the first is clearly the answer: it
/// must be made mostly of known words and score well ahead of the next. A secret of one or two letters (under some
/// shift nearly always a word too), or one that reads as words under no shift, has no clear answer, and crack mode
/// says so instead of marking a guess.
/// </summary>
public sealed class CrackRanking
{
    /// <summary>Every way the alphabet can turn.</summary>
    public const int NOOF_SHIFTS = 26;

    /// <summary>How far the first reading must score ahead of the second to be the clear answer.</summary>
    public const double ClearLead = 3.0;

    /// <summary>The share of its letters that known words must cover for a reading to be the clear answer.</summary>
    public const double ClearWordShare = 0.75;

    /// <summary>The fewest letters a secret has for one reading to be clearly the answer.</summary>
    public const int ClearLetters = 3;

    /// <summary>The readings, best first; readings that score the same keep the order of their shifts.</summary>
    public IReadOnlyList<CrackCandidate> Ranked { get; }

    /// <summary>Whether the first reading is clearly the answer.</summary>
    public bool HasClearBest { get; }

    /// <summary>Whether the secret has a letter to crack at all.</summary>
    public bool HasLetters { get; }

    public CrackCandidate Best => Ranked[0];

    CrackRanking(IReadOnlyList<CrackCandidate> ranked, bool hasClearBest, bool hasLetters)
    {
        Ranked = ranked;
        HasClearBest = hasClearBest;
        HasLetters = hasLetters;
    }

    /// <summary>Ranks the decodings of <paramref name="secret"/> under the 26 shifts from <paramref name="firstShift"/> up.</summary>
    public static CrackRanking Of(string secret, int firstShift)
    {
        int letters = secret.Count(c => c is >= 'A' and <= 'Z');
        var ranked = Enumerable.Range(firstShift, NOOF_SHIFTS)
            .Select(shift =>
            {
                string text = CodeBreaker.CaesarShiftString(secret, false, shift);
                return new CrackCandidate(shift, text, EnglishLikeness.Measure(text));
            })
            .OrderByDescending(c => c.Likeness.Score)
            .ToList();
        bool clear = letters >= ClearLetters
            && ranked[0].Likeness.WordShare >= ClearWordShare
            && ranked[0].Likeness.Score - ranked[1].Likeness.Score >= ClearLead;
        return new CrackRanking(ranked, clear, letters > 0);
    }
}
