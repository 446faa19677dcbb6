using Gadgets.Platform;

namespace Gadgets.Desktop.Rendering;

/// <summary>Puts each slider's knob where its value is along the track, before drawing.</summary>
public static class SliderHandles
{
    public static void Place()
    {
        foreach (var slider in Scene.FindAll<Slider>())
        {
            if (slider.handle is not { IsDestroyed: false } handle || slider.gameObject.Rect is not { } track) continue;
            var p = handle.LocalPosition;
            handle.LocalPosition = p with { X = (slider.NormalizedValue - 0.5f) * track.size.X };
        }
    }
}
