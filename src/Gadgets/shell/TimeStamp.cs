namespace Gadgets.Shell;

/// <summary>The app's time stamp: whole seconds since 1 January 2018 00:00 UTC, from the device clock.</summary>
public static class TimeStamp
{
    static readonly DateTime Epoch = new(2018, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    static readonly AsyncLocal<Func<DateTime>?> scopedClock = new();

    /// <summary>The device clock (UTC). Hosts may replace it; tests prefer <see cref="UseClock"/>.</summary>
    public static Func<DateTime> Clock { get; set; } = () => DateTime.UtcNow;

    /// <summary>Replaces the clock for the calling flow of execution only (so parallel tests do not meet) until disposed.</summary>
    public static IDisposable UseClock(Func<DateTime> clock)
    {
        var previous = scopedClock.Value;
        scopedClock.Value = clock;
        return new Restore(() => scopedClock.Value = previous);
    }

    public static int SecondsSince1stJan2018() => SecondsSince1stJan2018((scopedClock.Value ?? Clock)());

    /// <summary>Truncated towards zero, so a clock set before 2018 gives negative stamps.</summary>
    public static int SecondsSince1stJan2018(DateTime utcNow) => (int)(utcNow.ToUniversalTime() - Epoch).TotalSeconds;

    sealed class Restore(Action restore) : IDisposable
    {
        public void Dispose() => restore();
    }
}
