namespace Gadgets.Kit;

/// <summary>
/// The English words a child is likely to know, shipped with the app in three lists from the most common words
/// up (SCOWL sizes 10, 20 and 35; their licence is beside them). Crack mode's scoring asks how common a word is:
/// a word of an earlier list counts for more, so the everyday reading of a code wins over a rare one.
/// </summary>
public static class CommonWords
{
    /// <summary>The lists, most common first; a word's rank is its list's place here, from 1.</summary>
    static readonly string[] Lists = ["common-words-10", "common-words-20", "common-words-35"];

    /// <summary>The two words of one letter, which no list holds: they count as the most common words.</summary>
    static readonly string[] OneLetterWords = ["A", "I"];

    /// <summary>How many ranks there are: a rank is from 1 (most common) to this.</summary>
    public static int Ranks => Lists.Length;

    /// <summary>The longest word of the lists, so a search for words in a text looks no further ahead.</summary>
    public static int LongestWord { get; }

    static readonly Dictionary<string, int> RankOf = Load();
    static readonly Dictionary<string, int>.AlternateLookup<ReadOnlySpan<char>> RankBySpan = RankOf.GetAlternateLookup<ReadOnlySpan<char>>();

    static CommonWords() => LongestWord = RankOf.Keys.Max(w => w.Length);

    /// <summary>The rank of a word in capitals (1 the most common list), or 0 when no list holds it.</summary>
    public static int Rank(ReadOnlySpan<char> word) => RankBySpan.TryGetValue(word, out int rank) ? rank : 0;

    public static int Count => RankOf.Count;

    static Dictionary<string, int> Load()
    {
        var ranks = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (string word in OneLetterWords) ranks[word] = 1;
        for (int list = 0; list < Lists.Length; list++)
        {
            string file = "codebreaker/words/" + Lists[list] + ".txt";
            using var stream = typeof(CommonWords).Assembly.GetManifestResourceStream(file)
                ?? throw new InvalidOperationException("the app has no word list '" + file + "'");
            using var reader = new StreamReader(stream);
            while (reader.ReadLine() is { } line)
                if (line.Length > 0) ranks.TryAdd(line, list + 1);
        }
        return ranks;
    }
}
