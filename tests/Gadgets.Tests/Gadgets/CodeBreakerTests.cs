/*
 * Exercises the code breaker screen: its two modes, shift controls, typing, delayed letter
 * turning, help cards and what it keeps between visits. The tests open it through OpenCodeBreaker,
 * act by pressing named buttons or keys, and read the result from Record (mode, shift, input) and
 * from the labels of Breaker. Simulated time moves as the host runs it, so a delayed effect needs
 * RunSeconds or LetLettersTurn before it can be checked. Unless a test changes them, the screen
 * starts in decode mode at shift 3 with the example showing.
 */
using Gadgets.Kit;
using Gadgets.Platform;
using Gadgets.Shell;

namespace Gadgets.Tests.Kit;

public class CodeBreakerTests : CodeBreakerTest
{
    /// <summary>
    /// The colour tag around a letter that has been typed but not yet turned; Output is the raw
    /// label text, so expected values must include it.
    /// </summary>
    const string White = "<color='#FFFFFFFF'>";

    [Fact]
    public void The_first_opening_decodes_the_example_under_the_default_shift()
    {
        OpenCodeBreaker();
        var b = Breaker;
        Assert.False(Record.encoding);
        Assert.Equal(3, Record.shiftBy);
        Assert.True(Record.exampleShown);
        Assert.Equal(CodeBreaker.ExampleMessage, Output);
        // The input holds the example enciphered under 3, which is why decoding under the same 3
        // reads it back in clear.
        Assert.Equal(CodeBreaker.CaesarShiftString(CodeBreaker.ExampleMessage, true, 3), Input);
        Assert.Equal(b.colorAltInput, b.textInput.color);
        Assert.Equal(b.colorAltDecode, b.textOutput.color);
        // No cursor while the example shows.
        host.RunSeconds(0.6);
        // Both phases of the blink add a character, a bar or a space, so plain equality with the
        // input rules out the cursor in either phase.
        Assert.Equal(Input, b.textInput.text);
    }

    [Fact]
    public void Decoding_under_shift_0_shows_every_letter_twice_and_the_output_equals_the_input()
    {
        OpenCodeBreaker();
        // NudgeTo presses until the shift matches, so its target has to lie in the slider's range,
        // -12 to 13.
        NudgeTo(0);
        var b = Breaker;
        for (int i = 0; i < 26; i++) Assert.Equal(b.textKeyInput[i].text, b.textKeyOutput[i].text);
        TypeOnKeys("SAME AS IT WAS");
        LetLettersTurn();
        Assert.Equal("SAME AS IT WAS", Output);
    }

    /// <summary>
    /// The last row shows that the modes mirror each other: encoding K under -3 gives H, just as
    /// decoding it under 3 does.
    /// </summary>
    [Theory]
    [InlineData(true, 3, "HELLO WORLD", "KHOOR ZRUOG")]
    [InlineData(false, 3, "KHOOR ZRUOG", "HELLO WORLD")]
    [InlineData(true, -3, "KHOOR ZRUOG", "HELLO WORLD")]
    public void Typed_on_the_keys_the_message_turns_into_its_cipher(bool encode, int shift, string typed, string expected)
    {
        OpenCodeBreaker();
        if (encode) host.Press("ButtonEncode");
        NudgeTo(shift);
        TypeOnKeys(typed);
        LetLettersTurn();
        Assert.Equal(typed, Input);
        Assert.Equal(expected, Output);
    }

    [Fact]
    public void The_keys_show_what_each_letter_becomes_and_minus_3_encoding_matches_3_decoding()
    {
        OpenCodeBreaker();
        var b = Breaker;
        // Copied into an array now because the labels are rewritten by the mode and shift changes
        // below; a lazy Select would be read afterwards and compare the new texts with themselves.
        string[] decode3 = [.. b.textKeyOutput.Select(t => t.text)];
        // Key 0 types Q, which decodes to N under shift 3.
        Assert.Equal(("Q", "N"), (b.textKeyInput[0].text, decode3[0]));
        host.Press("ButtonEncode");
        NudgeTo(-3);
        Assert.Equal(decode3, b.textKeyOutput.Select(t => t.text));
    }

    /// <summary>
    /// From 3, ten presses reach 13 and fifteen reach -12, so both rows press twice more than
    /// needed to push against the bound.
    /// </summary>
    [Theory]
    [InlineData("ButtonNudgeShift1", 12, 13)]
    [InlineData("ButtonNudgeShift-1", 17, -12)]
    public void A_nudge_past_the_end_of_the_range_leaves_the_shift_at_the_bound_in_all_three_labels(string nudge, int presses, int bound)
    {
        OpenCodeBreaker();
        // Counts its presses instead of calling NudgeTo, which would stop at the bound and never
        // try to pass it.
        for (int i = 0; i < presses; i++) host.Press(nudge);
        var b = Breaker;
        Assert.Equal(bound, Record.shiftBy);
        Assert.Equal("(" + bound + ")", b.textShift.text);
        Assert.Equal(bound.ToString(System.Globalization.CultureInfo.InvariantCulture), b.textButtonShift.text);
        Assert.Equal(bound, b.sliderShift.value);
    }

    [Fact]
    public void Dragging_the_slider_sets_the_shift_and_its_labels()
    {
        OpenCodeBreaker();
        var b = Breaker;
        var track = LayoutGeometry.ScreenCentre(b.sliderShift.gameObject);
        // From the centre of the track to far past its right end: the slider stops at the top of the range.
        host.Swipe(track.X, track.Y, track.X + 1000, track.Y, 0.3);
        Assert.Equal(13, Record.shiftBy);
        Assert.Equal("(13)", b.textShift.text);
        Assert.Equal("13", b.textButtonShift.text);
        // The drag leaves the input as it was, still enciphered under 3, so the output is that
        // same text decoded under 13 and not the example.
        Assert.Equal(CodeBreaker.CaesarShiftString(Input, false, 13), Output);
    }

    [Fact]
    public void A_letter_shows_white_as_typed_and_turns_into_its_cipher_letter_after_the_translate_time()
    {
        OpenCodeBreaker();
        var b = Breaker;
        host.Press(KeyPath('H'));
        Assert.Equal(White + "H</color>", Output);
        // Stops 0.1 s short of the translate time to prove the letter is still waiting; the next
        // 0.15 s carries it 0.05 s past.
        host.RunSeconds(b.translateSpeed - 0.1);
        Assert.Equal(White + "H</color>", Output);
        host.RunSeconds(0.15);
        Assert.Equal("E", Output);
    }

    [Fact]
    public void A_second_key_pressed_while_the_first_is_white_turns_the_first_at_once()
    {
        OpenCodeBreaker();
        host.Press(KeyPath('H'));
        host.Press(KeyPath('I'));
        Assert.Equal("E" + White + "I</color>", Output);
        LetLettersTurn();
        Assert.Equal("EF", Output);
    }

    [Fact]
    public void A_shift_change_while_a_letter_is_white_shows_the_whole_output_under_the_new_shift_for_good()
    {
        OpenCodeBreaker();
        TypeOnKeys("AB");
        // B is still white when the shift moves from 3 to 4.
        host.Press("ButtonNudgeShift1");
        // Under shift 4 A becomes W and B becomes X, and the missing colour tag shows that B did
        // not stay white.
        Assert.Equal("WX", Output);
        // The letter's delayed step must not come back with the output under the old shift ("XY").
        LetLettersTurn();
        Assert.Equal("WX", Output);
        // The tenth line of the code text repeats the output behind 14 spaces, so a late step of
        // the old letter must not disturb that copy either.
        Assert.Equal(CodeBreaker.SpaceString(14) + "WX", Breaker.textCodePrimary.text.Split('\n')[9]);
    }

    [Fact]
    public void Typing_replaces_the_example_and_ignores_a_leading_space_a_full_field_and_an_empty_backspace()
    {
        OpenCodeBreaker();
        var b = Breaker;
        // The space does two things here: it removes the example, and as the first character of an
        // empty field it is itself refused.
        host.Press("InputSpace");
        Assert.False(Record.exampleShown);
        Assert.Equal("", Input);
        host.Press("InputBackspace");
        Assert.Equal("", Input);
        // Spaces after a letter are accepted, even two in a row, and the backspace takes off the C
        // alone.
        TypeOnKeys("AB  C");
        host.Press("InputBackspace");
        Assert.Equal("AB  ", Input);
        Assert.Equal(b.colorInput, b.textInput.color);
        Assert.Equal(b.colorDecode, b.textOutput.color);

        // Four characters are already in the field, so the 30 letters run past the limit and the
        // surplus must be dropped without an error.
        TypeOnKeys(new string('Z', 30));
        Assert.Equal(b.maxMessageLength, Input.Length);
        host.Press("InputSpace");
        Assert.Equal(b.maxMessageLength, Input.Length);
        // A full field shows no cursor; a shorter one blinks a bar every other half second.
        Assert.Equal(Input, b.textInput.text);
        host.Press("InputBackspace");
        // 70 frames are a little over one second, enough for a whole blink of two half seconds, so
        // the wait succeeds whichever phase it starts in.
        Assert.True(host.RunUntil(() => b.textInput.text == Input + "|", 70));
        Assert.True(host.RunUntil(() => b.textInput.text == Input + " ", 70));
    }

    [Fact]
    public void The_clear_button_empties_the_input_and_the_output()
    {
        OpenCodeBreaker();
        host.Press("ButtonClear");
        Assert.Equal(("", ""), (Input, Output));
        Assert.False(Record.exampleShown);
    }

    [Fact]
    public void Each_mode_button_sets_its_side_of_the_mode_table_and_puts_the_example_in_the_input()
    {
        OpenCodeBreaker();
        var b = Breaker;
        // Both positions are read before any mode button is pressed, because encoding swaps the
        // two fields and decoding must bring them back to these values.
        var left = b.posFieldLeft;
        var right = b.posFieldRight;
        // Typed first so that the input differs from the example; otherwise its return could not
        // be credited to the mode button.
        TypeOnKeys("SPY");

        host.Press("ButtonEncode");
        Assert.True(Record.encoding);
        Assert.Equal(CodeBreaker.ExampleMessage, Input);
        Assert.Equal(CodeBreaker.CaesarShiftString(CodeBreaker.ExampleMessage, true, 3), Output);
        Assert.Equal((b.spriteButtonInactive, b.spriteButtonActive), (b.imageButtonDecode.sprite, b.imageButtonEncode.sprite));
        // The inactive button's text takes the colour of its own mode and the active one the
        // shared active colour, so the pair changes roles when the mode does.
        Assert.Equal((b.colorDecode, b.colorTextActive), (b.textButtonDecode.color, b.textButtonEncode.color));
        Assert.Equal((right, left), (b.goFieldLeft.LocalPosition, b.goFieldRight.LocalPosition));
        Assert.Equal(("<", b.colorEncode, b.colorAltEncode), (b.textChevron.text, b.textChevron.color, b.textShift.color));
        Assert.Equal((b.colorAltEncode, b.colorAltEncode), (b.imageInputSpace.color, b.imageInputBackspace.color));
        Assert.Equal((b.opacityCircuitInactive, b.opacityCircuitActive), (b.imageCircuitDecode.color.a, b.imageCircuitEncode.color.a));
        Assert.All(b.imageKey, k => Assert.Equal(b.colorEncode, k.color));

        // Going back to decode checks the whole table in the other direction, which shows that
        // nothing from encode mode is left behind.
        host.Press("ButtonDecode");
        Assert.False(Record.encoding);
        Assert.Equal(CodeBreaker.ExampleMessage, Output);
        Assert.Equal((b.spriteButtonActive, b.spriteButtonInactive), (b.imageButtonDecode.sprite, b.imageButtonEncode.sprite));
        Assert.Equal((b.colorTextActive, b.colorEncode), (b.textButtonDecode.color, b.textButtonEncode.color));
        Assert.Equal((left, right), (b.goFieldLeft.LocalPosition, b.goFieldRight.LocalPosition));
        Assert.Equal((">", b.colorDecode, b.colorAltDecode), (b.textChevron.text, b.textChevron.color, b.textShift.color));
        Assert.Equal((b.opacityCircuitActive, b.opacityCircuitInactive), (b.imageCircuitDecode.color.a, b.imageCircuitEncode.color.a));
        Assert.All(b.imageKey, k => Assert.Equal(b.colorDecode, k.color));
    }

    /// <summary>
    /// Both rows wrap round the alphabet: encoding Y under 5 gives D, and decoding R under -7 gives
    /// Y.
    /// </summary>
    [Theory]
    [InlineData(true, 5, "SPY", "XUD")]
    [InlineData(false, -7, "DEAD DROP", "KLHK KYVW")]
    public void Leaving_and_coming_back_restores_mode_shift_and_typed_text(bool encode, int shift, string typed, string output)
    {
        OpenCodeBreaker();
        if (encode) host.Press("ButtonEncode");
        NudgeTo(shift);
        TypeOnKeys(typed);
        // Leaves without waiting for the last letter to turn; on return the output must be
        // complete and free of the colour tag.
        host.Key("Escape");
        RunUntilScreen(Features.Home);
        Shell.SwitchFeature(Features.CodeBreaker, true);
        RunUntilScreen(Features.CodeBreaker);

        Assert.Equal((encode, shift, typed, false), (Record.encoding, Record.shiftBy, Input, Record.exampleShown));
        Assert.Equal(output, Output);
        Assert.Equal("(" + shift + ")", Breaker.textShift.text);
    }

    [Fact]
    public void A_second_record_removes_itself_and_the_first_keeps_its_values()
    {
        OpenCodeBreaker();
        // A shift other than the default 3 makes it visible if a fresh record took over from the
        // first.
        NudgeTo(-5);
        var first = Record;
        Scene.Build(() => new SceneObject("RuntimeDataCodeBreaker").AddComponent<RuntimeDataCodeBreaker>());
        // The newcomer gets one frame to remove itself; inactive objects are counted below, so
        // merely switching it off would not pass.
        host.RunFrames(1);
        Assert.Same(first, RuntimeDataCodeBreaker.instance);
        Assert.Single(Scene.FindAll<RuntimeDataCodeBreaker>(includeInactive: true));
        Assert.Equal(-5, Record.shiftBy);
    }

    [Fact]
    public void An_example_comes_back_enciphered_with_the_shift_it_was_left_at()
    {
        OpenCodeBreaker();
        // Moving the shift leaves the example's cipher as it was, so the output no longer reads the example.
        NudgeTo(7);
        // Enciphered under 3 but decoded under 7, the example's letters come out four places
        // early: an E reads as A.
        Assert.NotEqual(CodeBreaker.ExampleMessage, Output);
        host.Key("Escape");
        RunUntilScreen(Features.Home);
        Shell.SwitchFeature(Features.CodeBreaker, true);
        RunUntilScreen(Features.CodeBreaker);

        Assert.True(Record.exampleShown);
        // Unlike typed text, which returns unchanged, the example is enciphered anew under the
        // stored shift, so input and shift agree again.
        Assert.Equal(CodeBreaker.CaesarShiftString(CodeBreaker.ExampleMessage, true, 7), Input);
        Assert.Equal(CodeBreaker.ExampleMessage, Output);
    }

    [Fact]
    public void The_physical_keyboard_types_spaces_deletes_and_nudges_only_where_a_finger_could()
    {
        OpenCodeBreaker();
        foreach (string key in new[] { "Q", "Space", "M", "Backspace", "P" }) host.Key(key);
        // The backspace removes the M and leaves the space before it, so P lands after Q and a
        // space.
        Assert.Equal("Q P", Input);
        host.Key("Right");
        host.Key("Right");
        host.Key("Left");
        Assert.Equal(4, Record.shiftBy);

        // With the help card over the keys, keys do nothing.
        Breaker.overlayContextFront.OnButtonShow();
        // Gives the card a second to come up before the keys are tried; until it covers them they
        // would still type.
        host.RunSeconds(1);
        host.Key("A");
        host.Key("Left");
        Assert.Equal(("Q P", 4), (Input, Record.shiftBy));
    }

    [Fact]
    public void The_help_card_shows_on_the_first_opening_and_the_back_card_on_the_first_turn_to_the_code_side()
    {
        OpenCodeBreaker(firstUse: true);
        var b = Breaker;
        // The card must not be up the moment the screen opens, but within the next 0.3 s; showing
        // it also records the feature as used.
        Assert.False(Shown(b.overlayContextFront.goPanelContext!));
        host.RunSeconds(0.3);
        Assert.True(Shown(b.overlayContextFront.goPanelContext!));
        Assert.Contains(Features.CodeBreaker, Data.application.featuresUsed);

        b.overlayContextFront.OnButtonClose();
        host.RunSeconds(1.5);
        host.Press("ButtonCodeMode");
        host.RunSeconds(1.4);
        // Pins the back card's delay between 1.4 s and 1.6 s after the button, so changing that
        // delay means changing these two waits.
        Assert.False(Shown(b.overlayContextBack.goPanelContext!));
        host.RunSeconds(0.2);
        Assert.True(Shown(b.overlayContextBack.goPanelContext!));

        // The second time round neither card comes back by itself.
        b.overlayContextBack.OnButtonClose();
        host.RunSeconds(1.5);
        host.Press("ButtonCodeModeClose");
        host.RunSeconds(1);
        host.Press("ButtonCodeMode");
        // Two seconds is longer than the 1.6 s in which the card came the first time, so finding
        // it hidden means it is not merely late.
        host.RunSeconds(2);
        Assert.False(Shown(b.overlayContextBack.goPanelContext!));
    }
}
