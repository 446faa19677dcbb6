using Gadgets.Platform;

namespace Gadgets.Shell;

/// <summary>The button that turns the interface pane to the code side of a gadget, and the one that turns it back.</summary>
public sealed class CodeModeButton : Behaviour
{
    public FrameworkManager? framework;

    protected internal override void Start() => framework = FrameworkManager.instance;

    /// <param name="_direction">The start angle of the turn in degrees; its sign sets which way the pane turns.</param>
    public void OpenCodeMode(int _direction) => framework?.SetCodeMode(true, _direction, false);

    public void CloseCodeMode(int _direction) => framework?.SetCodeMode(false, _direction, false);
}
