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

    Task InsertSessionAsync(SessionRecord session);
    /// <summary>The session of a token hash, or null when unknown or expired (an expired one is removed).</summary>
    Task<SessionRecord?> FindSessionAsync(string tokenHash, long now);
    /// <summary>As <see cref="FindSessionAsync"/>, with the session's account read in the same query (null when the account is gone).</summary>
    Task<(SessionRecord Session, AccountRecord? Account)?> FindSessionWithAccountAsync(string tokenHash, long now);
    Task MarkSessionAuthenticatedAsync(string tokenHash, long now);
    /// <summary>Moves the session's end to <paramref name="expiresAt"/> when that is later than its end now.</summary>
    Task RenewSessionAsync(string tokenHash, long expiresAt);
    Task DeleteSessionAsync(string tokenHash);
    /// <summary>Ends every session of the account but the one of <paramref name="keptTokenHash"/>.</summary>
    Task DeleteOtherSessionsAsync(string uid, string keptTokenHash);

    /// <summary>Counts one try against <paramref name="key"/> before the password is checked, or refuses it while the key is locked.</summary>
    Task<AttemptTicket> BeginAttemptAsync(string key, long now, AttemptPolicy policy);
    /// <summary>The try was right: the count starts again, and a lock that this very try set is lifted.</summary>
    Task AttemptSucceededAsync(string key, AttemptTicket ticket);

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
}

/// <summary>A write would make a stored node larger than the store keeps.</summary>
internal sealed class NodeTooLargeException() : Exception("the node would be too large");

/// <summary>A write would take the account past its quota of nodes or bytes.</summary>
internal sealed class QuotaExceededException() : Exception("the account's storage quota would be exceeded");

/// <summary>A read's answer would be larger than the read bound.</summary>
internal sealed class ReadTooLargeException() : Exception("the answer would be larger than a read may be");
