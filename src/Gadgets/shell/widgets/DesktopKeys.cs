using Gadgets.Platform;

namespace Gadgets.Shell;

/// <summary>
/// The desktop habit of a screen with a form: Enter presses the screen's confirming button when a finger could
/// press it. Tab and the focus ring are the engine's (<see cref="KeyboardFocus"/>); Escape is the shell's: it
/// presses the bar's back button.
/// </summary>
public sealed class DesktopKeys : Behaviour
{
    // Set by the layout.
    public Button? confirm;

    protected internal override void Update()
    {
        if (Input.GetKeyDown(Key.Enter)) PressIfPressable(confirm);
    }

    /// <summary>Clicks the button when a finger could press it now (shown, interactable, not covered); true when it did.</summary>
    public static bool PressIfPressable(Button? button)
    {
        if (button == null || !Automation.CanPress(button.gameObject)) return false;
        button.Click();
        return true;
    }
}
