using Gadgets.Platform;

namespace Gadgets.Shell;

/// <summary>Lights a text input's edge while it has the focus, so a child sees where the typing goes.</summary>
public sealed class TextInputFocus : Behaviour
{
    internal TextInput input = null!;
    internal Image edge = null!;

    protected internal override void Update() => edge.color = input.IsFocused ? Palette.Cyan : Palette.PanelEdge;
}
