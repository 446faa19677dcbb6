using Gadgets.Platform;

namespace Gadgets.Kit;

/// <summary>
/// What the code breaker remembers across screen changes for the run of the app: mode, shift, the typed text
/// and whether that text is the example. Never saved. The first record stays; a later one removes itself.
/// </summary>
public sealed class RuntimeDataCodeBreaker : Behaviour
{
    public static RuntimeDataCodeBreaker? instance;

    /// <summary>False until the screen has been opened once in this run.</summary>
    public bool opened;
    /// <summary>True: encode mode (plain text in, cipher out); false: decode mode.</summary>
    public bool encoding;
    public int shiftBy;
    /// <summary>The text in the input field: capital letters A to Z and spaces. Its string is made when asked for.</summary>
    public string storedInput
    {
        get => storedString ??= new string(stored, 0, storedLength);
        set
        {
            SetStoredInput(value);
            storedString = value;
        }
    }

    /// <summary>The input's characters, kept from one key to the next: a typed letter makes no new string.</summary>
    public ReadOnlySpan<char> StoredCharacters => stored.AsSpan(0, storedLength);

    char[] stored = new char[32];
    int storedLength;
    string? storedString = "";

    public void SetStoredInput(ReadOnlySpan<char> text)
    {
        if (stored.Length < text.Length) stored = new char[Math.Max(text.Length, 2 * stored.Length)];
        text.CopyTo(stored);
        storedLength = text.Length;
        storedString = null;
    }

    public void AppendToInput(char c)
    {
        if (stored.Length == storedLength) Array.Resize(ref stored, 2 * stored.Length);
        stored[storedLength++] = c;
        storedString = null;
    }

    public void RemoveLastFromInput()
    {
        if (storedLength == 0) return;
        storedLength--;
        storedString = null;
    }
    /// <summary>True while the input holds the example message rather than the agent's typing.</summary>
    public bool exampleShown;

    protected internal override void Awake() => BecomeSingleton(ref instance);

    protected internal override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
