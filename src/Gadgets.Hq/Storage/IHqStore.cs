namespace Gadgets.Hq.Storage;

/// <summary>
/// Everything the HQ keeps: accounts, sessions, wrong-try counts, mail counts and client buckets (so limits hold
/// across HQ nodes), and the JSON tree of nodes. Times are Unix seconds. One contract, kept by SQLite and PostgreSQL.
/// </summary>
internal interface IHqStore : IAsyncDisposable, Guardian.IGuardianStore
{
    /// <summary>For the start-up log: the kind of store and where it is, without credentials.</summary>
    string Description { get; }

    Task InitializeAsync(CancellationToken cancellation = default);

    /// <summary>False when an account with the same address hash exists.</summary>
    Task<bool> InsertAccountAsync(AccountRecord account);
    Task<AccountRecord?> FindAccountByEmailAsync(string emailHash);
    Task<AccountRecord?> FindAccountAsync(string uid);
    /// <summary>False when another account has that address hash; nothing changes then.</summary>
    Task<bool> UpdateAccountEmailAsync(string uid, string emailHash, string emailSealed, AccountKind kind, long? expiresAt);
    Task UpdateDisplayNameAsync(string uid, string? displayName);
    Task UpdatePasswordHashAsync(string uid, string passwordHash);
    /// <summary>Removes the account with its sessions and its node users/&lt;uid&gt;.</summary>
    Task DeleteAccountAsync(string uid);
    /// <summary>Prepared accounts whose time ran out, with their sessions and nodes; returns how many.</summary>
    Task<int> DeleteExpiredPreparedAsync(long now);
    /// <summary>Display names of the agents that were signed up through the guardian with that hash.</summary>
    Task<IReadOnlyList<string>> AgentNamesOfGuardianAsync(string guardianHash);

    /// <summary>Adds a session; past <paramref name="maxPerAccount"/> sessions of its account, the oldest end.</summary>
    Task InsertSessionAsync(SessionRecord session, int maxPerAccount);
    /// <summary>The session of a token hash, or null when unknown or expired (an expired one is removed).</summary>
    Task<SessionRecord?> FindSessionAsync(string tokenHash, long now);
    /// <summary>
    /// As <see cref="FindSessionAsync"/>, with the session's account read in the same query (null when the account is
    /// gone). Every signed-in request asks, and the answer is most often ready at once: a value task allocates nothing then.
    /// </summary>
    ValueTask<(SessionRecord Session, AccountRecord? Account)?> FindSessionWithAccountAsync(string tokenHash, long now);
    Task MarkSessionAuthenticatedAsync(string tokenHash, long now);
    /// <summary>Moves the session's end to <paramref name="expiresAt"/> when that is later than its end now.</summary>
    Task RenewSessionAsync(string tokenHash, long expiresAt);
    Task DeleteSessionAsync(string tokenHash);
    /// <summary>Ends every session of the account but the one of <paramref name="keptTokenHash"/>.</summary>
    Task DeleteOtherSessionsAsync(string uid, string keptTokenHash);

    /// <summary>
    /// Admits one try against <paramref name="key"/> before the password is checked: refused while the key is locked,
    /// busy while the wrong tries so far and the tries in flight make the most that may fail before the lock.
    /// A try in flight that is never ended stops counting after <see cref="AttemptPolicy.InFlightSeconds"/>.
    /// </summary>
    Task<AttemptTicket> BeginAttemptAsync(string key, long now, AttemptPolicy policy);
    /// <summary>The try was right: it is no longer in flight and the count of wrong tries starts again.</summary>
    Task AttemptSucceededAsync(string key, AttemptTicket ticket);
    /// <summary>
    /// A right sign-in, all at once: the try ends as in <see cref="AttemptSucceededAsync"/>, the agent's sign-in is
    /// recorded at the session's start (<see cref="Guardian.IGuardianStore.RecordSignInAsync"/>) and the session is
    /// added as in <see cref="InsertSessionAsync"/>.
    /// </summary>
    Task CompleteSignInAsync(string key, AttemptTicket ticket, SessionRecord session, int maxPerAccount);
    /// <summary>How many seconds the key stays locked from <paramref name="now"/>; 0 when it is not locked. Counts no try.</summary>
    Task<long> LockedForAsync(string key, long now);
    /// <summary>The try was wrong: it is no longer in flight and counts as a wrong try; true when it set the lock.</summary>
    Task<bool> AttemptFailedAsync(string key, AttemptTicket ticket, long now, AttemptPolicy policy);

    /// <summary>
    /// Removes what has run out by <paramref name="now"/>: expired sessions, wrong-try counts the policy has forgotten,
    /// tries in flight long given up, and mail counts (with their keys) older than the window.
    /// </summary>
    Task SweepExpiredAsync(long now, AttemptPolicy policy, long eventWindowSeconds);

    /// <summary>
    /// Checks that the sealing key is the one this store's sealed rows were sealed with, by a check value sealed with
    /// it (kept at first use). A store without one that holds sealed rows is checked by opening one of them.
    /// </summary>
    Task<KeyCheck> CheckKeyAsync();
    /// <summary>Keeps the check value of this store's key, for an empty store that gets its first key.</summary>
    Task SealKeyCheckAsync();

    /// <summary>Reads and writes one row: throws when the store cannot be reached or written (the health check).</summary>
    Task ProbeAsync(long now);

    /// <summary>Records one event (a mail to an address) unless <paramref name="max"/> happened within the window; false when limited.</summary>
    Task<bool> TryCountEventAsync(string kind, string keyHash, long now, long windowSeconds, int max);

    /// <summary>
    /// Takes one token from the client's bucket of that name (<paramref name="bucket"/> sets its size), or refuses
    /// while it is empty; the answer says when the next token comes.
    /// </summary>
    Task<BucketState> TryTakeTokenAsync(string name, string clientHash, long now, ClientBucket bucket);

    /// <summary>
    /// The node's JSON: stored at the path, inside a stored ancestor, or made of stored descendants; null when absent.
    /// Throws <see cref="ReadTooLargeException"/> when the answer would pass the read bound, having built no more than that.
    /// </summary>
    Task<string?> ReadNodeAsync(string path);
    /// <summary>
    /// Sets the node users/&lt;uid&gt;/… (replacing what lies beneath it) to JSON that passed <see cref="NodeJson.Check"/>;
    /// JSON null removes it. Throws <see cref="NodeTooLargeException"/> or <see cref="QuotaExceededException"/>, changing nothing.
    /// </summary>
    Task WriteNodeAsync(string path, string json);
    /// <summary>As <see cref="WriteNodeAsync(string, string)"/>, for a request's body as <see cref="NodeJson.Check"/> found it.</summary>
    Task WriteNodeAsync(string path, CheckedJson json);
}

/// <summary>What the key check found: the key fits; the store is empty (a new key may be made for it); or the key does not open it.</summary>
internal enum KeyCheck { Fits, EmptyStore, WrongKey }

/// <summary>A write would make a stored node larger than the store keeps.</summary>
internal sealed class NodeTooLargeException() : Exception("the node would be too large");

/// <summary>A write would take the account past its quota of nodes or bytes.</summary>
internal sealed class QuotaExceededException() : Exception("the account's storage quota would be exceeded");

/// <summary>A read's answer would be larger than the read bound.</summary>
internal sealed class ReadTooLargeException() : Exception("the answer would be larger than a read may be");
