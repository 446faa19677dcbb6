/*
 * Checks how keyboard focus moves over text inputs and buttons: Tab order, arrow moves in a grid,
 * the ring around the focused control, and taps shorter than a frame. Each test builds its
 * controls on the bench, runs a frame, places the focus with FocusOn and then sends keys or a
 * pointer press. The focus and its ring are read from the static KeyboardFocus, while a text input
 * also reports its own IsFocused, and the two have to agree.
 */
using Gadgets.Platform;
using Gadgets.Shell;

namespace Gadgets.Tests.Shell.Widgets;

public class KeyboardFocusTests : WidgetTest
{
    /// <summary>
    /// The y value sets the place in the reading order. It grows upwards, so an input at 300 comes
    /// before one at 150, and the button at -300 comes last.
    /// </summary>
    TextInput TextField(string name, float y)
    {
        var o = Ui.Image(name, bench, (0, y), (600, 120), Palette.Panel, catchesPointer: true).gameObject;
        return o.AddComponent<TextInput>();
    }

    static SceneObject? Focused => KeyboardFocus.Focused;

    [Fact]
    public void Tab_walks_inputs_and_buttons_in_reading_order_both_ways_leaving_out_what_cannot_be_pressed()
    {
        int confirmed = 0;
        var (first, second, confirm) = Build(() =>
        {
            var first = TextField("InputFirst", 300);
            var second = TextField("InputSecond", 150);
            TextField("InputHidden", 0).Hidden();
            var confirm = Ui.Button("ButtonConfirm", bench, "OK", (0, -300), (400, 140), () => confirmed++);
            // Tells the desktop keys which button Enter stands for while a text input has the
            // focus.
            bench.AddComponent(new DesktopKeys { confirm = confirm });
            return (first, second, confirm);
        });
        host.RunFrames(1);

        var order = KeyboardFocus.Pressable();
        // Controls not made by this test are left out of the comparison, but InputHidden stays in
        // the filter, so it would show up here if Pressable listed it.
        var ours = order.Where(o => o.Name is "InputFirst" or "InputSecond" or "InputHidden" or "ButtonConfirm").Select(o => o.Name);
        Assert.Equal(["InputFirst", "InputSecond", "ButtonConfirm"], ours);

        KeyboardFocus.FocusOn(first.gameObject);
        host.Key("Tab");
        Assert.True(second.IsFocused);
        Assert.False(first.IsFocused);
        host.Key("Tab");
        Assert.Same(confirm.gameObject, Focused);
        Assert.False(second.IsFocused);
        Assert.NotNull(KeyboardFocus.Ring);
        host.Key("LeftShift+Tab");
        Assert.True(second.IsFocused);

        // Enter in a text input confirms the form, as before; on the button it presses the button once.
        host.Key("Enter");
        Assert.Equal(1, confirmed);
        KeyboardFocus.FocusOn(confirm.gameObject);
        host.Key("Enter");
        host.Key("Space");
        // One from Enter in the input, one from Enter on the button and one from Space. A fourth
        // would mean that Enter had both pressed the button and confirmed the form.
        Assert.Equal(3, confirmed);
    }

    [Fact]
    public void Arrows_move_across_a_grid_to_the_nearest_control_that_way_and_stop_at_its_edge()
    {
        var keys = Build(() =>
        {
            var grid = new SceneObject[6];
            // Two rows of three: 0 1 2 on top and 3 4 5 below. Index 4 gives column 4 % 3 - 1 = 0,
            // so it sits at x 0 and y -100, right under index 1.
            for (int i = 0; i < 6; i++)
                grid[i] = Ui.Button("ButtonGrid" + i, bench, i.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    ((i % 3 - 1) * 300, i < 3 ? 200 : -100), (240, 200), () => { }).gameObject;
            return grid;
        });
        host.RunFrames(1);

        KeyboardFocus.FocusOn(keys[0]);
        host.Key("Right");
        Assert.Same(keys[1], Focused);
        host.Key("Down");
        Assert.Same(keys[4], Focused);
        host.Key("Right");
        // The first Right goes from 4 to 5. This one finds nothing further and must stay there,
        // neither wrapping to 3 nor jumping to the other row.
        host.Key("Right");
        Assert.Same(keys[5], Focused);
        host.Key("Up");
        Assert.Same(keys[2], Focused);
        host.Key("Left");
        host.Key("Left");
        Assert.Same(keys[0], Focused);
    }

    [Fact]
    public void The_ring_sits_around_the_focused_control_and_a_pointer_press_puts_it_away()
    {
        var (button, other) = Build(() => (
            Ui.Button("ButtonOne", bench, "One", (-300, 0), (400, 140), () => { }).gameObject,
            Ui.Button("ButtonTwo", bench, "Two", (300, 0), (400, 140), () => { }).gameObject));
        host.RunFrames(1);
        Assert.Null(KeyboardFocus.Ring);

        KeyboardFocus.FocusOn(button);
        host.RunFrames(1);
        var ring = KeyboardFocus.Ring!;
        Assert.Equal(LayoutGeometry.ScreenCentre(button), LayoutGeometry.ScreenCentre(ring));
        // Larger than the button's 400 by 140 in both directions, so the ring shows outside its
        // edges.
        Assert.True(ring.Rect!.size.X > 400 && ring.Rect.size.Y > 140);
        // Drawn over every other canvas.
        Assert.Same(LayoutGeometry.CanvasesInDrawOrder()[^1], LayoutGeometry.CanvasOf(ring));

        // The press lands on the other button, and the focus is dropped rather than moved to it.
        host.Press("ButtonTwo");
        Assert.Null(KeyboardFocus.Ring);
        Assert.Null(Focused);
        other.SetActive(false);
    }

    [Fact]
    public void A_key_that_goes_down_and_up_before_a_frame_still_counts()
    {
        int pressed = 0;
        var button = Build(() => Ui.Button("ButtonTap", bench, "Tap", (0, 0), (400, 140), () => pressed++).gameObject);
        host.RunFrames(1);
        KeyboardFocus.FocusOn(button);
        for (int i = 0; i < 4; i++)
        {
            // Both events arrive between two frames, so code that only asks at each frame whether
            // the key is held would miss the tap. Four presses for four taps also rules out
            // counting one twice.
            Gadgets.Platform.Input.KeyDown(Key.Enter);
            Gadgets.Platform.Input.KeyUp(Key.Enter);
            host.RunFrames(1);
        }
        Assert.Equal(4, pressed);
        Assert.False(Gadgets.Platform.Input.GetKey(Key.Enter));
    }
}
