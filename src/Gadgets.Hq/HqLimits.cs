namespace Gadgets.Hq;

/// <summary>
/// The HQ's abuse limits. A keycode has only 65,536 values, so wrong tries are counted per account (and per
/// guardian for prepared sign-up addresses) in the database, where every HQ node sees the same count; the
/// per-client buckets live there too, so a client spread over several nodes by a balancer gets no more.
/// </summary>
public sealed record HqLimits
{
    /// <summary>Wrong sign-ins or re-authentications that lock an account (or a guardian's sign-ups).</summary>
    public int WrongTriesBeforeLock { get; init; } = 10;
    /// <summary>The first lock; each further one lasts twice as long as the one before, up to <see cref="LongestLock"/>.</summary>
    public TimeSpan FirstLock { get; init; } = TimeSpan.FromHours(1);
    public TimeSpan LongestLock { get; init; } = TimeSpan.FromHours(24);
    /// <summary>A prepared sign-up account that has not become an agent by then no longer opens.</summary>
    public TimeSpan PreparedAccountLifetime { get; init; } = TimeSpan.FromDays(7);
    /// <summary>Sign-up and reminder mails to one address within <see cref="MailWindow"/> (each kind counted apart).</summary>
    public int MailsPerAddress { get; init; } = 5;
    public TimeSpan MailWindow { get; init; } = TimeSpan.FromHours(1);
    /// <summary>Per client address; null turns the bucket off (a load test from one address).</summary>
    public ClientBucket? ClientSignIns { get; init; } = new(20, 20, TimeSpan.FromMinutes(1));
    public ClientBucket? ClientAccountCreation { get; init; } = new(10, 20, TimeSpan.FromHours(1));
    public ClientBucket? ClientReminders { get; init; } = new(10, 20, TimeSpan.FromHours(1));
    /// <summary>Every form the guardian's page posts, per client address.</summary>
    public ClientBucket? ClientGuardianPage { get; init; } = new(20, 20, TimeSpan.FromMinutes(10));
    /// <summary>A mailed sign-in link to the guardian's page opens it once, within this time.</summary>
    public TimeSpan GuardianLinkLifetime { get; init; } = TimeSpan.FromMinutes(30);
    /// <summary>The guardian's page session ends this long after the link opened it (it is not an agent's session).</summary>
    public TimeSpan GuardianPageSessionLifetime { get; init; } = TimeSpan.FromMinutes(15);
    /// <summary>Largest raw JSON accepted for one database write, and largest node kept after a write inside it.</summary>
    public int MaxNodeBytes { get; init; } = 64 * 1024;
    public int MaxStoredNodeBytes { get; init; } = 1024 * 1024;
    /// <summary>
    /// What one account may keep in the JSON tree: its stored nodes, and their bytes as stored (path and sealed
    /// value, about 4/3 of the JSON). A game's progress takes three nodes and a few kilobytes.
    /// </summary>
    public long MaxAccountBytes { get; init; } = 1024 * 1024;
    public int MaxAccountNodes { get; init; } = 64;
    /// <summary>Largest answer of one read; a read of a parent whose nodes make more is refused.</summary>
    public int MaxReadBytes { get; init; } = 2 * 1024 * 1024;
    /// <summary>How long a session token works unused: every signed-in request moves its end this far on from then.</summary>
    public TimeSpan SessionLifetime { get; init; } = TimeSpan.FromDays(30);
    /// <summary>However often it is used, a session ends this long after its sign-in; the agent then signs in again.</summary>
    public TimeSpan SessionLongestLifetime { get; init; } = TimeSpan.FromDays(180);
    /// <summary>How long after a sign-in or re-authentication e-mail and password may change.</summary>
    public TimeSpan RecentAuthentication { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>How often a node removes expired sessions, forgotten wrong-try counts and old mail counts.</summary>
    public TimeSpan SweepInterval { get; init; } = TimeSpan.FromMinutes(10);

    /// <summary>No per-client buckets: for load tests, where every client shares one address.</summary>
    public HqLimits WithoutClientBuckets() => this with { ClientSignIns = null, ClientAccountCreation = null, ClientReminders = null, ClientGuardianPage = null };
}
