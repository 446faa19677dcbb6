namespace Gadgets.Platform;

/// <summary>
/// A pressable control. Its target graphic (the object's own image, unless set) catches the pointer.
/// Press and release fire on pointer down and up; click fires on release over the button.
/// </summary>
public sealed class Button : Component, IPointerTarget
{
    public bool interactable = true;
    public event Action? onPress;
    public event Action? onRelease;
    public event Action? onClick;

    /// <summary>True between press and release.</summary>
    public bool IsPressed { get; private set; }

    public bool AcceptsPointer => interactable;

    public void PointerDown(PointerEvent e)
    {
        IsPressed = true;
        onPress?.Invoke();
    }

    public void PointerDrag(PointerEvent e) { }

    public void PointerUp(PointerEvent e, bool over)
    {
        IsPressed = false;
        onRelease?.Invoke();
        if (over && interactable) onClick?.Invoke();
    }

    /// <summary>Runs the click handlers as a tap would.</summary>
    public void Click()
    {
        if (interactable) onClick?.Invoke();
    }
}
