/*
 * Checks the code breaker under keyboard control: Escape on a help card, and arrows, Space and
 * Enter as focus moves from the shift slider to the keys. Both tests open the screen through the
 * base class and read the result from the scene and the stored record.
 */
using Gadgets.Kit;
using Gadgets.Platform;
using Gadgets.Shell;

namespace Gadgets.Tests.Kit;

public class CodeBreakerKeysTests : CodeBreakerTest
{
    [Fact]
    public void Escape_on_a_help_card_waits_for_its_close_button_then_closes_it_and_stays_on_the_screen()
    {
        OpenCodeBreaker();
        var card = Breaker.overlayContextFront;
        // As on a first use: the card's texts type in, and its close button waits for them.
        card.OnFeatureFirstUse(true);
        // After one second the texts are still typing, so Escape must neither close the card nor
        // leave the screen.
        host.RunSeconds(1);
        host.Key("Escape");
        Assert.True(card.goPanelContext!.ActiveInHierarchy);
        Assert.Equal(Features.CodeBreaker, Screens.ActiveName);

        host.RunSeconds(8);
        Assert.True(Automation.CanPress(card.goPanelContext.Find("ButtonClose")));
        host.Key("Escape");
        host.RunSeconds(1);
        Assert.False(card.goPanelContext.ActiveInHierarchy);
        Assert.Equal(Features.CodeBreaker, Screens.ActiveName);
    }

    [Fact]
    public void With_the_keyboard_on_the_shift_slider_left_and_right_move_it_and_space_does_not_type()
    {
        OpenCodeBreaker();
        host.Press("ButtonClear");
        KeyboardFocus.FocusOn(Breaker.sliderShift.gameObject);
        host.Key("Right");
        // The shift starts at 3, so one step right gives 4 and two steps left give 2.
        Assert.Equal(4, Record.shiftBy);
        host.Key("Left");
        host.Key("Left");
        Assert.Equal(2, Record.shiftBy);
        host.Key("Down");
        Assert.NotSame(Breaker.sliderShift.gameObject, KeyboardFocus.Focused);
        var key = KeyboardFocus.Focused!;
        host.Key("Space");
        host.Key("Enter");
        Assert.Equal(Features.CodeBreaker, Screens.ActiveName);
        // Space and Enter each press the focused key once, whichever key Down landed on; the
        // earlier clear keeps other characters out of the count.
        Assert.Equal(2, KeyPressesOf(key));
    }

    /// <summary>What a key of the keyboard has put into the input (its letter, or a space), counted in the input.</summary>
    int KeyPressesOf(SceneObject key)
    {
        // The key's place leads through qwertyOrder to a letter, so an entry of 2 means C; an
        // object outside the array is counted as the space key.
        int index = Array.IndexOf(Breaker.gosInputOutputKey, key);
        if (index < 0) return Record.storedInput.Count(c => c == ' ');
        char letter = CodeBreaker.charsAlphabet[CodeBreaker.qwertyOrder[index]];
        return Record.storedInput.Count(c => c == letter);
    }
}
