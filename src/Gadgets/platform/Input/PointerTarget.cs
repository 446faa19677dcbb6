using System.Numerics;

namespace Gadgets.Platform;

/// <summary>A pointer event seen by a control: positions in its canvas and in its own rectangle.</summary>
public readonly record struct PointerEvent(int Id, Vector2 ScreenPosition, Vector2 CanvasPosition, Vector2 Local);

/// <summary>A control that takes presses: buttons, sliders, text inputs, or a screen's own handler.</summary>
public interface IPointerTarget
{
    bool AcceptsPointer { get; }
    void PointerDown(PointerEvent e);
    void PointerDrag(PointerEvent e);
    void PointerUp(PointerEvent e, bool over);
}
