/*
 * Tests a row of four keycode fields and the symbol keyboard that opens for them. Touching a field
 * selects it and opens the keyboard; picking a symbol fills the field and moves the selection on,
 * and filling the fourth closes the keyboard. Symbols are held as indexes from 0, with -1 for an
 * empty field, and GetKeycodeIndexes gives null until all four are filled. BuildRow must run first
 * in each test, since it sets the fields the helpers use; some tests then call the controllers
 * directly to reach states that touches would not give.
 */
using Gadgets.Data;
using Gadgets.Platform;
using Gadgets.Shell;
using Gadgets.Tests.Shell.Widgets;

namespace Gadgets.Tests.Shell.Widgets;

public class KeycodeEntryTests : WidgetTest
{
    KeycodeFieldsController fields = null!;
    KeycodeKeyboardController keyboard = null!;
    ButtonState other = null!;
    Button signIn = null!;
    TextInput name = null!;

    /// <summary>A bench form: an agent-name input, a sign-in button, another button the keyboard disables, and the row.</summary>
    void BuildRow(bool forceToFirstEmpty = true, bool requireAgentName = false, bool requireEmojiCode = false, bool cancel = false)
    {
        Build(() =>
        {
            name = Ui.TextInput("InputUsername", bench, (0, 420), (800, 120));
            // Both buttons start enabled, so when a test finds one disabled, the row or its
            // keyboard did it.
            var signInState = WidgetUi.StateButton("ButtonSignIn", bench, "Sign in", (-300, 250), disabledOnStart: false);
            signIn = signInState.GetComponent<Button>()!;
            other = WidgetUi.StateButton("ButtonOther", bench, "Other", (300, 250), disabledOnStart: false);
            var entry = KeycodeUi.Entry(bench, (0, 60), new KeycodeFieldsController
            {
                forceToFirstEmpty = forceToFirstEmpty,
                requireAgentName = requireAgentName,
                textAgentName = name.textComponent,
                requireEmojiCode = requireEmojiCode,
                buttonSignIn = signIn,
            }, [other], cancelButton: cancel);
            // Each edit makes the row check the name again, which lets its fields follow the typed
            // text.
            name.onValueChanged += _ => entry.fields.CheckAgentName();
            (fields, keyboard) = entry;
            return entry;
        });
        host.RunFrames(1);
    }

    void Touch(int field) => host.Press("FieldKeycode" + field);
    void Pick(int symbol) => host.Press("ButtonKeycode" + symbol);
    bool KeyboardOpen => keyboard.goPanelInput.ActiveInHierarchy;

    /// <summary>
    /// A dash is an empty field. The expected field is found by stepping left from the touched one
    /// while the field before it is empty: in "a-c-" a touch on 3 stays, because 2 is filled, while
    /// a touch on 2 moves to 1, because 1 is empty.
    /// </summary>
    [Theory]
    [InlineData("----", 3, 0)]
    [InlineData("----", 0, 0)]
    [InlineData("ab--", 3, 2)]
    [InlineData("a---", 3, 1)]
    [InlineData("a-c-", 3, 3)]
    [InlineData("a-c-", 2, 1)]
    public void With_force_to_first_empty_a_touch_lands_on_the_first_empty_field_of_the_run_before_it(string filled, int touched, int selected)
    {
        BuildRow();
        // The gaps are made by filling fields directly, as a row without the rule would.
        fields.forceToFirstEmpty = false;
        // The letter gives the symbol, so 'c' is 2. Each field is selected again before it is set,
        // because SetValue needs a selected field and moves the selection on afterwards.
        for (int i = 0; i < 4; i++)
            if (filled[i] != '-') { fields.OnKeycodeFieldSelect(i); fields.SetValue(filled[i] - 'a'); }
        // Drops the selection left over from the filling, so the touch below starts from a closed
        // keyboard.
        fields.OnKeycodeCancel();
        fields.forceToFirstEmpty = true;

        Touch(touched);
        Assert.Equal(selected, fields.fieldIndex);
        Assert.True(KeyboardOpen);
        Assert.Equal(KeycodeUi.SpriteSelected, fields.imagesField[selected].sprite);
        Assert.All(Enumerable.Range(0, 4).Where(i => i != selected), i => Assert.Equal(KeycodeUi.SpriteDeselected, fields.imagesField[i].sprite));
    }

    [Fact]
    public void Four_symbols_in_a_row_close_the_keyboard_and_come_back_in_field_order_as_a_copy_that_outlives_clear_all()
    {
        BuildRow(requireEmojiCode: true);
        Assert.False(signIn.interactable);
        Touch(2);
        Assert.Equal(0, fields.fieldIndex);
        // Symbol 0 must count as filled, unlike -1, and the same symbol may be used twice.
        foreach (int symbol in new[] { 7, 0, 15, 7 })
        {
            Assert.Null(fields.GetKeycodeIndexes());
            Pick(symbol);
        }
        Assert.False(KeyboardOpen);
        Assert.False(fields.IsSelected());
        int[] keycode = fields.GetKeycodeIndexes()!;
        Assert.Equal([7, 0, 15, 7], keycode);
        Assert.Equal("keycode/snake", fields.imagesFieldKeycode[0].sprite);
        Assert.True(signIn.interactable);

        fields.ClearAll();
        Assert.Equal([7, 0, 15, 7], keycode);
        Assert.Null(fields.GetKeycodeIndexes());
        Assert.All(fields.imagesFieldKeycode, image => Assert.False(image.enabled));
        // Clearing the row does not disable the button again, so an enabled button is no proof of
        // a complete keycode.
        Assert.True(signIn.interactable);
    }

    [Fact]
    public void Without_force_to_first_empty_the_fourth_field_alone_frees_the_button_but_gives_no_keycode()
    {
        BuildRow(forceToFirstEmpty: false, requireEmojiCode: true);
        Touch(2);
        Assert.Equal(2, fields.fieldIndex);
        fields.OnKeycodeFieldSelect(3);
        Pick(4);
        Assert.True(signIn.interactable);
        // Filling the last field is enough to free the button, so whoever handles the sign-in must
        // still allow for a null keycode.
        Assert.Null(fields.GetKeycodeIndexes());
        Assert.Equal([-1, -1, -1, 4], fields.keycodeIndexes);

        Touch(2);
        Pick(9);
        // The selection moves to the next field even though that one already holds a symbol.
        Assert.Equal(3, fields.fieldIndex);
    }

    [Fact]
    public void A_symbol_without_a_selected_field_does_nothing()
    {
        BuildRow();
        // Tries both ways in, the keyboard's handler and the row's own setter, with no field
        // selected.
        keyboard.OnButtonKeycode(3);
        fields.SetValue(3);
        Assert.Equal([-1, -1, -1, -1], fields.keycodeIndexes);
    }

    [Fact]
    public void The_listed_buttons_come_back_one_and_a_quarter_seconds_after_the_last_close_and_stay_off_when_reopened_before()
    {
        BuildRow();
        // Longer than the delay of 1.25 seconds, so the test begins with the button enabled.
        host.RunSeconds(1.3);
        var button = other.GetComponent<Button>()!;
        Assert.True(button.interactable);

        Touch(0);
        Assert.False(button.interactable);
        host.Press("ButtonClose");
        host.RunSeconds(1.0);
        Touch(0);
        // Two seconds have now passed since the first close. The button staying off shows that
        // reopening called off the pending return.
        host.RunSeconds(1.0);
        Assert.False(button.interactable);

        host.Press("ButtonClose");
        // The delay counts from the second close: 1.2 seconds is just short of 1.25, and 0.1 more
        // is just past it.
        host.RunSeconds(1.2);
        Assert.False(button.interactable);
        host.RunSeconds(0.1);
        Assert.True(button.interactable);
    }

    [Fact]
    public void Require_agent_name_follows_the_typed_text()
    {
        BuildRow(requireAgentName: true);
        var field = fields.gosFieldKeycode[0].GetComponent<Button>()!;
        Assert.False(field.interactable);
        host.Type("InputUsername", "K");
        Assert.True(field.interactable);
        host.Type("InputUsername", "");
        Assert.All(fields.gosFieldKeycode, f => Assert.False(f.GetComponent<Button>()!.interactable));
    }

    [Fact]
    public void The_cancel_button_shows_while_a_field_is_selected_and_closes_without_losing_symbols()
    {
        BuildRow(cancel: true);
        var cancel = fields.goButtonKeycodeCancel!;
        Assert.False(cancel.ActiveSelf);
        Touch(0);
        Pick(5);
        // The pick moved the selection on to the next field, so there is still something to
        // cancel.
        Assert.True(cancel.ActiveSelf);
        host.Press("ButtonKeycodeCancel");
        Assert.False(cancel.ActiveSelf);
        Assert.False(KeyboardOpen);
        Assert.Equal(5, fields.keycodeIndexes[0]);
    }

    [Fact]
    public void Keys_1_to_0_and_A_to_F_pick_the_symbols_as_drawn_only_while_the_keyboard_is_open_and_no_input_has_the_focus()
    {
        BuildRow();
        host.Key("3");
        Assert.Equal(-1, fields.keycodeIndexes[0]);

        host.Press("InputUsername");
        Assert.True(name.IsFocused);
        Touch(0);
        // Touching a field takes the focus from the name input; otherwise the keys below would be
        // typed into the name.
        Assert.False(name.IsFocused);
        host.Key("1");
        host.Key("0");
        host.Key("A");
        // Keys follow the drawn order, not their digit value: 1 is symbol 0, 9 is symbol 8, 0 is
        // symbol 9, and A to F are 10 to 15.
        Assert.Equal([0, 9, 10, -1], fields.keycodeIndexes);

        host.Press("InputUsername");
        host.Key("F");
        // The keyboard is still open with the fourth field waiting, but the focused input keeps
        // the key from it until EndEdit.
        Assert.Equal(-1, fields.keycodeIndexes[3]);
        name.EndEdit();
        host.Key("F");
        Assert.Equal([0, 9, 10, 15], fields.GetKeycodeIndexes()!);
        Assert.Equal(["1", "9", "0", "A", "F"], new[] { 0, 8, 9, 10, 15 }.Select(KeycodeUi.KeyName));
    }
}
