using Gadgets.Kit;
using Xunit.Abstractions;

namespace Gadgets.Tests.Kit;

/// <summary>
/// Crack mode measured on words and messages a child might type, none of them used to tune the scoring: each is
/// enciphered under every shift of the code breaker's range and cracked. The rates printed are the ones the
/// scoring reaches; the asserts hold what it must never lose.
/// </summary>
public class CrackTableTests(ITestOutputHelper output)
{
    const int FirstShift = -12;

    /// <summary>Single words of three letters or more.</summary>
    static readonly string[] Words =
    [
        "APPLE", "BANANA", "CASTLE", "DRAGON", "ELEPHANT", "GARDEN", "GIRAFFE", "HELLO", "ISLAND", "JUNGLE", "KITCHEN",
        "LEMON", "MONKEY", "NUMBER", "ORANGE", "PARROT", "PUPPY", "RAINBOW", "SCHOOL", "SISTER", "BROTHER", "TEACHER",
        "TOMATO", "UMBRELLA", "WINDOW", "YELLOW", "ZEBRA", "PIRATE", "ROCKET", "PLANET", "CANDLE", "SPIDER", "TURTLE",
        "PENCIL", "FOREST", "HONEY", "WATER", "MOUSE", "HORSE", "SHEEP", "SNAKE", "COOKIE", "JELLY", "BED", "BOX", "CUP",
        "EGG", "FOX", "HAT", "JAM", "PIG", "SUN", "TOY", "BAG", "OWL", "YES", "KITE", "BOOK", "DUCK", "FROG", "MILK",
        "CAKE", "TREE", "BALL", "SOCK", "STAR", "MOON", "SHIP", "TRAIN", "CLOUD", "GHOST", "MAGIC", "ROBOT", "SECRET",
        "AGENT", "PUZZLE", "TEDDY", "SANDWICH", "BICYCLE", "SNOWMAN", "DOCTOR", "MONSTER", "PICNIC", "POCKET",
    ];

    /// <summary>Short phrases, with their spaces and typed without them.</summary>
    static readonly string[] Phrases =
    [
        "SEE YOU SOON", "GOOD NIGHT", "TOP SECRET", "RUN AWAY", "HELP ME", "NO WAY", "BIG HUG", "FISH AND CHIPS",
        "MEET AT NOON", "ICE CREAM", "TREASURE MAP", "LOOK UP", "GO HOME", "WELL DONE", "SPY CLUB", "MAGIC TRICK",
        "SECRET DEN", "FUNNY BONE", "BEST FRIENDS", "SUMMER HOLIDAY", "SEEYOUSOON", "TOPSECRET", "RUNAWAY",
        "FISHANDCHIPS", "BESTFRIENDS", "MEETATNOON",
    ];

    /// <summary>Sentences of fifteen letters or more that fit the field.</summary>
    static readonly string[] Sentences =
    [
        "MY DOG CHASED A POSTMAN", "THE BUS WAS LATE TODAY", "PLEASE PASS THE BUTTER", "WE BUILT A SNOWMAN",
        "GRANDMA BAKES GOOD PIES", "I LOST MY LEFT SHOE", "CAN WE GO SWIMMING NOW", "THE MOON IS VERY BRIGHT",
        "BRING YOUR RED JUMPER", "OUR TEACHER LIKES JAZZ", "A FOX RAN OVER THE ROAD", "MEET ME AT THE LIBRARY",
        "THE CAKE IS IN THE OVEN", "HE FORGOT HIS HOMEWORK", "SHE PLAYS THE VIOLIN", "MY BIKE HAS A FLAT TYRE",
        "WHERE ARE MY GLASSES", "IT RAINED ALL WEEKEND", "THE KITTEN IS ASLEEP", "DAD BURNT THE TOAST",
        "WE NEED MORE FRESH MILK", "THE PARK IS FULL OF BEES", "HIDE BEHIND THE SOFA", "BLUE IS MY BEST COLOUR",
    ];

    /// <summary>Key mashes a child might type instead of a word.</summary>
    static readonly string[] Gibberish =
    [
        "XQZV", "PLMKO", "ZXCVB", "HJKLH", "QQWWEE", "BNMBNM", "GHJGHJ", "WRTP", "KJHGF", "DFGDFG", "QWQWQ", "MNBVC",
        "LKJLKJ", "VBVBVB", "JJJKKK", "XCVXCV",
    ];

    /// <summary>Over every shift of the range: how often the best reading is the message and how often it is marked.</summary>
    static (double Right, double Marked) Rates(string message)
    {
        int right = 0, marked = 0;
        for (int shift = FirstShift; shift < FirstShift + CrackRanking.NOOF_SHIFTS; shift++)
        {
            var ranking = CrackRanking.Of(CodeBreaker.CaesarShiftString(message, true, shift), FirstShift);
            if (ranking.Best.Text == message && ranking.Best.Shift == shift)
            {
                right++;
                if (ranking.HasClearBest) marked++;
            }
        }
        return (right / (double)CrackRanking.NOOF_SHIFTS, marked / (double)CrackRanking.NOOF_SHIFTS);
    }

    static bool InList(string word) => CommonWords.Rank(word) > 0;

    /// <summary>Whether another word of the list, at least as common, reads from this one under another shift.</summary>
    static bool HasCommonerTwin(string word) =>
        Enumerable.Range(1, 25).Select(s => CodeBreaker.CaesarShiftString(word, true, s))
            .Any(twin => CommonWords.Rank(twin) is > 0 and var rank && rank <= CommonWords.Rank(word));

    (double Right, double Marked) Report(string group, IEnumerable<string> messages)
    {
        var rates = messages.Select(m => (m, r: Rates(m))).ToList();
        double right = rates.Average(x => x.r.Right), marked = rates.Average(x => x.r.Marked);
        output.WriteLine($"{group}: {rates.Count} messages, best reading right {right:P1}, right and marked {marked:P1}");
        foreach (var (m, r) in rates.Where(x => x.r.Right < 1 || x.r.Marked < 1))
            output.WriteLine($"  {m}: right {r.Right:P0}, marked {r.Marked:P0}");
        return (right, marked);
    }

    [Fact]
    public void A_word_of_the_list_cracks_right_under_every_shift_unless_a_commoner_word_reads_from_it_too()
    {
        var listed = Words.Where(InList).ToList();
        output.WriteLine($"{listed.Count} of the {Words.Length} words are in the list; not in it: {string.Join(' ', Words.Where(w => !InList(w)))}");
        var twins = listed.Where(HasCommonerTwin).ToList();
        output.WriteLine("with a twin at least as common: " + string.Join(' ', twins));
        Report("words of the list", listed);
        Report("words not in the list", Words.Where(w => !InList(w)));
        foreach (string word in listed.Except(twins))
            Assert.Equal(1.0, Rates(word).Right);
    }

    [Fact]
    public void Phrases_and_sentences_crack_right_under_every_shift()
    {
        var phrases = Report("phrases", Phrases);
        var sentences = Report("sentences", Sentences);
        Assert.Equal(1.0, sentences.Right);
        Assert.Equal(1.0, sentences.Marked);
        Assert.Equal(1.0, phrases.Right);
    }

    [Fact]
    public void Gibberish_and_single_letters_have_no_clear_answer()
    {
        var gibberish = Gibberish.Select(g => CrackRanking.Of(g, FirstShift)).ToList();
        foreach (var (g, ranking) in Gibberish.Zip(gibberish).Where(x => x.Second.HasClearBest))
            output.WriteLine($"  {g} marked as {ranking.Best.Text} (shift {ranking.Best.Shift})");
        double none = gibberish.Count(r => !r.HasClearBest) / (double)gibberish.Count;
        output.WriteLine($"gibberish: {gibberish.Count} mashes, none marked in {none:P1}");
        Assert.True(none >= 0.6, $"gibberish unmarked in only {none:P1}");

        foreach (char letter in CodeBreaker.charsAlphabet)
        {
            var ranking = CrackRanking.Of(letter.ToString(), FirstShift);
            Assert.False(ranking.HasClearBest, letter + " alone was given a clear answer");
            Assert.Equal(CrackRanking.NOOF_SHIFTS, ranking.Ranked.Select(c => c.Shift).Distinct().Count());
        }
    }
}
