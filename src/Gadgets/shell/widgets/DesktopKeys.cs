using Gadgets.Platform;

namespace Gadgets.Shell;

/// <summary>
/// The desktop habits of a screen with a form: Enter presses the screen's confirming button when a finger
/// could press it, Tab moves the focus to the next shown text input (Shift+Tab to the one before). Escape
/// is the shell's: it presses the bar's back button.
/// </summary>
public sealed class DesktopKeys : Behaviour
{
    // Set by the layout.
    public Button? confirm;
    public TextInput[] inputs = [];

    protected internal override void Update()
    {
        if (Input.GetKeyDown(Key.Tab)) MoveFocus(Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift) ? -1 : 1);
        if (Input.GetKeyDown(Key.Enter)) PressIfPressable(confirm);
    }

    /// <summary>Clicks the button when a finger could press it now (shown, interactable, not covered); true when it did.</summary>
    public static bool PressIfPressable(Button? button)
    {
        if (button == null || !Automation.CanPress(button.gameObject)) return false;
        button.Click();
        return true;
    }

    void MoveFocus(int step)
    {
        var shown = inputs.Where(i => i.interactable && i.gameObject.ActiveInHierarchy).ToList();
        if (shown.Count == 0) return;
        int at = TextInput.Focused is { } focused ? shown.IndexOf(focused) : -1;
        int next = at < 0 ? (step > 0 ? 0 : shown.Count - 1) : ((at + step) % shown.Count + shown.Count) % shown.Count;
        TextInput.Focused?.EndEdit();
        shown[next].Focus();
    }
}
