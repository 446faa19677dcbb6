/*
 * Checks how the code breaker cracks a message without knowing its shift. CrackMode.Candidates
 * deciphers the text under 26 consecutive shifts, and EnglishLikeness.MostLikely returns the index
 * of the candidate that reads most like English. The first tests call these two directly; the
 * others go through the panel, where a row shows one candidate and a tap applies its shift. An
 * index or row is the shift plus 12, because the shifts start at -12.
 */
using Gadgets.Kit;

namespace Gadgets.Tests.Kit;

public class CrackModeTests : CodeBreakerTest
{
    /// <summary>Ordinary sentences a child might type, each short enough for the field; none was used to tune the scoring.</summary>
    public static TheoryData<string> Sentences() =>
    [
        "MY DOG CHASED A POSTMAN",
        "THE BUS WAS LATE TODAY",
        "PLEASE PASS THE BUTTER",
        "WE BUILT A SNOWMAN",
        "GRANDMA BAKES GOOD PIES",
        "I LOST MY LEFT SHOE",
        "CAN WE GO SWIMMING NOW",
        "THE MOON IS VERY BRIGHT",
        "BRING YOUR RED JUMPER",
        "OUR TEACHER LIKES JAZZ",
        "A FOX RAN OVER THE ROAD",
        "MEET ME AT THE LIBRARY",
        "THE CAKE IS IN THE OVEN",
        "HE FORGOT HIS HOMEWORK",
        "SHE PLAYS THE VIOLIN",
        "MY BIKE HAS A FLAT TYRE",
        "WHERE ARE MY GLASSES",
        "IT RAINED ALL WEEKEND",
        "THE KITTEN IS ASLEEP",
        "DAD BURNT THE TOAST",
        "WE NEED MORE FRESH MILK",
        "THE PARK IS FULL OF BEES",
        "HIDE BEHIND THE SOFA",
        "BLUE IS MY BEST COLOUR",
    ];

    [Theory]
    [MemberData(nameof(Sentences))]
    public void A_sentence_enciphered_with_any_of_the_26_shifts_is_cracked_to_that_shift(string sentence)
    {
        // Guards the table, not the code: a new sentence needs at least 15 letters without
        // counting spaces, and at most 24 characters with them.
        Assert.True(sentence.Count(char.IsLetter) >= 15, "the table holds sentences of 15 letters or more");
        Assert.True(sentence.Length <= 24, "the table holds sentences that fit the field");
        const int firstShift = -12;
        // Runs from -12 to 13, including 0, where the secret is the sentence itself and the best
        // index must be 12.
        for (int shift = firstShift; shift < firstShift + CrackMode.NOOF_SHIFTS; shift++)
        {
            string secret = CodeBreaker.CaesarShiftString(sentence, true, shift);
            var candidates = CrackMode.Candidates(secret, false, firstShift);
            int best = EnglishLikeness.MostLikely(candidates);
            // An index becomes a shift by adding the first one: a secret made with shift 3 must
            // give index 15, since -12 + 15 = 3.
            Assert.Equal(shift, firstShift + best);
            Assert.Equal(sentence, candidates[best]);
        }
    }

    /// <summary>
    /// Two spaces contain no letter to judge, so the result is -1 instead of an index.
    /// </summary>
    [Fact]
    public void Nothing_is_marked_when_there_is_nothing_to_crack() =>
        Assert.Equal(-1, EnglishLikeness.MostLikely(CrackMode.Candidates("  ", false, -12)));

    [Fact]
    public void The_panel_lists_every_shift_marks_the_english_one_and_a_tapped_row_applies_its_shift()
    {
        OpenCodeBreaker();
        host.Press("ButtonClear");
        // Enciphered under 9, so M becomes V; decoding under the same 9, row 21, has to bring the
        // sentence back.
        string secret = CodeBreaker.CaesarShiftString("MEET ME AT THE BRIDGE", true, 9);
        TypeOnKeys(secret);
        LetLettersTurn();
        host.Press("ButtonCrack");

        var crack = Breaker.GetComponent<CrackMode>()!;
        Assert.True(Shown(crack.goCrackPanel));
        Assert.Equal(26, crack.gosCrackRow.Length);
        for (int row = 0; row < 26; row++)
        {
            Assert.Equal((row - 12).ToString(System.Globalization.CultureInfo.InvariantCulture), crack.textsShift[row].text);
            Assert.Equal(CodeBreaker.CaesarShiftString(secret, false, row - 12), crack.textsMessage[row].text);
        }
        Assert.Equal(9 + 12, crack.bestRow);
        Assert.Equal(crack.colorRowBest, crack.imagesRow[crack.bestRow].color);
        // Row 0 is the comparison: it is not the best row, so it must keep the ordinary colour.
        Assert.Equal(crack.colorRow, crack.imagesRow[0].color);
        // The panel is over the keys: they cannot be pressed through it.
        Assert.Throws<Gadgets.Platform.ScriptFailure>(() => host.Press(KeyPath('A')));

        host.Press("CrackRow" + crack.bestRow);
        Assert.False(Shown(crack.goCrackPanel));
        Assert.Equal(9, Record.shiftBy);
        Assert.Equal(("(9)", "9", 9f), (Breaker.textShift.text, Breaker.textButtonShift.text, Breaker.sliderShift.value));
        Assert.Equal("MEET ME AT THE BRIDGE", Output);
        // Tapping a row moves the shift and leaves the typed message alone; the output changes
        // because it is decoded anew.
        Assert.Equal(secret, Input);
    }

    [Fact]
    public void The_close_button_leaves_the_shift_as_it_was()
    {
        OpenCodeBreaker();
        host.Press("ButtonCrack");
        host.Press("CrackPanel/ButtonCrackClose");
        Assert.False(Shown(Breaker.GetComponent<CrackMode>()!.goCrackPanel));
        Assert.Equal(3, Record.shiftBy);
        // The example reads in clear only while the shift matches its cipher, so this also shows
        // that opening the panel changed nothing.
        Assert.Equal(CodeBreaker.ExampleMessage, Output);
    }
}
