using System.Collections;
using Gadgets.Data;
using Gadgets.Platform;

namespace Gadgets.Shell;

/// <summary>
/// The symbol keyboard of a keycode row: sixteen symbol buttons and a close button. While it is open the
/// screen's listed buttons are disabled, so they cannot be pressed through or beside it; they come back a
/// moment after it closes. On a desktop the keys 1-9, 0 and A-F pick the symbols in the order drawn.
/// </summary>
public sealed class KeycodeKeyboardController : Behaviour
{
    // Set by the layout.
    public KeycodeFieldsController keycodeFields = null!;
    public ButtonState[] buttonStatesToDisable = [];
    public float buttonStateWait = 1.25f;
    public SceneObject goPanelInput = null!;

    /// <summary>The key of each symbol index: 1 to 9, then 0, then A to F.</summary>
    public static readonly Key[] SymbolKeys =
    [
        Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.Alpha4, Key.Alpha5, Key.Alpha6, Key.Alpha7, Key.Alpha8,
        Key.Alpha9, Key.Alpha0, Key.A, Key.B, Key.C, Key.D, Key.E, Key.F,
    ];

    protected internal override void Start()
    {
        keycodeFields.AttachKeycodeKeyboard(this);
        Hide();
    }

    protected internal override void Update()
    {
        // Typing belongs to a focused text input; only otherwise do the keys pick symbols.
        if (!goPanelInput.ActiveInHierarchy || TextInput.Focused != null) return;
        for (int i = 0; i < SymbolKeys.Length; i++)
            if (Input.GetKeyDown(SymbolKeys[i])) OnButtonKeycode(i);
    }

    public void Show()
    {
        foreach (var button in buttonStatesToDisable) button.Disable();
        // Opening the keyboard takes the focus from a text input, so the keys pick symbols.
        TextInput.Focused?.EndEdit();
        goPanelInput.SetActive(true);
    }

    public void Hide()
    {
        keycodeFields.UnselectAll();
        goPanelInput.SetActive(false);
        // Counted from the last close: a keyboard opened meanwhile keeps the buttons disabled.
        StopRoutine("EnableButtons");
        StartRoutine("EnableButtons", EnableButtons());
    }

    IEnumerator EnableButtons()
    {
        yield return Wait.Seconds(buttonStateWait);
        if (goPanelInput.ActiveSelf) yield break;
        foreach (var button in buttonStatesToDisable) button.Enable();
    }

    /// <summary>Picks a symbol for the selected field; its name is said ("Rocket"), for a child who cannot read it.</summary>
    public void OnButtonKeycode(int _index)
    {
        if (!keycodeFields.IsSelected()) return;
        keycodeFields.SetValue(_index);
        if (_index >= 0 && _index < KeycodeEncoding.KC_DESCS.Count) ReadAloud.Say(KeycodeEncoding.KC_DESCS[_index], keycodeFields.gameObject);
    }

    public void OnButtonClose() => Hide();
}
