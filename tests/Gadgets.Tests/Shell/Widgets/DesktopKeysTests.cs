/*
 * Sends Tab, Shift+Tab and Enter to the bench and checks which input has the focus and how often
 * the confirm button ran its action. The steps build on each other, each starting from the focus
 * the last one left.
 */
using Gadgets.Platform;
using Gadgets.Shell;

namespace Gadgets.Tests.Shell.Widgets;

public class DesktopKeysTests : WidgetTest
{
    TextInput Input(string name, float y)
    {
        var o = Ui.Image(name, bench, (0, y), (600, 120), Palette.Panel, catchesPointer: true).gameObject;
        return o.AddComponent<TextInput>();
    }

    [Fact]
    public void Tab_walks_the_shown_inputs_both_ways_and_enter_presses_the_confirm_button_only_when_it_can_be_pressed()
    {
        int confirmed = 0;
        var (first, second, hidden, confirm) = Build(() =>
        {
            var first = Input("InputFirst", 300);
            var second = Input("InputSecond", 150);
            var hidden = Input("InputHidden", 0).Hidden();
            var confirm = Ui.Button("ButtonConfirm", bench, "OK", (0, -300), (400, 140), () => confirmed++);
            // The hidden input stands between the two shown ones, so the forward step from the
            // first to the second has to skip it.
            bench.AddComponent(new DesktopKeys { confirm = confirm, inputs = [first, hidden, second] });
            return (first, second, hidden, confirm);
        });
        host.RunFrames(1);

        host.Key("Tab");
        Assert.True(first.IsFocused);
        host.Key("Tab");
        Assert.True(second.IsFocused);
        host.Key("Tab");
        Assert.True(first.IsFocused);
        // Going back from the first input wraps round to the last one in the list.
        host.Key("LeftShift+Tab");
        Assert.True(second.IsFocused);
        Assert.False(hidden.IsFocused);

        host.Key("Enter");
        Assert.Equal(1, confirmed);
        Assert.False(second.IsFocused);

        // Two separate refusals: first the button is shown but not interactable, then interactable
        // but inactive. The count must stay at one through both.
        confirm.interactable = false;
        host.Key("Enter");
        confirm.interactable = true;
        confirm.gameObject.SetActive(false);
        host.Key("Enter");
        Assert.Equal(1, confirmed);
    }
}
