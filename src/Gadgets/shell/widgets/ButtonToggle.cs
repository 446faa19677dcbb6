using Gadgets.Platform;

namespace Gadgets.Shell;

/// <summary>Shows one of two pictures on a toggle button. It keeps no state: the owner passes the current value.</summary>
public sealed class ButtonToggle : Behaviour
{
    public Image? imageState;
    public string? spriteOn;
    public string? spriteOff;

    public void SetState(bool _on)
    {
        if (imageState != null) imageState.sprite = _on ? spriteOn : spriteOff;
    }
}
