using Gadgets.Hq;
using Gadgets.Platform;

namespace Gadgets.Desktop.Cli;

/// <summary>
/// Starts the HQ inside the app when no HQ address is configured (settings or --hq), so the game runs offline out
/// of the box: on 127.0.0.1 at a free port, its SQLite file and mail outbox in the "hq" folder of the data folder.
/// </summary>
internal sealed class EmbeddedHq : IDisposable
{
    public const string FolderName = "hq";
    readonly RunningHq running;

    EmbeddedHq(RunningHq running) => this.running = running;

    /// <summary>Null when an HQ address is set, or when the embedded HQ could not start (logged; the app runs on).</summary>
    public static EmbeddedHq? StartIfNoneConfigured()
    {
        if (!string.IsNullOrWhiteSpace(GadgetSettings.Current.HqUrl)) return null;
        string folder = Path.Combine(DataFolder.Path, FolderName);
        try
        {
            var running = HqServer.StartEmbeddedAsync(folder, GadgetSettings.Current).GetAwaiter().GetResult();
            GadgetSettings.Current.HqUrl = running.BaseUrl;
            Log.Info("Program--StartEmbeddedHq: HQ running at " + running.BaseUrl + " (" + running.Store + ", mail: " + running.Mail + ")");
            return new EmbeddedHq(running);
        }
        catch (Exception e)
        {
            Log.Error("Program--StartEmbeddedHq: the embedded HQ did not start: " + e.GetType().Name + ": " + e.Message +
                "; accounts are unavailable this run");
            return null;
        }
    }

    public void Dispose()
    {
        if (!running.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5)))
            Log.Warning("Program--StopEmbeddedHq: the HQ did not stop within 5 s");
    }
}
