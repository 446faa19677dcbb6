namespace Gadgets.Platform;

/// <summary>
/// Marks a button that the keyboard presses as soon as its focus lands there (a keycode field, which opens the
/// symbol keyboard so the digits typed next pick symbols).
/// </summary>
public sealed class PressOnFocus : Component;
