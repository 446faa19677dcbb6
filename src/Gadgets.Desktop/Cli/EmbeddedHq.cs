using Gadgets.Platform;

namespace Gadgets.Desktop.Cli;

/// <summary>Starts the HQ inside the app when no HQ address is configured, so the game runs offline out of the box.</summary>
public sealed class EmbeddedHq : IDisposable
{
    EmbeddedHq() { }

    /// <summary>Null when an HQ address is set (settings or --hq); otherwise the running embedded HQ.</summary>
    public static EmbeddedHq? StartIfNoneConfigured()
    {
        if (!string.IsNullOrWhiteSpace(GadgetSettings.Current.HqUrl)) return null;
        string? url = StartEmbeddedServer(DataFolder.Path);
        if (url == null) return null;
        GadgetSettings.Current.HqUrl = url;
        Log.Info("Program--StartEmbeddedHq: HQ running at " + url);
        return new EmbeddedHq();
    }

    /// <summary>
    /// The hook for the in-process HQ: it returns the base URL of an HQ listening on loopback with its files in
    /// the data folder. This build carries no embedded HQ yet, so the app runs without one.
    /// </summary>
    static string? StartEmbeddedServer(string dataDir)
    {
        Log.Warning("Program--StartEmbeddedHq: this build has no embedded HQ; running without an HQ (data folder " + dataDir + ")");
        return null;
    }

    public void Dispose() { }
}
