/*
 * Keeps what the guardian page needs in three tables beside the accounts. A link is inserted, then
 * taken once by its token hash; a page session is inserted, found by its token hash until it
 * expires, and deleted. Links and sessions have the same columns, so both are written by
 * InsertGrant and read by ReadGrant. Expired rows count as absent even before
 * DeleteExpiredGuardianRowsAsync removes them. Public methods each work on a connection of their
 * own, while RecordSignInIn runs on its caller's.
 */
using System.Data.Common;
using Gadgets.Hq.Guardian;

namespace Gadgets.Hq.Storage;

/// <summary>The guardian page's tables: one-time links, page sessions and the agents' last sign-ins.</summary>
internal abstract partial class SqlHqStore
{
    /// <summary>
    /// A property, not a field: CommonSchema's static initializer reads it, and the order in which
    /// static fields of a partial class's files are set is not defined.
    /// </summary>
    static IReadOnlyList<string> GuardianSchema =>
    [
        """
        CREATE TABLE IF NOT EXISTS guardian_links (
            token_hash TEXT PRIMARY KEY, guardian_hash TEXT NOT NULL, address_sealed TEXT NOT NULL, expires_at BIGINT NOT NULL)
        """,
        "CREATE INDEX IF NOT EXISTS guardian_links_expiry ON guardian_links (expires_at)",
        """
        CREATE TABLE IF NOT EXISTS guardian_sessions (
            token_hash TEXT PRIMARY KEY, guardian_hash TEXT NOT NULL, address_sealed TEXT NOT NULL, expires_at BIGINT NOT NULL)
        """,
        "CREATE INDEX IF NOT EXISTS guardian_sessions_expiry ON guardian_sessions (expires_at)",
        "CREATE TABLE IF NOT EXISTS agent_sign_ins (uid TEXT PRIMARY KEY, at BIGINT NOT NULL)",
    ];

    public Task InsertGuardianLinkAsync(GuardianGrant link) => InsertGrant("guardian_links", link);

    public async Task<GuardianGrant?> TakeGuardianLinkAsync(string tokenHash, long now)
    {
        // The delete is what takes the link: of two nodes opening it at once, only one deletes the row.
        await using var c = await OpenAsync();
        await using var r = await Command(c, null,
            "DELETE FROM guardian_links WHERE token_hash = @t RETURNING token_hash, guardian_hash, address_sealed, expires_at",
            ("t", tokenHash)).ExecuteReaderAsync();
        if (!await r.ReadAsync()) return null;
        var link = ReadGrant(r);
        // An expired link is used up as well: its row is already deleted when null is returned.
        // With ExpiresAt 1000, it is good at 999 and refused at 1000.
        return link.ExpiresAt > now ? link : null;
    }

    public Task InsertGuardianSessionAsync(GuardianGrant session) => InsertGrant("guardian_sessions", session);

    public async Task<GuardianGrant?> FindGuardianSessionAsync(string tokenHash, long now)
    {
        await using var c = await OpenAsync();
        // An expired session is only passed over here; its row stays until the clean-up.
        await using var r = await Command(c, null,
            "SELECT token_hash, guardian_hash, address_sealed, expires_at FROM guardian_sessions WHERE token_hash = @t AND expires_at > @now",
            ("t", tokenHash), ("now", now)).ExecuteReaderAsync();
        return await r.ReadAsync() ? ReadGrant(r) : null;
    }

    public Task DeleteGuardianSessionAsync(string tokenHash) => Execute("DELETE FROM guardian_sessions WHERE token_hash = @t", ("t", tokenHash));

    /// <summary>
    /// The cut is the exact opposite of the readers' expires_at &gt; now, so no row they would
    /// still accept is removed. Returns links and sessions added together.
    /// </summary>
    public async Task<int> DeleteExpiredGuardianRowsAsync(long now)
    {
        await using var c = await OpenAsync();
        int links = await Command(c, null, "DELETE FROM guardian_links WHERE expires_at <= @now", ("now", now)).ExecuteNonQueryAsync();
        int sessions = await Command(c, null, "DELETE FROM guardian_sessions WHERE expires_at <= @now", ("now", now)).ExecuteNonQueryAsync();
        return links + sessions;
    }

    public async Task<IReadOnlyList<(AccountRecord Account, long? LastSignInAt)>> AgentsOfGuardianAsync(string guardianHash)
    {
        await using var c = await OpenAsync();
        // The left join keeps agents with no recorded sign-in, whose time is then null. The
        // account fills columns 0 to 8, so the time is column 9; a column added to AccountColumns
        // moves it.
        await using var r = await Command(c, null,
            $"SELECT {JoinedAccountColumns}, s.at FROM accounts a LEFT JOIN agent_sign_ins s ON s.uid = a.uid " +
            "WHERE a.guardian_hash = @g AND a.kind = 'agent' ORDER BY a.created_at, a.uid",
            ("g", guardianHash)).ExecuteReaderAsync();
        var agents = new List<(AccountRecord, long?)>();
        while (await r.ReadAsync()) agents.Add((ReadAccount(r, 0), r.IsDBNull(9) ? null : r.GetInt64(9)));
        return agents;
    }

    public async Task RecordSignInAsync(string uid, long now)
    {
        await using var c = await OpenAsync();
        await RecordSignInIn(c, null, uid, now);
    }

    /// <summary>
    /// Keeps one row per agent, overwritten by each sign-in. Takes the transaction so that it can
    /// commit together with other changes.
    /// </summary>
    static async Task RecordSignInIn(DbConnection c, DbTransaction? tx, string uid, long now) =>
        await Command(c, tx, "INSERT INTO agent_sign_ins (uid, at) VALUES (@uid, @now) ON CONFLICT (uid) DO UPDATE SET at = @now",
            ("uid", uid), ("now", now)).ExecuteNonQueryAsync();

    public Task DeleteSessionsOfAsync(string uid) => Execute("DELETE FROM sessions WHERE uid = @uid", ("uid", uid));

    /// <summary>
    /// One transaction, so the account and its mail counts go together or not at all. The counts
    /// are matched by key hash alone, whatever their kind.
    /// </summary>
    public async Task DeleteAgentAsync(string uid, string mailKeyHash)
    {
        await using var c = await OpenAsync();
        await using var tx = await c.BeginTransactionAsync();
        await DeleteAccountIn(c, tx, uid);
        await Command(c, tx, "DELETE FROM events WHERE key_hash = @k", ("k", mailKeyHash)).ExecuteNonQueryAsync();
        await Command(c, tx, "DELETE FROM event_keys WHERE key_hash = @k", ("k", mailKeyHash)).ExecuteNonQueryAsync();
        await tx.CommitAsync();
    }

    /// <summary>
    /// The table name becomes part of the SQL text, so pass constants only. A token hash already in
    /// the table makes the insert throw.
    /// </summary>
    Task InsertGrant(string table, GuardianGrant grant) =>
        Execute($"INSERT INTO {table} (token_hash, guardian_hash, address_sealed, expires_at) VALUES (@t, @g, @a, @e)",
            ("t", grant.TokenHash), ("g", grant.GuardianHash), ("a", grant.AddressSealed), ("e", grant.ExpiresAt));

    /// <summary>
    /// Reads by position: queries must select token_hash, guardian_hash, address_sealed, expires_at
    /// in that order. The address stays sealed.
    /// </summary>
    static GuardianGrant ReadGrant(System.Data.Common.DbDataReader r) => new(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3));
}
