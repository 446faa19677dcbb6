using Gadgets.Platform;

namespace Gadgets.Shell;

/// <summary>
/// A two-state slider shown as an off picture or an on picture. Toggling it switches every slider paired with
/// it off, so at most one of a group is on.
/// </summary>
public sealed class ValueSliderController : Behaviour
{
    public Image? sliderOff;
    public Image? sliderOn;
    public ValueSliderController[] pairedWithValueSliders = [];

    bool HasBothPictures => sliderOff != null && sliderOn != null;

    protected internal override void Start() => SetSliderOff();

    public void SetSliderOff()
    {
        if (!HasBothPictures) return;
        sliderOff!.gameObject.SetActive(true);
        sliderOn!.gameObject.SetActive(false);
    }

    public void ToggleSlider()
    {
        if (HasBothPictures)
        {
            sliderOff!.gameObject.SetActive(!sliderOff.gameObject.ActiveSelf);
            sliderOn!.gameObject.SetActive(!sliderOn.gameObject.ActiveSelf);
        }
        foreach (var paired in pairedWithValueSliders) paired.SetSliderOff();
    }

    /// <summary>True while the on picture is shown.</summary>
    public bool IsOn => sliderOn != null && sliderOn.gameObject.ActiveSelf;
}
