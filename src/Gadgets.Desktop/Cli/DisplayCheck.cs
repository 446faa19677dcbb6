namespace Gadgets.Desktop.Cli;

/// <summary>Whether a window can be opened at all, and the one line that says what to do when it cannot.</summary>
internal static class DisplayCheck
{
    public const string NoDisplayMessage =
        "Gadgets.Desktop: no display to open a window on: set DISPLAY (or WAYLAND_DISPLAY), or pass --headless";

    /// <summary>On Linux a window needs an X or Wayland display; elsewhere the desktop always has one.</summary>
    public static bool HasDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }
}
