using System.Numerics;
using Gadgets.Platform;
using Gadgets.Shell;

namespace Gadgets.Tests.Shell.Widgets;

public class RangeSliderTests : WidgetTest
{
    [Theory]
    // On the knob's top edge, above the thin track, at the right end: the top of the range.
    [InlineData(0.5f, 0.45f, 10f)]
    // Near the slider's foot, a quarter of the way along.
    [InlineData(-0.25f, -0.45f, 2.5f)]
    public void A_press_anywhere_in_the_sliders_height_moves_the_knob_there(float along, float up, float expected)
    {
        const float width = 400;
        var (slider, _) = Build(() => WidgetUi.RangeSlider("Range", bench, default, width, "Knob"));
        slider.minValue = 0;
        slider.maxValue = 10;
        slider.value = 5;
        host.RunFrames(1);

        // Along the knob's travel (the track less a knob), and up or down from the track's centre line.
        float travel = width - WidgetUi.RangeKnobWidth;
        var pixel = LayoutGeometry.CanvasToScreen(new Vector2(along * travel, up * WidgetPictures.SliderHeight));
        host.Swipe(pixel.X, pixel.Y, pixel.X, pixel.Y, 0.1);

        Assert.Equal(expected, slider.value, 3);
    }
}
