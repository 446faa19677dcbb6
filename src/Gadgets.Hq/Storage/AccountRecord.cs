namespace Gadgets.Hq.Storage;

/// <summary>What an account is for: a guardian's sign-up request, a prepared sign-up, or an agent.</summary>
internal enum AccountKind { Request, Prepared, Agent }

/// <summary>
/// One account as stored. The address is kept sealed (<see cref="EmailSealed"/>) and found by its keyed hash
/// (<see cref="EmailHash"/>); a prepared account's address carries its keycode string.
/// </summary>
internal sealed record AccountRecord(
    string Uid,
    string EmailHash,
    string EmailSealed,
    string PasswordHash,
    string? DisplayName,
    AccountKind Kind,
    string? GuardianHash,
    long CreatedAt,
    long? ExpiresAt);

/// <summary>A session: the SHA-256 of its bearer token, its account, its end, and when it last proved the password.</summary>
internal sealed record SessionRecord(string TokenHash, string Uid, long CreatedAt, long ExpiresAt, long AuthenticatedAt);

/// <summary>How wrong tries lock a key: after <see cref="MaxFailures"/>, a lock that doubles each time up to the longest.</summary>
internal sealed record AttemptPolicy(int MaxFailures, long FirstLockSeconds, long LongestLockSeconds)
{
    /// <summary>A day without a lock or a wrong try forgets the earlier locks.</summary>
    public long QuietResetSeconds => LongestLockSeconds;

    /// <summary>A try still in flight after this long was given up (its node stopped mid-try) and no longer counts.</summary>
    public long InFlightSeconds => 60;

    public long LockSeconds(int lockNumber) =>
        Math.Min(LongestLockSeconds, FirstLockSeconds << Math.Min(lockNumber - 1, 30));
}

/// <summary>
/// The answer to an attempt: refused while locked; busy while as many tries are in flight as may still fail before
/// the lock (the try waits for them); otherwise admitted, as the try in flight of that id.
/// </summary>
internal sealed record AttemptTicket(bool Locked, long RetryAfterSeconds, bool Busy, string Id)
{
    public static AttemptTicket Refused(long retryAfter) => new(true, Math.Max(1, retryAfter), false, "");
    public static readonly AttemptTicket Waiting = new(false, 0, true, "");
    public static AttemptTicket Admitted(string id) => new(false, 0, false, id);
}
