namespace Gadgets.Shell;

/// <summary>
/// A part of a screen that closes something of its own on Escape (an open picker) before Escape goes back:
/// the shell asks the attached feature's parts first and presses the bar's back button only when none used the key.
/// </summary>
public interface IUsesEscape
{
    /// <summary>Closes what is open and returns true, or returns false when there is nothing to close.</summary>
    bool UseEscape();
}
