using Gadgets.Data;
using Gadgets.Platform;

namespace Gadgets.Shell;

/// <summary>
/// A row of four keycode fields. Touching a field selects it and opens the symbol keyboard; a chosen symbol
/// fills the selected field and the selection moves on to the next one. Hands the entered symbols to the
/// screen as a keycode.
/// </summary>
public sealed class KeycodeFieldsController : Behaviour
{
    // Set by the layout.
    public bool forceToFirstEmpty;
    public SceneObject? goButtonKeycodeCancel;
    public bool requireAgentName;
    public Text? textAgentName;
    public bool requireEmojiCode;
    public Button? buttonSignIn;
    public SceneObject[] gosFieldKeycode = [];
    public string[] spritesKeycode = [];
    public string spriteSelected = "";
    public string spriteDeselected = "";

    // Set when the screen starts (the keyboard attaches itself).
    internal KeycodeKeyboardController? keycodeKeyboard;
    internal Image[] imagesField = [];
    internal Image[] imagesFieldKeycode = [];
    internal int[] keycodeIndexes = [];
    internal int fieldIndex = -1;

    protected internal override void Start()
    {
        int count = gosFieldKeycode.Length;
        imagesField = new Image[count];
        imagesFieldKeycode = new Image[count];
        keycodeIndexes = new int[count];
        for (int i = 0; i < count; i++)
        {
            var images = gosFieldKeycode[i].GetComponentsInChildren<Image>(includeInactive: true);
            imagesField[i] = images[0];
            imagesFieldKeycode[i] = images[1];
            keycodeIndexes[i] = -1;
        }
        fieldIndex = -1;
        EnableFields(!(requireAgentName && textAgentName != null));
        if (requireEmojiCode && buttonSignIn != null) SetSignInInteractable(false);
        goButtonKeycodeCancel?.SetActive(false);
    }

    /// <summary>The entered keycode as a new copy, or null while any field is empty.</summary>
    public int[]? GetKeycodeIndexes() => keycodeIndexes.Length == 0 || keycodeIndexes.Contains(-1) ? null : [.. keycodeIndexes];

    /// <summary>Empties every field; frames, the keyboard, the cancel button and the sign-in button stay as they are.</summary>
    public void ClearAll()
    {
        foreach (var image in imagesFieldKeycode) ShowSymbol(image, null);
        Array.Fill(keycodeIndexes, -1);
        fieldIndex = -1;
    }

    /// <summary>Bound to the agent-name input: the fields can be used only once a name has been typed.</summary>
    public void CheckAgentName()
    {
        if (requireAgentName && textAgentName != null) EnableFields(textAgentName.Length > 0);
    }

    public void OnKeycodeFieldSelect(int _index)
    {
        while (true)
        {
            UnselectAll();
            if (_index < 0 || _index >= gosFieldKeycode.Length)
            {
                fieldIndex = -1;
                keycodeKeyboard?.Hide();
                return;
            }
            // Lands on the first empty field of the run of empty fields that ends just before the touched one.
            if (forceToFirstEmpty && _index > 0 && keycodeIndexes[_index - 1] == -1)
            {
                _index--;
                continue;
            }
            fieldIndex = _index;
            imagesField[_index].sprite = spriteSelected;
            goButtonKeycodeCancel?.SetActive(true);
            keycodeKeyboard?.Show();
            return;
        }
    }

    public void OnKeycodeCancel() => OnKeycodeFieldSelect(-1);

    /// <summary>The keyboard's symbol: fills the selected field and selects the next one.</summary>
    public void SetValue(int _value)
    {
        if (fieldIndex < 0 || _value < 0 || _value >= spritesKeycode.Length) return;
        imagesField[fieldIndex].sprite = spriteDeselected;
        ShowSymbol(imagesFieldKeycode[fieldIndex], spritesKeycode[_value]);
        keycodeIndexes[fieldIndex] = _value;
        // The fourth field frees the confirming button, whatever the other fields hold.
        if (fieldIndex == 3 && requireEmojiCode && buttonSignIn != null) SetSignInInteractable(true);
        OnKeycodeFieldSelect(fieldIndex + 1);
    }

    public void UnselectAll()
    {
        foreach (var frame in imagesField) frame.sprite = spriteDeselected;
        fieldIndex = -1;
        goButtonKeycodeCancel?.SetActive(false);
    }

    public bool IsSelected() => fieldIndex >= 0;

    public void AttachKeycodeKeyboard(KeycodeKeyboardController _keycodeKeyboard) => keycodeKeyboard = _keycodeKeyboard;

    void EnableFields(bool enable)
    {
        for (int i = 0; i < Math.Min(4, gosFieldKeycode.Length); i++)
        {
            if (gosFieldKeycode[i].GetComponent<ButtonState>() is not { } state) continue;
            if (enable) state.Enable();
            else state.Disable();
        }
    }

    /// <summary>A confirming button with a <see cref="ButtonState"/> greys with it, so a child sees it cannot be pressed yet.</summary>
    void SetSignInInteractable(bool interactable)
    {
        if (buttonSignIn!.GetComponent<ButtonState>() is { } state)
        {
            if (interactable) state.Enable();
            else state.Disable();
        }
        else buttonSignIn.interactable = interactable;
    }

    /// <summary>An empty field draws nothing where its symbol goes.</summary>
    static void ShowSymbol(Image image, string? sprite)
    {
        image.sprite = sprite;
        image.enabled = sprite != null;
    }
}
