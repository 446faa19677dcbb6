/*
 * Pins down how a button looks and reacts when disabled and enabled, and which picture a toggle
 * shows. ButtonState keeps the colours it found at creation and works from those, so repeated
 * calls or colours set elsewhere don't build up. Disabling dims the pictures to 0.33 of their
 * stored alpha, gives the label the asleep ink and blocks presses; enabling puts the stored
 * colours back. Most tests build their button through HalfTransparentButton, whose half alpha
 * tells scaling apart from setting a fixed value.
 */
using Gadgets.Platform;
using Gadgets.Shell;

namespace Gadgets.Tests.Shell.Widgets;

public class ButtonStateTests : WidgetTest
{
    /// <summary>A button with a half-transparent base and a label, as the layout helper builds it.</summary>
    (ButtonState state, Image image, Text label) HalfTransparentButton(bool disabledOnStart = false)
    {
        var state = Build(() =>
        {
            // The flag is set in the initialiser, so it already holds when the component is
            // attached and starts.
            var button = Ui.Button("Go", bench, "Go", (0, 0), (400, 120), color: Palette.Cyan.WithAlpha(0.5f));
            return button.gameObject.AddComponent(new ButtonState { disabledOnStart = disabledOnStart });
        });
        // The label is found by its child name "Text"; if the layout helper named it otherwise,
        // this would throw.
        return (state, state.GetComponent<Image>()!, state.gameObject.Find("Text")!.GetComponent<Text>()!);
    }

    [Fact]
    public void Disabling_scales_the_stored_alpha_once_turns_the_labels_to_the_asleep_ink_and_enabling_restores_both()
    {
        var (state, image, label) = HalfTransparentButton();
        var labelColour = label.color;

        // The stored alpha 0.5 times 0.33 gives 0.165; red is checked too, as only the alpha of
        // the base may change.
        state.Disable();
        Assert.Equal(0.165f, image.color.a, 5);
        Assert.Equal(Palette.AsleepText, label.color);
        Assert.Equal(Palette.Cyan.r, image.color.r, 5);
        Assert.False(state.button!.interactable);

        // Scaling the current alpha instead of the stored one would give about 0.054 here.
        state.Disable();
        Assert.Equal(0.165f, image.color.a, 5);

        state.Enable();
        Assert.Equal(Palette.Cyan.WithAlpha(0.5f), image.color);
        Assert.Equal(labelColour, label.color);
        Assert.True(state.button.interactable);
    }

    [Fact]
    public void Colours_set_by_other_code_give_way_to_the_colours_stored_at_creation()
    {
        var (state, image, _) = HalfTransparentButton();
        // The pink is set before disabling and the lime before enabling, so both directions must
        // ignore the colour they find.
        image.color = Palette.HotPink;
        state.Disable();
        Assert.Equal(Palette.Cyan.WithAlpha(0.165f).r, image.color.r, 5);
        image.color = Palette.Lime;
        state.Enable();
        Assert.Equal(Palette.Cyan.WithAlpha(0.5f), image.color);
    }

    [Fact]
    public void A_button_disabled_on_start_is_greyed_and_cannot_be_pressed_until_enabled()
    {
        var (state, image, _) = HalfTransparentButton(disabledOnStart: true);
        int clicks = 0;
        state.button!.onClick += () => clicks++;
        Assert.Equal(0.165f, image.color.a, 5);
        // Pressing a disabled button through the host throws and doesn't reach onClick, so the
        // count of 1 below comes from the second press alone.
        Assert.Contains("not interactable", Assert.Throws<ScriptFailure>(() => host.Press(BenchName + "/Go")).Message);

        state.Enable();
        host.Press(BenchName + "/Go");
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_button_built_inside_a_closed_card_still_greys_everything_drawn_on_it()
    {
        // The engine wakes behaviours while their card is still hidden; the button's own pictures count all the same.
        var (state, hiddenChild) = Build(() =>
        {
            var card = Ui.Node("Card", bench);
            card.SetActive(false);
            var b = WidgetUi.StateButton("Close", card, "Close", (0, 0));
            // This child is switched off itself, whereas the button's own pictures are hidden only
            // through the closed card; the test tells these two cases apart.
            var off = Ui.Image("SwitchedOff", b.gameObject, (0, 0), (10, 10), Palette.Lime).Hidden();
            return (b, off);
        });
        state.Disable();
        // The base starts opaque here, so 1 times 0.33 leaves 0.33.
        Assert.Equal(0.33f, state.GetComponent<Image>()!.color.a, 5);
        Assert.Equal(Palette.AsleepText, state.gameObject.Find("Text")!.GetComponent<Text>()!.color);
        // A picture switched off below the button is not the button's to grey.
        Assert.Equal(1f, hiddenChild.color.a);
    }

    [Fact]
    public void A_toggle_shows_the_picture_of_the_state_its_owner_passes()
    {
        // Before any SetState call the toggle already shows the off picture; going on and off
        // again proves both directions.
        var toggle = Build(() => WidgetUi.Toggle("Sound", bench, (0, 0)));
        Assert.Equal(WidgetPictures.ToggleOff, toggle.imageState!.sprite);
        toggle.SetState(true);
        Assert.Equal(WidgetPictures.ToggleOn, toggle.imageState.sprite);
        toggle.SetState(false);
        Assert.Equal(WidgetPictures.ToggleOff, toggle.imageState.sprite);
    }
}
