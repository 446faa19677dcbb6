using Gadgets.Desktop.Rendering;
using Gadgets.Platform;

namespace Gadgets.Desktop.Tests;

/// <summary>
/// A text that changes every frame (a running clock, a card typing in) is read and laid out again into what its
/// layout keeps: once its lines and pieces exist, laying it out allocates nothing. Counted in bytes, never timed.
/// </summary>
public sealed class TextLayoutAllocationTests
{
    static readonly FontLibrary Fonts = new();

    const string Card = "<b>Welcome, agent!</b> This is the <color=#FFD23F>code breaker</color>. Type a message on the keys and " +
        "<size=30>watch it change</size> into secret code.\nPress CLEAR to start again.";

    [Fact]
    public void A_clock_set_from_characters_every_frame_is_laid_out_again_without_allocating()
    {
        var text = new Text { fontSize = 40, wrap = false };
        var layout = new TextLayout();
        var clock = new char[8];
        void Show(int hundredths)
        {
            int s = hundredths / 100;
            clock[0] = (char)('0' + s / 600 % 10); clock[1] = (char)('0' + s / 60 % 10); clock[2] = ':';
            clock[3] = (char)('0' + s % 60 / 10); clock[4] = (char)('0' + s % 10); clock[5] = ':';
            clock[6] = (char)('0' + hundredths % 100 / 10); clock[7] = (char)('0' + hundredths % 10);
            text.SetText(clock);
            layout.Lay(text, Fonts, 1f, 400, 60);
        }
        for (int i = 0; i < 100; i++) Show(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 100; i < 400; i++) Show(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("00:03:99", layout[0].AsString);
    }

    [Fact]
    public void A_wrapped_card_with_markup_typing_in_lays_out_without_allocating_once_its_layout_is_ready_for_the_whole()
    {
        var text = new Text { fontSize = 40, wrap = true };
        var layout = new TextLayout();
        // As the painter does for a text typing in: the whole laid out once ahead, room kept for its characters.
        layout.Prepare(new Text { fontSize = 40, wrap = true, text = Card }, Fonts, 1f, 700, 400);
        int whole = layout.Count;
        Assert.True(whole > 10, "the card should lay out into many words, got " + whole);
        text.TypeInto(Card);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int shown = 0; shown <= Card.Length; shown++)
        {
            text.SetText(Card.AsSpan(0, RichText.PrefixLength(Card, shown)));
            layout.Lay(text, Fonts, 1f, 700, 400);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(whole, layout.Count);
    }

    /// <summary>
    /// A font makes a glyph, and its spacing after the one before, the first time it measures them at a size. The
    /// letters a field may show, made ready at its size, are then laid out without allocating, one after any other;
    /// at a size nobody made ready they allocate. Sizes no other test uses, as fonts keep their glyphs for the
    /// whole process.
    /// </summary>
    [Fact]
    public void Letters_made_ready_at_a_text_s_size_are_laid_out_after_one_another_without_allocating()
    {
        long LayEveryPair(Text text, TextLayout layout)
        {
            Span<char> pair = stackalloc char[2];
            long before = GC.GetAllocatedBytesForCurrentThread();
            foreach (char first in CodeBreakerLetters)
                foreach (char second in CodeBreakerLetters)
                {
                    (pair[0], pair[1]) = (first, second);
                    text.SetText(pair);
                    layout.Lay(text, Fonts, 1f, 400, 60);
                }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // Set from characters, as a field's text is: its two-letter buffer is there already, so what is counted is
        // the font's.
        var ready = new Text { fontSize = 47, wrap = false };
        ready.SetText("AA");
        var readyLayout = new TextLayout();
        readyLayout.Lay(ready, Fonts, 1f, 400, 60);
        readyLayout.Ready(CodeBreakerLetters, ready, Fonts, 1f, growing: false);
        var unready = new Text { fontSize = 49, wrap = false };
        unready.SetText("AA");
        var unreadyLayout = new TextLayout();
        unreadyLayout.Lay(unready, Fonts, 1f, 400, 60);

        Assert.Equal(0, LayEveryPair(ready, readyLayout));
        Assert.True(LayEveryPair(unready, unreadyLayout) > 0, "new glyphs at a size nobody made ready should allocate (else this test shows nothing)");
    }

    /// <summary>
    /// A field typed into, a letter at a time, up to a word longer than a piece holds at first: made ready as it
    /// grows, its layout has room for all the field holds; made ready for the letters only, it grows a piece.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void A_field_made_ready_as_growing_lays_out_a_long_word_typed_in_without_allocating(bool growing, int allocates)
    {
        const string Message = "THEQUICKBROWNFOXJUMPSOVER";
        var field = new Text { fontSize = 45, wrap = false };
        field.Reserve(Message.Length);
        field.SetText("T");
        var layout = new TextLayout();
        layout.Lay(field, Fonts, 1f, 2000, 60);
        layout.Ready(CodeBreakerLetters, field, Fonts, 1f, growing);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int typed = 1; typed <= Message.Length; typed++)
        {
            field.SetText(Message.AsSpan(0, typed));
            layout.Lay(field, Fonts, 1f, 2000, 60);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(allocates, Math.Sign(allocated));
        Assert.Equal(Message, layout[0].AsString);
    }

    const string CodeBreakerLetters = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";
}
