namespace Gadgets.Kit;

/// <summary>
/// How much a text in capital letters looks like English: the log-likelihood of its letters under English letter
/// frequencies, plus a bonus for each of the most common English words and letter pairs in it. The letters alone
/// pick the right shift of most sentences; the words and pairs settle the ones whose letters are unusual.
/// Crack mode marks the shift whose text scores highest.
/// </summary>
public static class EnglishLikeness
{
    /// <summary>Share of each letter A to Z in ordinary English text, in percent.</summary>
    static readonly double[] LetterPercent =
    [
        8.167, 1.492, 2.782, 4.253, 12.702, 2.228, 2.015, 6.094, 6.966, 0.153, 0.772, 4.025, 2.406,
        6.749, 7.507, 1.929, 0.095, 5.987, 6.327, 9.056, 2.758, 0.978, 2.360, 0.150, 1.974, 0.074,
    ];

    static readonly double[] LogLetter = [.. LetterPercent.Select(p => Math.Log(p / 100))];

    /// <summary>The most common English words; a word of the text found here earns <see cref="WordBonusPerLetter"/> a letter.</summary>
    static readonly HashSet<string> CommonWords =
    [
        "A", "I", "AN", "AS", "AT", "BE", "BY", "DO", "GO", "HE", "IF", "IN", "IS", "IT", "ME", "MY", "NO", "OF", "ON",
        "OR", "SO", "TO", "UP", "US", "WE", "ALL", "AND", "ANY", "ARE", "BUT", "CAN", "DAY", "DID", "FOR", "GET", "HAD",
        "HAS", "HER", "HIM", "HIS", "HOW", "ITS", "NEW", "NOT", "NOW", "ONE", "OUR", "OUT", "SAY", "SEE", "SHE", "THE",
        "TOO", "TWO", "USE", "WAS", "WAY", "WHO", "WHY", "YES", "YOU", "ALSO", "BACK", "BEEN", "COME", "EVEN", "FROM",
        "GIVE", "GOOD", "HAVE", "HERE", "INTO", "JUST", "KNOW", "LIKE", "LOOK", "MAKE", "MORE", "MOST", "MUCH", "ONLY",
        "OVER", "SOME", "TAKE", "THAN", "THAT", "THEM", "THEN", "THEY", "THIS", "TIME", "VERY", "WANT", "WELL", "WENT",
        "WERE", "WHAT", "WHEN", "WILL", "WITH", "WORK", "YEAR", "YOUR", "ABOUT", "AFTER", "COULD", "FIRST", "OTHER",
        "THEIR", "THERE", "THESE", "THINK", "WHERE", "WHICH", "WOULD", "PEOPLE", "BECAUSE",
    ];

    /// <summary>The fifty most common letter pairs of English; each pair inside a word of the text earns <see cref="PairBonus"/>.</summary>
    static readonly HashSet<string> CommonPairs =
    [
        .. ("TH HE IN ER AN RE ON AT EN ND TI ES OR TE OF ED IS IT AL AR ST TO NT NG SE HA AS OU IO LE VE CO ME DE HI " +
            "RI RO IC NE EA RA CE LI CH LL BE MA SI OM UR").Split(' '),
    ];

    const double WordBonusPerLetter = 2.0, PairBonus = 1.0;

    public static double Score(string text)
    {
        double score = 0;
        foreach (char c in text)
            if (c is >= 'A' and <= 'Z') score += LogLetter[c - 'A'];
        foreach (string word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (CommonWords.Contains(word)) score += WordBonusPerLetter * word.Length;
            for (int i = 0; i + 1 < word.Length; i++)
                if (CommonPairs.Contains(word.Substring(i, 2))) score += PairBonus;
        }
        return score;
    }

    /// <summary>The index of the candidate that looks most like English (the first of equals); -1 when none has a letter.</summary>
    public static int MostLikely(IReadOnlyList<string> candidates)
    {
        int best = -1;
        double bestScore = double.NegativeInfinity;
        for (int i = 0; i < candidates.Count; i++)
        {
            if (!candidates[i].Any(c => c is >= 'A' and <= 'Z')) continue;
            double score = Score(candidates[i]);
            if (score > bestScore)
            {
                best = i;
                bestScore = score;
            }
        }
        return best;
    }
}
