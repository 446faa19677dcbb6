using Gadgets.Hq;
using Gadgets.Platform;

namespace Gadgets.Desktop.Cli;

/// <summary>
/// Starts the HQ inside the app when no HQ address is configured (settings or --hq), so the game runs offline out
/// of the box: on 127.0.0.1 at a free port, its SQLite file and mail outbox in the "hq" folder of the data folder.
/// It starts on another thread when the host says (<see cref="Start"/>, or <see cref="StartWhen"/>): no frame waits
/// for it, only the account client's dependency check waits for its address, and every other HQ call comes after
/// that check. At exit it is stopped without holding the exit up.
/// </summary>
internal sealed class EmbeddedHq
{
    public const string FolderName = "hq";
    /// <summary>How long the exit gives the HQ to finish the requests it is answering; its writes are durable once answered.</summary>
    static readonly TimeSpan StopBudget = TimeSpan.FromMilliseconds(250);

    readonly Task configured;
    readonly TaskCompletionSource addressKnown = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly Lock gate = new();
    Task<RunningHq?>? starting;
    bool stopped;

    /// <param name="configured">The app's set-up, which reads the settings that say whether an HQ address is set.</param>
    public EmbeddedHq(Task configured)
    {
        this.configured = configured;
        HqAuth.AddressKnownWhen(addressKnown.Task);
    }

    /// <summary>
    /// A window's start with no sign-in kept: the HQ waits until the first screen has been up this long (the intro
    /// plays for longer), since nothing calls it before a child signs in or up. Its libraries, compiled code and
    /// threads (about 25 MiB) then come after the first screen's pictures and fonts, not on top of them; a call made
    /// sooner waits for it (it starts in a few hundred milliseconds). With a sign-in kept it starts at once, to
    /// confirm that sign-in.
    /// </summary>
    public static readonly TimeSpan WindowStartDelay = TimeSpan.FromSeconds(5);

    int scheduled;

    /// <summary>
    /// Starts the HQ once <paramref name="due"/> completes (the first call only; later calls do nothing); the task
    /// ends when the start has been asked for (or found needless after <see cref="Stop"/>).
    /// </summary>
    public Task StartWhen(Task due)
    {
        if (Interlocked.Exchange(ref scheduled, 1) != 0) return Task.CompletedTask;
        return due.ContinueWith(_ => Start(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>True once a start has been made (it may still be under way, or have failed).</summary>
    internal bool StartMade
    {
        get { lock (gate) return starting != null; }
    }

    /// <summary>Starts the HQ on another thread (once; later calls, and calls after <see cref="Stop"/>, do nothing).</summary>
    public void Start()
    {
        lock (gate)
        {
            if (starting != null || stopped) return;
            starting = Run();
        }
    }

    Task<RunningHq?> Run() =>
        Task.Run(async () =>
        {
            try
            {
                await configured;
                return await StartIfNoneConfiguredAsync();
            }
            finally { addressKnown.TrySetResult(); }
        });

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
        Task<RunningHq?>? started;
        lock (gate)
        {
            if (stopped) return;
            stopped = true;
            started = starting;
        }
        addressKnown.TrySetResult();
        if (started is not { IsCompletedSuccessfully: true, Result: { } running }) return;
        var stopping = running.DisposeAsync().AsTask();
        if (!stopping.Wait(StopBudget)) Log.Info("Program--StopEmbeddedHq: the HQ is still finishing requests; the app exits without waiting");
    }
}
