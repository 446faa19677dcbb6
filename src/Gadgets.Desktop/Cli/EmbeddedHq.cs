using Gadgets.Hq;
using Gadgets.Platform;

namespace Gadgets.Desktop.Cli;

/// <summary>
/// Starts the HQ inside the app when no HQ address is configured (settings or --hq), so the game runs offline out
/// of the box: on 127.0.0.1 at a free port, its SQLite file and mail outbox in the "hq" folder of the data folder.
/// It starts once the first frame is shown, on another thread: no frame waits for it, only the account client's
/// dependency check waits for its address. At exit it is stopped without holding the exit up.
/// </summary>
internal sealed class EmbeddedHq
{
    public const string FolderName = "hq";
    /// <summary>How long the exit gives the HQ to finish the requests it is answering; its writes are durable once answered.</summary>
    static readonly TimeSpan StopBudget = TimeSpan.FromMilliseconds(250);

    readonly Task configured;
    readonly TaskCompletionSource addressKnown = new(TaskCreationOptions.RunContinuationsAsynchronously);
    Task<RunningHq?>? starting;
    int stopped;

    /// <param name="configured">The app's set-up, which reads the settings that say whether an HQ address is set.</param>
    public EmbeddedHq(Task configured)
    {
        this.configured = configured;
        HqAuth.AddressKnownWhen(addressKnown.Task);
    }

    /// <summary>Starts the HQ on another thread (once; later calls do nothing).</summary>
    public void Start()
    {
        if (starting != null || Volatile.Read(ref stopped) != 0) return;
        starting = Task.Run(async () =>
        {
            try
            {
                await configured;
                return await StartIfNoneConfiguredAsync();
            }
            finally { addressKnown.TrySetResult(); }
        });
    }

    /// <summary>Null when an HQ address is set, or when the embedded HQ could not start (logged; the app runs on).</summary>
    static async Task<RunningHq?> StartIfNoneConfiguredAsync()
    {
        if (!string.IsNullOrWhiteSpace(GadgetSettings.Current.HqUrl)) return null;
        string folder = Path.Combine(DataFolder.Path, FolderName);
        try
        {
            var running = await HqServer.StartEmbeddedAsync(folder, GadgetSettings.Current);
            GadgetSettings.Current.HqUrl = running.BaseUrl;
            Log.Info("Program--StartEmbeddedHq: HQ running at " + running.BaseUrl + " (" + running.Store + ", mail: " + running.Mail + ")");
            return running;
        }
        catch (Exception e)
        {
            Log.Error("Program--StartEmbeddedHq: the embedded HQ did not start: " + e.GetType().Name + ": " + e.Message +
                "; accounts are unavailable this run");
            return null;
        }
    }

    /// <summary>
    /// The app is ending. An HQ that is up gets a short while to finish what it answers (every write it answered is
    /// already on disk); one still starting, or never started, holds nothing up.
    /// </summary>
    public void Stop()
    {
        if (Interlocked.Exchange(ref stopped, 1) != 0) return;
        addressKnown.TrySetResult();
        if (starting is not { IsCompletedSuccessfully: true, Result: { } running }) return;
        var stopping = running.DisposeAsync().AsTask();
        if (!stopping.Wait(StopBudget)) Log.Info("Program--StopEmbeddedHq: the HQ is still finishing requests; the app exits without waiting");
    }
}
