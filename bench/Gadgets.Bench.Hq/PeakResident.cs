namespace Gadgets.Bench.Hq;

/// <summary>The highest resident memory of the HQ child seen since the last reset, sampled on a timer of its own.</summary>
public sealed class PeakResident : IDisposable
{
    readonly HqChild hq;
    readonly Timer timer;
    long peak;

    public PeakResident(HqChild hq, TimeSpan every)
    {
        this.hq = hq;
        timer = new Timer(_ => Sample(), null, TimeSpan.Zero, every);
    }

    /// <summary>The highest seen since the last reset, this moment's included.</summary>
    public long Bytes
    {
        get
        {
            Sample();
            return Interlocked.Read(ref peak);
        }
    }

    public void Reset() => Interlocked.Exchange(ref peak, 0);

    void Sample()
    {
        long now = hq.ResidentBytes();
        for (long seen = Interlocked.Read(ref peak); now > seen; seen = Interlocked.Read(ref peak))
            if (Interlocked.CompareExchange(ref peak, now, seen) == seen) break;
    }

    public void Dispose() => timer.Dispose();
}
