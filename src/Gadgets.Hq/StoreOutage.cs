using System.Data.Common;

namespace Gadgets.Hq;

/// <summary>
/// The store cannot be reached or written (its disk is full, its server is gone): requests are answered 503
/// "store-unavailable" with Retry-After, the health check fails so a balancer takes the node out, and the outage is
/// logged once when it starts and once, with the count of requests it refused, when the store is back.
/// </summary>
internal sealed class StoreOutage(ILogger log)
{
    public const int RetryAfterSeconds = 10;
    int down;
    long refused;

    /// <summary>True for a failure of the store itself, as the database drivers report it.</summary>
    public static bool IsStoreFailure(Exception e)
    {
        for (Exception? inner = e; inner != null; inner = inner.InnerException)
            if (inner is DbException) return true;
        return false;
    }

    public bool Down => Volatile.Read(ref down) != 0;

    public void Failed(Exception e)
    {
        Interlocked.Increment(ref refused);
        if (Interlocked.Exchange(ref down, 1) == 0)
            log.LogError("HqServer--Store: the store cannot be reached or written ({Error}: {Message}); answering 503 until it is back",
                e.GetType().Name, LogText.Escape(e.Message));
    }

    /// <summary>The store answered again.</summary>
    public void Succeeded()
    {
        if (Volatile.Read(ref down) == 0 || Interlocked.Exchange(ref down, 0) == 0) return;
        log.LogWarning("HqServer--Store: the store is back; {Count} request(s) were answered 503 meanwhile", Interlocked.Exchange(ref refused, 0));
    }
}
