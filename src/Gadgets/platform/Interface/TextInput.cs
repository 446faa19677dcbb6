namespace Gadgets.Platform;

/// <summary>A one-line text input: a tap focuses it, typed characters go into it, Enter ends the edit.</summary>
public sealed class TextInput : Component, IPointerTarget
{
    /// <summary>The value's characters, kept from one letter to the next: typing makes no new string.</summary>
    char[] characters = new char[16];
    int length;
    /// <summary>The value as a string, made when someone asks for it; null after a change until then.</summary>
    string? value = "";

    /// <summary>What a name or an address is mostly typed with: the shown text's glyphs for these are made ready.</summary>
    const string Typeable = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789 .-_'@";

    public int characterLimit;
    public bool interactable = true;
    /// <summary>The text element that shows the value; the layout sets it (one of the control's own parts).</summary>
    public Text? textComponent { get; set; }
    /// <summary>Shown while the value is empty.</summary>
    public Text? placeholder { get; set; }
    /// <summary>The value changed; the handler reads it from the input (<see cref="Characters"/> needs no string).</summary>
    public event Action<TextInput>? onValueChanged;
    public event Action<string>? onEndEdit;

    public static TextInput? Focused { get; private set; }
    public bool IsFocused => Focused == this;

    /// <summary>The value's characters, valid until the value next changes.</summary>
    public ReadOnlySpan<char> Characters => characters.AsSpan(0, length);

    /// <summary>The number of characters of the value.</summary>
    public int Length => length;

    public string text
    {
        get => value ??= new string(characters, 0, length);
        set => SetValue((value ?? "").AsSpan(), value ?? "");
    }

    /// <summary>Makes <paramref name="next"/> (cut at the limit) the value; <paramref name="asString"/> is it as a string when the caller has one.</summary>
    void SetValue(ReadOnlySpan<char> next, string? asString = null)
    {
        if (characterLimit > 0 && next.Length > characterLimit)
        {
            next = next[..characterLimit];
            asString = null;
        }
        // Room for the longest value at once: a value typed in grows a letter at a time.
        int room = Math.Max(next.Length, characterLimit);
        if (characters.Length < room)
        {
            var larger = new char[Math.Max(room, 2 * characters.Length)];
            Characters.CopyTo(larger);
            characters = larger;
        }
        if (next.SequenceEqual(Characters)) { Show(); return; }
        next.CopyTo(characters);
        length = next.Length;
        value = asString;
        Show();
        onValueChanged?.Invoke(this);
    }

    void Show()
    {
        if (textComponent is { } shown)
        {
            if (characterLimit > 0) shown.Reserve(characterLimit);
            shown.mayShow ??= Typeable;
            shown.SetText(Characters);
        }
        placeholder?.gameObject.SetActive(length == 0);
    }

    public void Focus() { if (interactable) Focused = this; }

    public void EndEdit()
    {
        if (Focused != this) return;
        Focused = null;
        onEndEdit?.Invoke(text);
    }

    internal static void Unfocus() => Focused?.EndEdit();

    /// <summary>Applies what the keyboard typed this frame.</summary>
    internal void Receive(ReadOnlySpan<char> typed, bool backspace, bool enter)
    {
        int kept = backspace && length > 0 ? length - 1 : length;
        int added = 0;
        foreach (char c in typed) if (!char.IsControl(c)) added++;
        // Built apart from the kept value, which SetValue compares it with.
        Span<char> next = kept + added <= 256 ? stackalloc char[kept + added] : new char[kept + added];
        Characters[..kept].CopyTo(next);
        int at = kept;
        foreach (char c in typed) if (!char.IsControl(c)) next[at++] = c;
        SetValue(next);
        if (enter) EndEdit();
    }

    public bool AcceptsPointer => interactable;
    public void PointerDown(PointerEvent e) { }
    public void PointerDrag(PointerEvent e) { }
    public void PointerUp(PointerEvent e, bool over) { if (over) Focus(); }
}
