namespace Gadgets.Platform;

/// <summary>A one-line text input: a tap focuses it, typed characters go into it, Enter ends the edit.</summary>
public sealed class TextInput : Component, IPointerTarget
{
    string value = "";

    public int characterLimit;
    public bool interactable = true;
    /// <summary>The text element that shows the value; the layout sets it (one of the control's own parts).</summary>
    public Text? textComponent { get; set; }
    /// <summary>Shown while the value is empty.</summary>
    public Text? placeholder { get; set; }
    public event Action<string>? onValueChanged;
    public event Action<string>? onEndEdit;

    public static TextInput? Focused { get; private set; }
    public bool IsFocused => Focused == this;

    public string text
    {
        get => value;
        set
        {
            string v = value ?? "";
            if (characterLimit > 0 && v.Length > characterLimit) v = v[..characterLimit];
            if (v == this.value) { Show(); return; }
            this.value = v;
            Show();
            onValueChanged?.Invoke(v);
        }
    }

    void Show()
    {
        if (textComponent != null) textComponent.text = value;
        placeholder?.gameObject.SetActive(value.Length == 0);
    }

    public void Focus() { if (interactable) Focused = this; }

    public void EndEdit()
    {
        if (Focused != this) return;
        Focused = null;
        onEndEdit?.Invoke(value);
    }

    internal static void Unfocus() => Focused?.EndEdit();

    /// <summary>Applies what the keyboard typed this frame.</summary>
    internal void Receive(string typed, bool backspace, bool enter)
    {
        string v = value;
        if (backspace && v.Length > 0) v = v[..^1];
        foreach (char c in typed) if (!char.IsControl(c)) v += c;
        text = v;
        if (enter) EndEdit();
    }

    public bool AcceptsPointer => interactable;
    public void PointerDown(PointerEvent e) { }
    public void PointerDrag(PointerEvent e) { }
    public void PointerUp(PointerEvent e, bool over) { if (over) Focus(); }
}
