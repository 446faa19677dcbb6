/*
 * Checks that switching a slider on switches off the sliders paired with it. One test pairs two
 * sliders with PairSliders and presses them through the host; the other assigns the pair by hand
 * and calls ToggleSlider directly.
 */
using Gadgets.Platform;
using Gadgets.Shell;

namespace Gadgets.Tests.Shell.Widgets;

public class ValueSliderTests : WidgetTest
{
    [Fact]
    public void Turning_one_slider_on_turns_its_pair_off_and_a_second_press_turns_it_off_again()
    {
        var (a, b) = Build(() =>
        {
            var first = WidgetUi.ValueSlider("A", bench, (0, 100));
            var second = WidgetUi.ValueSlider("B", bench, (0, -100));
            WidgetUi.PairSliders(first, second);
            return (first, second);
        });
        host.RunFrames(1);
        Assert.False(a.IsOn);
        Assert.False(b.IsOn);

        host.Press(BenchName + "/B");
        Assert.True(b.IsOn);
        host.Press(BenchName + "/A");
        Assert.True(a.IsOn);
        Assert.False(b.IsOn);
        // The picture has to follow the state when the change comes from the other slider and not
        // from a press.
        Assert.True(b.sliderOff!.gameObject.ActiveSelf);

        host.Press(BenchName + "/A");
        Assert.False(a.IsOn);
        // Switching one off does not switch the other on, so both may be off together.
        Assert.False(b.IsOn);
    }

    [Fact]
    public void A_slider_with_one_picture_keeps_its_look_but_still_switches_its_pair_off()
    {
        var (lone, paired) = Build(() =>
        {
            var pairedSlider = WidgetUi.ValueSlider("Paired", bench, (0, -100));
            var loneSlider = WidgetUi.ValueSlider("Lone", bench, (0, 100));
            // Removed inside Build, so the slider has just one picture by the time its Awake runs.
            loneSlider.sliderOn = null;
            loneSlider.pairedWithValueSliders = [pairedSlider];
            return (loneSlider, pairedSlider);
        });
        host.RunFrames(1);
        paired.ToggleSlider();
        Assert.True(paired.IsOn);

        lone.ToggleSlider();
        // With no second picture to change to, the off picture stays visible, while the pairing
        // works as usual.
        Assert.True(lone.sliderOff!.gameObject.ActiveSelf);
        Assert.False(paired.IsOn);
    }
}
