using System.Collections.Concurrent;

namespace Gadgets.Platform;

/// <summary>
/// The one door from other threads into the game: HTTP replies, microphone data and the like are posted
/// here and run on the main thread at the start of the next frame, before any behaviour's update.
/// </summary>
public static class MainThreadQueue
{
    static readonly ConcurrentQueue<Action> Pending = new();

    public static void Post(Action action) => Pending.Enqueue(action);

    /// <summary>Number of actions waiting; tests use it to wait for replies without sleeping blindly.</summary>
    public static int Count => Pending.Count;

    /// <summary>Runs what is queued now; actions posted meanwhile wait for the next frame.</summary>
    public static void Drain()
    {
        int n = Pending.Count;
        for (int i = 0; i < n && Pending.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception e) { Log.Error("MainThreadQueue--Drain: " + e.GetType().Name + ": " + e.Message); }
        }
    }

    public static void Clear() => Pending.Clear();
}
