using System.Diagnostics;

namespace Gadgets.Platform;

/// <summary>What the app knows of the device: its model name, and opening a web address in the system's browser.</summary>
public static class Device
{
    /// <summary>The device model; --device-model overrides it.</summary>
    public static string Model { get; set; } = Environment.OSVersion.VersionString;

    /// <summary>How web addresses are opened; hosts and tests may replace it.</summary>
    public static Action<Uri> Opener { get; set; } = OpenWithSystem;

    /// <summary>Opens an http or https address; anything else is refused and logged, never handed to a shell.</summary>
    public static bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Warning("Device--OpenUrl: refused to open '" + url + "', not a web address");
            return false;
        }
        try
        {
            Opener(uri);
            return true;
        }
        catch (Exception e)
        {
            Log.Warning("Device--OpenUrl: could not open '" + uri + "': " + e.Message);
            return false;
        }
    }

    static void OpenWithSystem(Uri uri)
    {
        var start = OperatingSystem.IsWindows() ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
            : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        if (!OperatingSystem.IsWindows()) start.ArgumentList.Add(uri.AbsoluteUri);
        Process.Start(start)?.Dispose();
    }
}
