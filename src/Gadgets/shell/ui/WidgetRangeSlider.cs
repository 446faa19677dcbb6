using Gadgets.Platform;
using Pic = Gadgets.Shell.WidgetPictures;

namespace Gadgets.Shell;

public static partial class WidgetUi
{
    /// <summary>The knob of a range slider: a pill that carries the value on it.</summary>
    public const float RangeKnobWidth = 150, RangeKnobHeight = 100;

    /// <summary>
    /// A slider over a range: a track ("Track") the width of <paramref name="width"/> and a knob (named
    /// <paramref name="knobName"/>, with its "Text") that a finger drags along it. The knob stays on the track at
    /// both ends; pressing anywhere along the track, at the slider's whole height ("Reach", clear), moves it there,
    /// so a finger that lands on the knob or beside the thin track still catches it. The owner sets the range and
    /// listens to the value.
    /// </summary>
    public static (Slider slider, Text knobText) RangeSlider(string name, SceneObject parent, Position at, float width, string knobName,
        Action<float>? onValueChanged = null)
    {
        var o = Ui.Node(name, parent, at, (width - RangeKnobWidth, Pic.SliderHeight));
        Ui.Image("Reach", o, default, (width, Pic.SliderHeight), Color.Clear, catchesPointer: true);
        Ui.Image("Track", o, default, (width, 36), Palette.PanelEdge, cornerRadius: 18);
        var knob = Ui.Image(knobName, o, default, (RangeKnobWidth, RangeKnobHeight), Palette.Cyan, cornerRadius: RangeKnobHeight / 2);
        var text = Ui.Label("Text", knob.gameObject, "", default, (RangeKnobWidth - 16, RangeKnobHeight), 36, Palette.Night, bold: true);
        var slider = o.AddComponent<Slider>();
        slider.handle = knob.gameObject;
        if (onValueChanged != null) slider.onValueChanged += onValueChanged;
        return (slider, text);
    }

    /// <summary>A range slider built by <see cref="RangeSlider"/> takes another place and width in portrait: its track and reach with it.</summary>
    public static void RangeSliderInPortrait(Slider slider, Position at, float width)
    {
        var o = slider.gameObject;
        o.Portrait(at, (width - RangeKnobWidth, Pic.SliderHeight));
        o.Find("Reach")!.Portrait(default, (width, Pic.SliderHeight));
        o.Find("Track")!.Portrait(default, (width, 36));
    }
}
