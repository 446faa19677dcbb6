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
    /// <summary>The text in the input field: capital letters A to Z and spaces.</summary>
    public string storedInput = "";
    /// <summary>True while the input holds the example message rather than the agent's typing.</summary>
    public bool exampleShown;

    protected internal override void Awake() => BecomeSingleton(ref instance);

    protected internal override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
