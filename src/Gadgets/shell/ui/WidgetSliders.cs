using Gadgets.Platform;
using Pic = Gadgets.Shell.WidgetPictures;

namespace Gadgets.Shell;

public static partial class WidgetUi
{
    /// <summary>
    /// A two-state slider: a press toggles it between its off picture ("SliderOff") and its on picture
    /// ("SliderOn"), and switches its paired sliders off. <see cref="PairSliders"/> ties a group together.
    /// </summary>
    public static ValueSliderController ValueSlider(string name, SceneObject parent, Position at, string? label = null,
        string pictureOff = Pic.SliderOff, string pictureOn = Pic.SliderOn)
    {
        // The pictures only show the state; an invisible base catches the press.
        var button = Ui.Button(name, parent, null, at, (Pic.SliderWidth, Pic.SliderHeight), null, Color.Clear);
        var off = Ui.Image("SliderOff", button.gameObject, default, (Pic.SliderWidth, Pic.SliderHeight), Color.White, pictureOff);
        var on = Ui.Image("SliderOn", button.gameObject, default, (Pic.SliderWidth, Pic.SliderHeight), Color.White, pictureOn).Hidden();
        if (label != null)
            LabelLeftOf(button.gameObject, label, Pic.SliderWidth, Pic.SliderHeight);
        var slider = button.gameObject.AddComponent(new ValueSliderController { sliderOff = off, sliderOn = on });
        button.onClick += slider.ToggleSlider;
        return slider;
    }

    /// <summary>Pairs every slider with all the others: turning one on turns the rest off.</summary>
    public static void PairSliders(params ValueSliderController[] sliders)
    {
        foreach (var slider in sliders) slider.pairedWithValueSliders = [.. sliders.Where(s => s != slider)];
    }
}
