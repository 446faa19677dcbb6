namespace Gadgets.Bench.DayOfPlay;

/// <summary>Counts what passes through the proxy, from its request threads.</summary>
public sealed class TrafficCounter
{
    readonly Dictionary<string, RouteTraffic> routes = [];
    readonly Lock gate = new();
    int inFlight;

    /// <summary>Requests begun and not yet counted: one the app sent as it closed may still be on its way.</summary>
    public int InFlight => Volatile.Read(ref inFlight);

    /// <summary>A request has come in; disposing the answer says it is done.</summary>
    public IDisposable Begin()
    {
        Interlocked.Increment(ref inFlight);
        return new Done(this);
    }

    sealed class Done(TrafficCounter counter) : IDisposable
    {
        int once;
        public void Dispose()
        {
            if (Interlocked.Exchange(ref once, 1) == 0) Interlocked.Decrement(ref counter.inFlight);
        }
    }

    public void Add(string route, int status, long up, long down)
    {
        lock (gate) routes[route] = (routes.GetValueOrDefault(route) ?? RouteTraffic.None).Plus(RouteTraffic.One(status, up, down));
    }

    public Traffic Snapshot()
    {
        lock (gate) return new Traffic(new Dictionary<string, RouteTraffic>(routes));
    }
}
