namespace Gadgets.Kit;

/// <summary>How much a text in capital letters looks like English, and how much of it is made of known words.</summary>
public readonly record struct Likeness(double Score, double WordShare);

/// <summary>
/// Scores a text in capitals by how much it reads as English. Each run of letters (a word as typed, or a whole
/// message typed without spaces) is split into the common words it holds in the way that earns most: a word earns
/// a bonus for each of its letters, more for a commoner word, less a cost for each word so that one long word
/// beats a chain of short ones; a letter outside any word earns its log-likelihood under English letter
/// frequencies (always below zero), so between two readings of no words the more English-looking one wins, and a
/// word wins over letters however rare its own letters are.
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

    /// <summary>What each letter of a word earns, by the word's rank (index 0 for rank 1, the commonest).</summary>
    static readonly double[] BonusPerLetter = [6.0, 5.5, 5.0];

    /// <summary>What each word found costs, so a text splits into as few words as it can.</summary>
    const double WordCost = 5.0;

    public static Likeness Measure(string text)
    {
        double score = 0;
        int letters = text.Count(c => c is >= 'A' and <= 'Z'), inWords = 0;
        foreach (var run in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var (bonus, covered) = BestSplit(run);
            score += bonus;
            inWords += covered;
        }
        return new Likeness(score, letters == 0 ? 0 : (double)inWords / letters);
    }

    public static double Score(string text) => Measure(text).Score;

    /// <summary>
    /// The most a run of letters earns, and how many of its letters the words of that split cover: for each length,
    /// the best of leaving its last letter out of any word and ending it with a word.
    /// </summary>
    static (double Bonus, int Covered) BestSplit(string run)
    {
        var best = new double[run.Length + 1];
        var covered = new int[run.Length + 1];
        for (int end = 1; end <= run.Length; end++)
        {
            best[end] = best[end - 1] + LetterScore(run[end - 1]);
            covered[end] = covered[end - 1];
            for (int start = Math.Max(0, end - CommonWords.LongestWord); start < end; start++)
            {
                int rank = CommonWords.Rank(run.AsSpan(start, end - start));
                // "A" and "I" inside a run would make words of key mashes ("AGAGA"); they stand alone or lead.
                if (rank == 0 || (end - start == 1 && start > 0)) continue;
                double withWord = best[start] + BonusPerLetter[rank - 1] * (end - start) - WordCost;
                if (withWord > best[end])
                {
                    best[end] = withWord;
                    covered[end] = covered[start] + end - start;
                }
            }
        }
        return (best[^1], covered[^1]);
    }

    /// <summary>A letter's log-likelihood; anything else the cipher might hold counts as the rarest letter.</summary>
    static double LetterScore(char c) => c is >= 'A' and <= 'Z' ? LogLetter[c - 'A'] : LogLetter['Z' - 'A'];
}
