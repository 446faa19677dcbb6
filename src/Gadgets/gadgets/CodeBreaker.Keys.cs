using Gadgets.Platform;

namespace Gadgets.Kit;

/// <summary>The physical keyboard on the code breaker.</summary>
public sealed partial class CodeBreaker
{
    /// <summary>
    /// Desktop habits: the physical keyboard's letters, Space and Backspace press the screen's own keys, Left and
    /// Right nudge the shift; each only when a finger could reach that control (no card or panel over it).
    /// </summary>
    void ReadPhysicalKeys()
    {
        for (int i = 0; i < gosInputOutputKey.Length; i++)
            if (Input.GetKeyDown(Key.A + qwertyOrder[i])) PressIfReachable(gosInputOutputKey[i]);
        if (Input.GetKeyDown(Key.Space)) PressIfReachable(imageInputSpace.gameObject);
        if (Input.GetKeyDown(Key.Backspace)) PressIfReachable(imageInputBackspace.gameObject);
        bool left = Input.GetKeyDown(Key.Left), right = Input.GetKeyDown(Key.Right);
        if ((left || right) && Automation.CanPress(sliderShift.gameObject)) OnNudgeShift(left ? -1 : 1);
    }

    static void PressIfReachable(SceneObject key)
    {
        if (Automation.CanPress(key)) key.RequireComponent<Button>().Click();
    }
}
