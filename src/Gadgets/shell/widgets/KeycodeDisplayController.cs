using System.Collections;
using Gadgets.Data;
using Gadgets.Platform;

namespace Gadgets.Shell;

/// <summary>
/// Four icons that show asterisks until the agent presses the show button; then they show the agent's own
/// keycode for a few seconds. When the agent's keycode is not known, the shell's error overlay says so briefly.
/// </summary>
public sealed partial class KeycodeDisplayController : Behaviour
{
    // Set by the layout.
    public string[] spritesKeyCode = [];
    public string spriteAsterisk = "";
    public Image[] imageIcons = [];
    public float waitShowCode = 5f;
    public float waitError = 1.5f;

    internal FrameworkManager? framework;
    internal DataManager? data;

    static readonly int[] Hidden = [-1, -1, -1, -1];

    protected internal override void Start()
    {
        framework = FrameworkManager.instance;
        data = DataManager.instance;
        foreach (var icon in imageIcons) icon.sprite = spriteAsterisk;
    }

    /// <summary>The show button.</summary>
    public void DisplayCurrentPassword()
    {
        // The default keycode stands in for one that was never read (the HQ was out of reach at sign-in): it
        // is not the agent's, and a child shown it would learn a wrong keycode.
        int[]? indexes = data != null && data.IsUserKeycodeRead() ? data.GetUserKeycodeIndexes() : null;
        if (indexes != null && IsValidCode(indexes))
        {
            DisplayCode(indexes);
            StopRoutine("ShowCode");
            StartRoutine("ShowCode", ShowCode());
        }
        else
        {
            framework?.SetOverlayError("ERROR\n[dis]");
            StartRoutine("ShowError", ShowError());
        }
    }

    /// <summary>Shows a keycode on the icons: an asterisk for each -1.</summary>
    public void DisplayCode(int[] _code)
    {
        if (_code.Length != KeycodeEncoding.KC_SIZE)
        {
            Log.Warning("KeycodeDisplayController--DisplayCode: Incorrect code length");
            return;
        }
        for (int i = 0; i < _code.Length; i++)
            imageIcons[i].sprite = _code[i] == -1 ? spriteAsterisk : spritesKeyCode[_code[i]];
    }

    static bool IsValidCode(int[] _code) => _code.Length == KeycodeEncoding.KC_SIZE && !_code.Contains(-1);

    IEnumerator ShowCode()
    {
        yield return Wait.Seconds(waitShowCode);
        DisplayCode(Hidden);
    }

    IEnumerator ShowError()
    {
        DisplayCode(Hidden);
        yield return Wait.Seconds(waitError);
        framework?.SetOverlayNone();
    }
}
