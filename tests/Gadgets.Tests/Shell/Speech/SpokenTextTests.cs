/*
 * Checks how shown text becomes the string handed to speech, and how a spoken word is traced back
 * to its place on screen. SpokenText.Of takes one or more texts and joins them; Shown then turns a
 * position in the joined string into an item index and a range within that item's stripped text.
 */
using Gadgets.Platform;
using Gadgets.Shell;

namespace Gadgets.Tests.Shell.Speech;

public class SpokenTextTests
{
    /// <summary>
    /// Capitals alone don't decide the reading: DECODE is lowered to a word while ID and HQ are
    /// spelled out. A line break adds a full stop after ERROR but not after "SENT!", which already
    /// ends in a mark.
    /// </summary>
    [Theory]
    [InlineData("Press <b>DECODE</b>, set the shift to <b>-3</b>.", "Press decode, set the shift to -3.")]
    [InlineData("</Agent Ros Winterby>", "Agent Ros Winterby")]
    [InlineData("The screen says [7.0 seconds] now", "The screen says 7.0 seconds now")]
    [InlineData("ERROR\n[caf]", "error. caf")]
    [InlineData("EMAIL SENT!\nCheck it", "email sent! Check it")]
    [InlineData("Make your ID with HQ", "Make your I D with H Q")]
    [InlineData("Press <b>USE IT!</b>", "Press use it!")]
    [InlineData("<size=40><color=#FFD23FFF>A</color></size> bee", "A bee")]
    [InlineData("Pitch 51% to 94%", "Pitch 51% to 94%")]
    public void Shown_texts_are_said_as_words(string shown, string said) =>
        Assert.Equal(said, SpokenText.Of(shown).Text);

    [Fact]
    public void A_card_is_said_title_then_body_with_a_pause_and_every_word_maps_back_to_where_it_is_shown()
    {
        string title = "Code Breaker", body = "Press <b>DECODE</b> and type </Agent Ros>.";
        var spoken = SpokenText.Of(title, body);
        Assert.Equal("Code Breaker. Press decode and type Agent Ros.", spoken.Text);

        (int, string) Lit(string word)
        {
            // Takes the first occurrence, so each word looked up must appear only once in the
            // spoken text. For "decode" this is 20, which maps to item 1, range 6..12 of the
            // stripped body.
            int at = spoken.Text.IndexOf(word, StringComparison.Ordinal);
            var (item, start, end) = spoken.Shown(new SpokenWord(at, word.Length, 0))!.Value;
            return (item, RichText.Strip(item == 0 ? title : body)[start..end]);
        }
        Assert.Equal((0, "Breaker"), Lit("Breaker"));
        Assert.Equal((1, "DECODE"), Lit("decode"));
        Assert.Equal((1, "Agent"), Lit("Agent"));
        Assert.Equal((1, "Ros"), Lit("Ros"));
        // A word starting at the very end of the text lies outside every item and maps to nothing.
        Assert.Null(spoken.Shown(new SpokenWord(spoken.Text.Length, 3, 0)));
    }

    /// <summary>
    /// Texts with nothing to say must not leave a pause behind either: the result is "Hello", with
    /// no full stop before it.
    /// </summary>
    [Fact]
    public void Empty_and_markup_only_texts_say_nothing() =>
        Assert.Equal("Hello", SpokenText.Of("", "<b></b>", "Hello").Text);
}
