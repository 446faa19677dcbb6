using Gadgets.Platform;
using Gadgets.Shell;

namespace Gadgets.Missions;

/// <summary>Layout builders for the missions' pieces that other screens place too.</summary>
public static class MissionUi
{
    /// <summary>
    /// A mission progress bar: a slider from 0 to <paramref name="maxValue"/> that the agent cannot drag, drawn as
    /// a dark track with a sunshine fill ("Fill") that grows from the left with the value.
    /// </summary>
    public static Slider ProgressBar(string name, SceneObject parent, Position at, Size size, float maxValue = 1f)
    {
        float round = size.Height / 2;
        var track = Ui.Image(name, parent, at, size, Palette.Night, cornerRadius: round);
        var fill = Ui.Image("Fill", track.gameObject, default, (size.Width - 16, size.Height - 16), Palette.Sunshine, cornerRadius: round - 8);
        fill.fillMethod = ImageFill.Horizontal;
        fill.fillAmount = 0f;
        var slider = track.gameObject.AddComponent(new Slider { minValue = 0f, maxValue = maxValue, interactable = false });
        slider.onValueChanged += _ => fill.fillAmount = slider.NormalizedValue;
        return slider;
    }
}
