namespace Gadgets.Hq;

/// <summary>
/// A per-client token bucket: <see cref="Burst"/> requests at once, refilled by <see cref="Refill"/> every
/// <see cref="Period"/> (whole periods, counted from the client's first request). The state is kept in the
/// store, so every HQ node takes from the same bucket.
/// </summary>
public sealed record ClientBucket(int Burst, int Refill, TimeSpan Period)
{
    long PeriodSeconds => Math.Max(1, (long)Period.TotalSeconds);

    /// <summary>Takes one token from a bucket that held <paramref name="tokens"/> when last refilled at <paramref name="refilledAt"/>.</summary>
    public BucketState Take(int tokens, long refilledAt, long now)
    {
        long periods = Math.Max(0, (now - refilledAt) / PeriodSeconds);
        if (periods > 0)
        {
            tokens = (int)Math.Min(Burst, tokens + periods * Refill);
            refilledAt += periods * PeriodSeconds;
        }
        return tokens > 0
            ? new BucketState(tokens - 1, refilledAt, Taken: true, RetryAfterSeconds: 0)
            : new BucketState(0, refilledAt, Taken: false, RetryAfterSeconds: Math.Max(1, refilledAt + PeriodSeconds - now));
    }

    /// <summary>A bucket last refilled this long ago is full again whatever it held, so its state can be forgotten.</summary>
    public long RefilledSeconds => PeriodSeconds * ((Burst + Refill - 1) / Math.Max(1, Refill));
}

/// <summary>A bucket after one take: what it holds, when it was last refilled, and whether the request got a token.</summary>
public readonly record struct BucketState(int Tokens, long RefilledAt, bool Taken, long RetryAfterSeconds);
