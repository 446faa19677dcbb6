using Gadgets.Hq.Storage;

namespace Gadgets.Hq.Guardian;

/// <summary>
/// What the guardian's page keeps: one-time sign-in links, the page's own short sessions (apart from agents'
/// sessions), each agent's last sign-in, and the agent's per-agent mail counts. Every token is stored as its
/// SHA-256 only, every address sealed. Part of the HQ store's one contract, kept by SQLite and PostgreSQL.
/// </summary>
internal interface IGuardianStore
{
    Task InsertGuardianLinkAsync(GuardianGrant link);
    /// <summary>Takes the link of that token hash: its grant once, while it lasts; null when unknown, used or expired.</summary>
    Task<GuardianGrant?> TakeGuardianLinkAsync(string tokenHash, long now);

    Task InsertGuardianSessionAsync(GuardianGrant session);
    /// <summary>The page session of that token hash, or null when unknown or expired.</summary>
    Task<GuardianGrant?> FindGuardianSessionAsync(string tokenHash, long now);
    Task DeleteGuardianSessionAsync(string tokenHash);

    /// <summary>Links and page sessions whose time ran out; returns how many went.</summary>
    Task<int> DeleteExpiredGuardianRowsAsync(long now);

    /// <summary>The agents signed up through the guardian with that hash, in sign-up order, with their last sign-in (null: none yet).</summary>
    Task<IReadOnlyList<(AccountRecord Account, long? LastSignInAt)>> AgentsOfGuardianAsync(string guardianHash);
    Task RecordSignInAsync(string uid, long now);
    /// <summary>Ends every session of the account.</summary>
    Task DeleteSessionsOfAsync(string uid);
    /// <summary>The account with its sessions, tree, last sign-in and the mail counts kept under <paramref name="mailKeyHash"/>.</summary>
    Task DeleteAgentAsync(string uid, string mailKeyHash);
}

/// <summary>
/// A sign-in link or a page session: the SHA-256 of its token, whose page it opens (the guardian's keyed hash and
/// sealed address), and its end.
/// </summary>
internal sealed record GuardianGrant(string TokenHash, string GuardianHash, string AddressSealed, long ExpiresAt);
