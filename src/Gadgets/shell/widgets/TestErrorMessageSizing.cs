using System.Collections;
using Gadgets.Platform;

namespace Gadgets.Shell;

/// <summary>A preview of the shell's message panel at three sizes, on the keyboard's number keys 1, 2 and 3.</summary>
public sealed class TestErrorMessageSizing : Behaviour
{
    const float HideAfter = 3f;

    static readonly (Key key, string message)[] Samples =
    [
        (Key.Alpha1, "DEFAULT SIZE"),
        (Key.Alpha2, "DEFAULT SIZE with an extra line"),
        (Key.Alpha3, "EMAIL SENT\n<size=80>If this email has been used to create an account, check your inbox for more instructions</size>"),
    ];

    protected internal override void Update()
    {
        foreach (var (key, message) in Samples)
        {
            if (!Input.GetKeyDown(key)) continue;
            FrameworkManager.instance?.SetOverlaySuccess(message);
            // Every press hides the panel on its own clock: a second press does not delay the first hide.
            StartRoutine("HideMessage", HideMessage());
        }
    }

    IEnumerator HideMessage()
    {
        yield return Wait.Seconds(HideAfter);
        FrameworkManager.instance?.SetOverlayNone();
    }
}
