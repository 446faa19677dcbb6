using System.Buffers;
using System.Data.Common;
using System.Text.Json;
using Gadgets.Hq.Secrets;

namespace Gadgets.Hq.Storage;

/// <summary>
/// The store over any ADO.NET database that speaks the common SQL both stores share (upserts with ON CONFLICT,
/// named parameters). Node values are sealed with their path, so the file holds no keycode or progress in the clear.
/// Subclasses give the connection, the schema and the few words where the two dialects differ.
/// </summary>
internal abstract partial class SqlHqStore : IHqStore
{
    readonly SecretBox box;
    readonly NodeLimits limits;
    readonly SqlNodeWriter nodeWriter;
    /// <summary>
    /// Completes a caller's task only after the batch with its write has committed, so a caller
    /// that awaited a write finds it in a later read.
    /// </summary>
    readonly GroupCommitWriter<NodeWrite> nodeWrites;

    protected SqlHqStore(SecretBox box, NodeLimits limits)
    {
        this.box = box;
        this.limits = limits;
        // Node writes (progress, mostly) are many and small: one writer commits them in batches, one sync each.
        nodeWriter = new SqlNodeWriter(OpenWriterAsync, () => LockRows, ListTable, ListValue, RowsBeneath, NodeChangeStatements, WriterTransactionInStatements,
            box, limits);
        nodeWrites = new GroupCommitWriter<NodeWrite>(nodeWriter.CommitAsync);
    }

    public abstract string Description { get; }
    protected abstract Task<DbConnection> OpenAsync();

    /// <summary>The connection the node writer keeps for its batches.</summary>
    protected virtual Task<DbConnection> OpenWriterAsync() => OpenAsync();

    /// <summary>Whether the node writer begins and commits its batches by statements (see <see cref="SqlNodeWriter"/>).</summary>
    protected virtual bool WriterTransactionInStatements => false;

    /// <summary>The statements that make a batch's node changes: here one a row, and one an account's usage.</summary>
    protected virtual IEnumerable<SqlStatement> NodeChangeStatements(NodeChanges changes)
    {
        foreach (string path in changes.Removed) yield return new("DELETE FROM nodes WHERE path = @p", ("p", path));
        foreach (var (path, sealedJson) in changes.Stored)
            yield return new("INSERT INTO nodes (path, value) VALUES (@p, @v) ON CONFLICT (path) DO UPDATE SET value = excluded.value", ("p", path), ("v", sealedJson));
        foreach (var (uid, usage) in changes.Usage)
            yield return new("UPDATE node_usage SET bytes = @b, nodes = @n WHERE uid = @uid", ("b", usage.Bytes), ("n", usage.Nodes), ("uid", uid));
    }
    protected abstract IEnumerable<string> SchemaStatements { get; }

    /// <summary>The tables both dialects create alike (SQLite reads BIGINT as its own integer).</summary>
    protected static readonly IReadOnlyList<string> CommonSchema =
    [
        """
        CREATE TABLE IF NOT EXISTS accounts (
            uid TEXT PRIMARY KEY, email_hash TEXT NOT NULL UNIQUE, email_sealed TEXT NOT NULL, password_hash TEXT NOT NULL,
            display_name TEXT, kind TEXT NOT NULL, guardian_hash TEXT, created_at BIGINT NOT NULL, expires_at BIGINT)
        """,
        "CREATE INDEX IF NOT EXISTS accounts_guardian ON accounts (guardian_hash)",
        "CREATE INDEX IF NOT EXISTS accounts_expiry ON accounts (expires_at)",
        """
        CREATE TABLE IF NOT EXISTS sessions (
            token_hash TEXT PRIMARY KEY, uid TEXT NOT NULL, created_at BIGINT NOT NULL, expires_at BIGINT NOT NULL, auth_at BIGINT NOT NULL)
        """,
        "CREATE INDEX IF NOT EXISTS sessions_uid ON sessions (uid)",
        "CREATE INDEX IF NOT EXISTS sessions_expiry ON sessions (expires_at)",
        """
        CREATE TABLE IF NOT EXISTS attempts (
            key TEXT PRIMARY KEY, failures INTEGER NOT NULL, locks INTEGER NOT NULL, locked_until BIGINT NOT NULL, last_at BIGINT NOT NULL)
        """,
        // The tries admitted and not yet ended, each by its own id, so that a try counts as wrong only once it failed.
        "CREATE TABLE IF NOT EXISTS attempt_tries (key TEXT NOT NULL, id TEXT NOT NULL, started_at BIGINT NOT NULL, PRIMARY KEY (key, id))",
        // The store's own values: the key check, the health check's row.
        "CREATE TABLE IF NOT EXISTS hq_meta (name TEXT PRIMARY KEY, value TEXT NOT NULL)",
        "CREATE TABLE IF NOT EXISTS event_keys (kind TEXT NOT NULL, key_hash TEXT NOT NULL, PRIMARY KEY (kind, key_hash))",
        "CREATE TABLE IF NOT EXISTS events (kind TEXT NOT NULL, key_hash TEXT NOT NULL, at BIGINT NOT NULL)",
        "CREATE INDEX IF NOT EXISTS events_key ON events (kind, key_hash, at)",
        "CREATE INDEX IF NOT EXISTS events_at ON events (at)",
        """
        CREATE TABLE IF NOT EXISTS client_buckets (
            name TEXT NOT NULL, client_hash TEXT NOT NULL, tokens INTEGER NOT NULL, refilled_at BIGINT NOT NULL, PRIMARY KEY (name, client_hash))
        """,
        "CREATE INDEX IF NOT EXISTS client_buckets_refilled ON client_buckets (name, refilled_at)",
        // What each account keeps in the tree, kept with every write so the quota costs no scan.
        "CREATE TABLE IF NOT EXISTS node_usage (uid TEXT PRIMARY KEY, bytes BIGINT NOT NULL, nodes BIGINT NOT NULL)",
        .. GuardianSchema,
    ];

    /// <summary>Appended to a SELECT that reads rows it will change ("FOR UPDATE" where rows lock; SQLite locks the file instead).</summary>
    protected virtual string LockRows => "";

    /// <summary>A table of one text column "item" from a list parameter (<see cref="ListValue"/>): here from a JSON array.</summary>
    protected virtual string ListTable(string parameter) => "(SELECT value AS item FROM json_each(" + parameter + ")) AS l";

    /// <summary>
    /// A table expression of the node rows "n" strictly beneath each path of a list parameter (<see cref="ListValue"/>),
    /// locked where rows lock: here the list joined to ranges of the nodes table (rows of a join lock as rows of
    /// the nodes table only).
    /// </summary>
    protected virtual string RowsBeneath(string parameter) =>
        "nodes n JOIN " + ListTable(parameter) + " ON n.path > item || '/' AND n.path < item || '0'" + (LockRows.Length == 0 ? "" : LockRows + " OF n");

    /// <summary>A list of texts as a parameter that <see cref="ListTable"/> reads.</summary>
    protected virtual object ListValue(IReadOnlyList<string> items) => System.Text.Json.JsonSerializer.Serialize(items);
    protected abstract bool IsUniqueViolation(DbException exception);

    /// <summary>Lets go of the database, once every node write taken has been answered.</summary>
    protected abstract ValueTask CloseAsync();

    /// <summary>
    /// The order matters: the queue first, since draining it still commits through nodeWriter, then
    /// nodeWriter, and the database last, since both need its connections.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await nodeWrites.DisposeAsync();
        await nodeWriter.DisposeAsync();
        await CloseAsync();
    }

    /// <summary>
    /// A statement that makes other nodes wait while one creates the schema, where the dialect needs one
    /// (PostgreSQL's CREATE … IF NOT EXISTS is not safe against a second node doing the same at once).
    /// </summary>
    protected virtual string? SchemaLock => null;

    public async Task InitializeAsync(CancellationToken cancellation = default)
    {
        await using var c = await OpenAsync();
        await using var tx = SchemaLock == null ? null : await c.BeginTransactionAsync(cancellation);
        if (SchemaLock != null) await Command(c, tx, SchemaLock).ExecuteNonQueryAsync(cancellation);
        foreach (string statement in SchemaStatements)
            await Command(c, tx, statement).ExecuteNonQueryAsync(cancellation);
        if (tx != null) await tx.CommitAsync(cancellation);
        await SealPlainNamesAsync(c);
    }

    /// <summary>Display names kept before names were sealed are sealed now, so none stays in the clear.</summary>
    async Task SealPlainNamesAsync(DbConnection c)
    {
        var plain = new List<(string Uid, string Name)>();
        await using (var r = await Command(c, null, "SELECT uid, display_name FROM accounts WHERE display_name IS NOT NULL AND display_name NOT LIKE 'v1.%'").ExecuteReaderAsync())
            while (await r.ReadAsync()) plain.Add((r.GetString(0), r.GetString(1)));
        foreach (var (uid, name) in plain)
            await Command(c, null, "UPDATE accounts SET display_name = @dn WHERE uid = @uid AND display_name = @plain",
                ("dn", SealName(uid, name)), ("uid", uid), ("plain", name)).ExecuteNonQueryAsync();
    }

    // ----- accounts -----

    const string AccountColumns = "uid, email_hash, email_sealed, password_hash, display_name, kind, guardian_hash, created_at, expires_at";

    public async Task<bool> InsertAccountAsync(AccountRecord account)
    {
        await using var c = await OpenAsync();
        try
        {
            await Command(c, null, $"INSERT INTO accounts ({AccountColumns}) VALUES (@uid, @eh, @es, @ph, @dn, @kind, @gh, @ca, @ea)",
                ("uid", account.Uid), ("eh", account.EmailHash), ("es", account.EmailSealed), ("ph", account.PasswordHash), ("dn", SealName(account.Uid, account.DisplayName)),
                ("kind", KindText(account.Kind)), ("gh", account.GuardianHash), ("ca", account.CreatedAt), ("ea", account.ExpiresAt)).ExecuteNonQueryAsync();
            return true;
        }
        catch (DbException e) when (IsUniqueViolation(e)) { return false; }
    }

    public Task<AccountRecord?> FindAccountByEmailAsync(string emailHash) => FindAccountWhere("email_hash = @v", emailHash);

    public Task<AccountRecord?> FindAccountAsync(string uid) => FindAccountWhere("uid = @v", uid);

    /// <summary>
    /// The condition becomes part of the SQL text, so it has to be a constant of this class; only
    /// the value travels as a parameter. Both columns in use are unique, so one read is enough.
    /// </summary>
    async Task<AccountRecord?> FindAccountWhere(string condition, string value)
    {
        await using var c = await OpenAsync();
        await using var r = await Command(c, null, $"SELECT {AccountColumns} FROM accounts WHERE {condition}", ("v", value)).ExecuteReaderAsync();
        return await r.ReadAsync() ? ReadAccount(r, 0) : null;
    }

    /// <summary>A display name is personal data: kept sealed with its account's uid, like the address.</summary>
    string? SealName(string uid, string? name) => name == null ? null : box.Seal(name, "display-name:" + uid);

    /// <summary>The display name of a row; one stored before names were sealed reads as it is.</summary>
    string OpenName(string uid, string stored) => SecretBox.IsSealed(stored) ? box.Open(stored, "display-name:" + uid) : stored;

    /// <summary>The account in the <see cref="AccountColumns"/> that start at column <paramref name="first"/>.</summary>
    AccountRecord ReadAccount(DbDataReader r, int first) =>
        new(r.GetString(first), r.GetString(first + 1), r.GetString(first + 2), r.GetString(first + 3),
            r.IsDBNull(first + 4) ? null : OpenName(r.GetString(first), r.GetString(first + 4)), ParseKind(r.GetString(first + 5)),
            r.IsDBNull(first + 6) ? null : r.GetString(first + 6), r.GetInt64(first + 7), r.IsDBNull(first + 8) ? null : r.GetInt64(first + 8));

    /// <summary>
    /// Changes address, kind and expiry in one statement, so a clash on the hash leaves all of them
    /// as they were. True means that nothing clashed; it does not tell whether a row had that uid.
    /// </summary>
    public async Task<bool> UpdateAccountEmailAsync(string uid, string emailHash, string emailSealed, AccountKind kind, long? expiresAt)
    {
        await using var c = await OpenAsync();
        try
        {
            await Command(c, null, "UPDATE accounts SET email_hash = @eh, email_sealed = @es, kind = @kind, expires_at = @ea WHERE uid = @uid",
                ("eh", emailHash), ("es", emailSealed), ("kind", KindText(kind)), ("ea", expiresAt), ("uid", uid)).ExecuteNonQueryAsync();
            return true;
        }
        catch (DbException e) when (IsUniqueViolation(e)) { return false; }
    }

    public Task UpdateDisplayNameAsync(string uid, string? displayName) =>
        Execute("UPDATE accounts SET display_name = @dn WHERE uid = @uid", ("dn", SealName(uid, displayName)), ("uid", uid));

    public Task UpdatePasswordHashAsync(string uid, string passwordHash) =>
        Execute("UPDATE accounts SET password_hash = @ph WHERE uid = @uid", ("ph", passwordHash), ("uid", uid));

    /// <summary>
    /// One transaction around the four deletes, so a failure part way leaves the account whole.
    /// </summary>
    public async Task DeleteAccountAsync(string uid)
    {
        await using var c = await OpenAsync();
        await using var tx = await c.BeginTransactionAsync();
        await DeleteAccountIn(c, tx, uid);
        await tx.CommitAsync();
    }

    async Task DeleteAccountIn(DbConnection c, DbTransaction tx, string uid)
    {
        string node = "users/" + uid;
        await Command(c, tx, "DELETE FROM sessions WHERE uid = @uid", ("uid", uid)).ExecuteNonQueryAsync();
        await Command(c, tx, "DELETE FROM nodes WHERE path = @p OR (path > @lo AND path < @hi)",
            ("p", node), ("lo", node + "/"), ("hi", node + "0")).ExecuteNonQueryAsync();
        await Command(c, tx, "DELETE FROM node_usage WHERE uid = @uid", ("uid", uid)).ExecuteNonQueryAsync();
        await Command(c, tx, "DELETE FROM agent_sign_ins WHERE uid = @uid", ("uid", uid)).ExecuteNonQueryAsync();
        await Command(c, tx, "DELETE FROM accounts WHERE uid = @uid", ("uid", uid)).ExecuteNonQueryAsync();
    }

    public async Task<int> DeleteExpiredPreparedAsync(long now)
    {
        await using var c = await OpenAsync();
        await using var tx = await c.BeginTransactionAsync();
        var expired = new List<string>();
        // The uids are collected and the reader closed before the deletes start, because a
        // connection may not take another command while a reader is open on it. The word
        // 'prepared' has to stay the one KindText writes.
        await using (var r = await Command(c, tx, "SELECT uid FROM accounts WHERE kind = 'prepared' AND expires_at < @now", ("now", now)).ExecuteReaderAsync())
            while (await r.ReadAsync()) expired.Add(r.GetString(0));
        foreach (string uid in expired) await DeleteAccountIn(c, tx, uid);
        await tx.CommitAsync();
        return expired.Count;
    }

    public async Task<IReadOnlyList<string>> AgentNamesOfGuardianAsync(string guardianHash)
    {
        await using var c = await OpenAsync();
        await using var r = await Command(c, null,
            "SELECT uid, display_name FROM accounts WHERE guardian_hash = @g AND kind = 'agent' AND display_name IS NOT NULL ORDER BY created_at, uid",
            ("g", guardianHash)).ExecuteReaderAsync();
        var names = new List<string>();
        while (await r.ReadAsync()) names.Add(OpenName(r.GetString(0), r.GetString(1)));
        return names;
    }

    // ----- sessions -----

    public async Task InsertSessionAsync(SessionRecord session, int maxPerAccount)
    {
        await using var c = await OpenAsync();
        await using var tx = await c.BeginTransactionAsync();
        await Command(c, tx, "INSERT INTO sessions (token_hash, uid, created_at, expires_at, auth_at) VALUES (@t, @uid, @ca, @ea, @aa)",
            ("t", session.TokenHash), ("uid", session.Uid), ("ca", session.CreatedAt), ("ea", session.ExpiresAt), ("aa", session.AuthenticatedAt)).ExecuteNonQueryAsync();
        // The new session stays; of the others, the newest stay up to the cap and the oldest end.
        var others = new List<(string Token, long Created)>();
        await using (var r = await Command(c, tx, "SELECT token_hash, created_at FROM sessions WHERE uid = @uid AND token_hash <> @t",
            ("uid", session.Uid), ("t", session.TokenHash)).ExecuteReaderAsync())
            while (await r.ReadAsync()) others.Add((r.GetString(0), r.GetInt64(1)));
        foreach (var (token, _) in others.OrderByDescending(o => o.Created).ThenBy(o => o.Token, StringComparer.Ordinal).Skip(maxPerAccount - 1))
            await Command(c, tx, "DELETE FROM sessions WHERE token_hash = @t", ("t", token)).ExecuteNonQueryAsync();
        await tx.CommitAsync();
    }

    public async Task<SessionRecord?> FindSessionAsync(string tokenHash, long now) =>
        (await FindSessionWithAccountAsync(tokenHash, now))?.Session;

    /// <summary>
    /// The account columns with the alias a., needed because uid, created_at and expires_at exist
    /// in both joined tables. It is built from AccountColumns, so the order that ReadAccount counts
    /// on stays the same.
    /// </summary>
    static readonly string JoinedAccountColumns = string.Join(", ", AccountColumns.Split(", ").Select(column => "a." + column));

    public async Task<(SessionRecord Session, AccountRecord? Account)?> FindSessionWithAccountAsync(string tokenHash, long now)
    {
        if (await ReadSessionAsync(tokenHash) is not { } row) return null;
        if (row.Session.ExpiresAt > now) return row;
        await DeleteSessionAsync(tokenHash);
        return null;
    }

    /// <summary>The columns of a session and its account (<see cref="ReadSessionRow"/>), up to the condition on the token hash.</summary>
    protected static readonly string SessionQuery =
        $"SELECT s.token_hash, s.uid, s.created_at, s.expires_at, s.auth_at, {JoinedAccountColumns} " +
        "FROM sessions s LEFT JOIN accounts a ON a.uid = s.uid WHERE s.token_hash";

    protected (SessionRecord Session, AccountRecord? Account) ReadSessionRow(DbDataReader r) =>
        (new SessionRecord(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4)), r.IsDBNull(5) ? null : ReadAccount(r, 5));

    /// <summary>The session of a token hash, with its account: the read that every signed-in request makes.</summary>
    protected virtual Task<(SessionRecord Session, AccountRecord? Account)?> ReadSessionAsync(string tokenHash) =>
        ReadRowAsync(SessionQuery + " = @t", [("t", tokenHash)], ReadSessionRow);

    /// <summary>
    /// A read of one row (or none) that changes nothing: the session lookup that every signed-in request makes.
    /// Here on a connection opened for it; a store may run it on connections that keep the statement prepared.
    /// </summary>
    protected virtual async Task<T?> ReadRowAsync<T>(string sql, (string Name, object? Value)[] parameters, Func<DbDataReader, T> read) where T : struct
    {
        await using var c = await OpenAsync();
        await using var r = await Command(c, null, sql, parameters).ExecuteReaderAsync();
        return await r.ReadAsync() ? read(r) : null;
    }

    public Task MarkSessionAuthenticatedAsync(string tokenHash, long now) =>
        Execute("UPDATE sessions SET auth_at = @now WHERE token_hash = @t", ("now", now), ("t", tokenHash));

    /// <summary>
    /// The condition on expires_at keeps a late or concurrent renewal from shortening a session
    /// that another has already moved further. A token hash without a row changes nothing.
    /// </summary>
    public Task RenewSessionAsync(string tokenHash, long expiresAt) =>
        Execute("UPDATE sessions SET expires_at = @ea WHERE token_hash = @t AND expires_at < @ea", ("ea", expiresAt), ("t", tokenHash));

    public Task DeleteSessionAsync(string tokenHash) => Execute("DELETE FROM sessions WHERE token_hash = @t", ("t", tokenHash));

    /// <summary>
    /// When the kept hash belongs to no session of the account, all its sessions end.
    /// </summary>
    public Task DeleteOtherSessionsAsync(string uid, string keptTokenHash) =>
        Execute("DELETE FROM sessions WHERE uid = @uid AND token_hash <> @t", ("uid", uid), ("t", keptTokenHash));

    // ----- limits -----

    public async Task<AttemptTicket> BeginAttemptAsync(string key, long now, AttemptPolicy policy)
    {
        await using var c = await OpenAsync();
        await using var tx = await c.BeginTransactionAsync();
        await Command(c, tx, "INSERT INTO attempts (key, failures, locks, locked_until, last_at) VALUES (@k, 0, 0, 0, 0) ON CONFLICT (key) DO NOTHING",
            ("k", key)).ExecuteNonQueryAsync();
        var (failures, locks, lockedUntil, lastAt) = await LockAttemptRow(c, tx, key);
        if (lockedUntil > now)
        {
            await tx.CommitAsync();
            return AttemptTicket.Refused(lockedUntil - now);
        }
        if (now - Math.Max(lockedUntil, lastAt) > policy.QuietResetSeconds) { locks = 0; failures = 0; }
        long inFlight = Convert.ToInt64(await Command(c, tx, "SELECT COUNT(*) FROM attempt_tries WHERE key = @k AND started_at > @cut",
            ("k", key), ("cut", now - policy.InFlightSeconds)).ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
        if (failures + inFlight >= policy.MaxFailures)
        {
            await tx.CommitAsync();
            return AttemptTicket.Waiting;
        }
        string id = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8));
        await Command(c, tx, "INSERT INTO attempt_tries (key, id, started_at) VALUES (@k, @id, @now)", ("k", key), ("id", id), ("now", now)).ExecuteNonQueryAsync();
        await Command(c, tx, "UPDATE attempts SET failures = @f, locks = @l, last_at = @now WHERE key = @k",
            ("f", failures), ("l", locks), ("now", now), ("k", key)).ExecuteNonQueryAsync();
        await tx.CommitAsync();
        return AttemptTicket.Admitted(id);
    }

    async Task<(int Failures, int Locks, long LockedUntil, long LastAt)> LockAttemptRow(DbConnection c, DbTransaction tx, string key)
    {
        await using var r = await Command(c, tx, "SELECT failures, locks, locked_until, last_at FROM attempts WHERE key = @k" + LockRows,
            ("k", key)).ExecuteReaderAsync();
        return await r.ReadAsync() ? (r.GetInt32(0), r.GetInt32(1), r.GetInt64(2), r.GetInt64(3)) : (0, 0, 0, 0);
    }

    public async Task AttemptSucceededAsync(string key, AttemptTicket ticket)
    {
        await using var c = await OpenAsync();
        await using var tx = await c.BeginTransactionAsync();
        await Command(c, tx, "DELETE FROM attempt_tries WHERE key = @k AND id = @id", ("k", key), ("id", ticket.Id)).ExecuteNonQueryAsync();
        await Command(c, tx, "UPDATE attempts SET failures = 0 WHERE key = @k", ("k", key)).ExecuteNonQueryAsync();
        await tx.CommitAsync();
    }

    public async Task<bool> AttemptFailedAsync(string key, AttemptTicket ticket, long now, AttemptPolicy policy)
    {
        await using var c = await OpenAsync();
        await using var tx = await c.BeginTransactionAsync();
        // Updated first (SQLite then holds the write lock, PostgreSQL the row) so that failures of one key count one by one.
        await Command(c, tx, "UPDATE attempts SET last_at = @now WHERE key = @k", ("now", now), ("k", key)).ExecuteNonQueryAsync();
        var (failures, locks, lockedUntil, _) = await LockAttemptRow(c, tx, key);
        await Command(c, tx, "DELETE FROM attempt_tries WHERE key = @k AND id = @id", ("k", key), ("id", ticket.Id)).ExecuteNonQueryAsync();
        bool setLock = false;
        // A try that fails while a lock already holds adds nothing to it.
        if (lockedUntil <= now)
        {
            setLock = ++failures >= policy.MaxFailures;
            if (setLock)
            {
                locks++;
                lockedUntil = now + policy.LockSeconds(locks);
                failures = 0;
            }
            await Command(c, tx, "UPDATE attempts SET failures = @f, locks = @l, locked_until = @u WHERE key = @k",
                ("f", failures), ("l", locks), ("u", lockedUntil), ("k", key)).ExecuteNonQueryAsync();
        }
        await tx.CommitAsync();
        return setLock;
    }

    public async Task SweepExpiredAsync(long now, AttemptPolicy policy, long eventWindowSeconds)
    {
        // Each in a statement of its own: no request waits long on a sweep.
        await Execute("DELETE FROM sessions WHERE expires_at <= @now", ("now", now));
        long quiet = now - policy.QuietResetSeconds;
        await Execute("DELETE FROM attempts WHERE locked_until < @cut AND last_at < @cut", ("cut", quiet));
        await Execute("DELETE FROM attempt_tries WHERE started_at <= @cut", ("cut", now - policy.InFlightSeconds));
        await Execute("DELETE FROM events WHERE at <= @cut", ("cut", now - eventWindowSeconds));
        await Execute("DELETE FROM event_keys WHERE NOT EXISTS (SELECT 1 FROM events e WHERE e.kind = event_keys.kind AND e.key_hash = event_keys.key_hash)");
    }

    // ----- the key check and the health check -----

    const string KeyCheckText = "gadgets-hq key check";

    public async Task<KeyCheck> CheckKeyAsync()
    {
        await using var c = await OpenAsync();
        if (await Command(c, null, "SELECT value FROM hq_meta WHERE name = 'key-check'").ExecuteScalarAsync() is string check)
            return Opens(check, "key-check") ? KeyCheck.Fits : KeyCheck.WrongKey;
        // A store from before the check value: one of its sealed rows tells.
        string? uid = null, sealedEmail = null, path = null, sealedNode = null;
        await using (var r = await Command(c, null, "SELECT uid, email_sealed FROM accounts LIMIT 1").ExecuteReaderAsync())
            if (await r.ReadAsync()) (uid, sealedEmail) = (r.GetString(0), r.GetString(1));
        if (uid == null)
            await using (var r = await Command(c, null, "SELECT path, value FROM nodes LIMIT 1").ExecuteReaderAsync())
                if (await r.ReadAsync()) (path, sealedNode) = (r.GetString(0), r.GetString(1));
        if (uid == null && path == null) return KeyCheck.EmptyStore;
        if (!(uid != null ? Opens(sealedEmail!, "email:" + uid) : Opens(sealedNode!, path!))) return KeyCheck.WrongKey;
        await SealKeyCheckAsync();
        return KeyCheck.Fits;
    }

    /// <summary>Keeps the check value sealed with this store's key (a store that has one keeps it).</summary>
    public Task SealKeyCheckAsync() =>
        Execute("INSERT INTO hq_meta (name, value) VALUES ('key-check', @v) ON CONFLICT (name) DO NOTHING", ("v", box.Seal(KeyCheckText, "key-check")));

    bool Opens(string sealedText, string place)
    {
        try { return box.Open(sealedText, place) is { } opened && (place != "key-check" || opened == KeyCheckText); }
        catch (Exception e) when (e is System.Security.Cryptography.CryptographicException or FormatException) { return false; }
    }

    public Task ProbeAsync(long now) =>
        Execute("INSERT INTO hq_meta (name, value) VALUES ('health', @v) ON CONFLICT (name) DO UPDATE SET value = excluded.value",
            ("v", now.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    public async Task<long> LockedForAsync(string key, long now)
    {
        await using var c = await OpenAsync();
        object? until = await Command(c, null, "SELECT locked_until FROM attempts WHERE key = @k", ("k", key)).ExecuteScalarAsync();
        long lockedUntil = until is null or DBNull ? 0 : Convert.ToInt64(until, System.Globalization.CultureInfo.InvariantCulture);
        return Math.Max(0, lockedUntil - now);
    }

    /// <summary>
    /// Counts the events of a key and adds one only while there are fewer than max: with max 3, the
    /// calls that find 0, 1 and 2 pass and the one that finds 3 is refused. A refused call adds no
    /// event, so asking again does not prolong the limit.
    /// </summary>
    public async Task<bool> TryCountEventAsync(string kind, string keyHash, long now, long windowSeconds, int max)
    {
        await using var c = await OpenAsync();
        await using var tx = await c.BeginTransactionAsync();
        await Command(c, tx, "DELETE FROM events WHERE at <= @cut", ("cut", now - windowSeconds)).ExecuteNonQueryAsync();
        // The counter row serialises concurrent counts of one key on every store.
        await Command(c, tx, "INSERT INTO event_keys (kind, key_hash) VALUES (@kind, @k) ON CONFLICT (kind, key_hash) DO NOTHING",
            ("kind", kind), ("k", keyHash)).ExecuteNonQueryAsync();
        // The insert above does not lock a row that was already there, so this read takes the
        // lock. It has to come before the count; otherwise two calls could both see room for the
        // last event and both add one.
        await Command(c, tx, "SELECT kind FROM event_keys WHERE kind = @kind AND key_hash = @k" + LockRows,
            ("kind", kind), ("k", keyHash)).ExecuteScalarAsync();
        long count = Convert.ToInt64(await Command(c, tx, "SELECT COUNT(*) FROM events WHERE kind = @kind AND key_hash = @k",
            ("kind", kind), ("k", keyHash)).ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
        bool allowed = count < max;
        if (allowed)
            await Command(c, tx, "INSERT INTO events (kind, key_hash, at) VALUES (@kind, @k, @now)",
                ("kind", kind), ("k", keyHash), ("now", now)).ExecuteNonQueryAsync();
        await tx.CommitAsync();
        return allowed;
    }

    public async Task<BucketState> TryTakeTokenAsync(string name, string clientHash, long now, ClientBucket bucket)
    {
        // Finishes on a connection of its own before the transaction begins, so the sweep's row
        // locks are gone by the time the upsert needs the client's row.
        await ForgetFullBucketsAsync(name, now, bucket);
        await using var c = await OpenAsync();
        await using var tx = await c.BeginTransactionAsync();
        // The upsert locks the client's row whether it was there or not (a sweep may just have taken it).
        int tokens;
        long refilledAt;
        // Setting tokens to its own value changes nothing but makes RETURNING give the row on a
        // conflict too; with DO NOTHING an existing client would give no row to read. A new client
        // starts with a full bucket of Burst tokens, refilled now.
        await using (var r = await Command(c, tx,
            "INSERT INTO client_buckets (name, client_hash, tokens, refilled_at) VALUES (@n, @c, @full, @now) " +
            "ON CONFLICT (name, client_hash) DO UPDATE SET tokens = client_buckets.tokens RETURNING tokens, refilled_at",
            ("n", name), ("c", clientHash), ("full", bucket.Burst), ("now", now)).ExecuteReaderAsync())
        {
            await r.ReadAsync();
            (tokens, refilledAt) = (r.GetInt32(0), r.GetInt64(1));
        }
        var state = bucket.Take(tokens, refilledAt, now);
        // Stored for a refusal as well as for a token taken, so the row holds what Take answered
        // and the next call counts on from there.
        await Command(c, tx, "UPDATE client_buckets SET tokens = @t, refilled_at = @r WHERE name = @n AND client_hash = @c",
            ("t", state.Tokens), ("r", state.RefilledAt), ("n", name), ("c", clientHash)).ExecuteNonQueryAsync();
        await tx.CommitAsync();
        return state;
    }

    /// <summary>
    /// For each bucket name, the Unix second from which its next sweep is due. It lives in this
    /// process's memory, so each node keeps its own times and a restart makes a sweep due at once.
    /// </summary>
    readonly System.Collections.Concurrent.ConcurrentDictionary<string, long> nextBucketSweep = new(StringComparer.Ordinal);

    /// <summary>
    /// Every client that ever asked leaves a row; one that would be full again is no different from none. Each node
    /// sweeps a bucket's rows at most once a minute, in a statement of its own, so no request waits on the sweep.
    /// </summary>
    async Task ForgetFullBucketsAsync(string name, long now, ClientBucket bucket)
    {
        long due = nextBucketSweep.GetOrAdd(name, 0);
        // Several requests may read the same due time, but TryUpdate succeeds only for the one
        // that still finds it unchanged; the others return without sweeping. A sweep at 1000 makes
        // the next due at 1060. The time moves before the delete runs, so a failed sweep is tried
        // again only after that minute.
        if (now < due || !nextBucketSweep.TryUpdate(name, now + 60, due)) return;
        await Execute("DELETE FROM client_buckets WHERE name = @n AND refilled_at <= @cut", ("n", name), ("cut", now - bucket.RefilledSeconds));
    }

    // ----- nodes -----

    public async Task<string?> ReadNodeAsync(string path)
    {
        await using var c = await OpenAsync();
        // Three cases in turn: the node has its own row, it lies inside the row of an ancestor, or
        // it is put together from rows beneath it. The first two exclude the third, since no
        // stored node lies beneath another.
        var (own, ancestor) = await NodeTree.StoredAtOrAbove((sql, parameters) => Command(c, null, sql, parameters), path, includeSelf: true, lockRows: "");
        if (own != null) return Bounded(NullIfJsonNull(box.Open(own, path)));
        // The value is opened with the ancestor's path, the place it was sealed for; the path
        // asked for would fail the check. From a row at users/u1/a, reading users/u1/a/b/c follows
        // the keys b and c. A missing key, a step into something that is no object, or a JSON null
        // gives null.
        if (ancestor is { } a)
            return Bounded(NodeTree.Navigate(NodeJson.Parse(box.Open(a.Sealed, a.Path), a.Path), NodeTree.Relative(a.Path, path))?.ToJsonString());
        return await ComposeAsync(c, path);
    }

    /// <summary>
    /// Measures UTF-8 bytes, not characters, and lets an answer of exactly the bound pass. Null
    /// stays null.
    /// </summary>
    string? Bounded(string? json) =>
        json != null && System.Text.Encoding.UTF8.GetByteCount(json) > limits.MaxReadBytes ? throw new ReadTooLargeException() : json;

    /// <summary>
    /// The node made of its stored descendants, written out as they come in path order (a subtree is one run of
    /// that order, and no stored node lies beneath another), so no more than the read bound is ever held.
    /// </summary>
    async Task<string?> ComposeAsync(DbConnection c, string path)
    {
        var answer = new ArrayBufferWriter<byte>();
        await using var writer = new Utf8JsonWriter(answer);
        var open = new List<string>();   // the objects entered below the node, outermost first
        bool any = false;
        // The same key range as in DeleteAccountIn, without the node itself. The order is
        // essential: it puts all rows of one inner object next to each other, so an object that
        // has been closed never has to be opened again.
        await using (var r = await Command(c, null, "SELECT path, value FROM nodes WHERE path > @lo AND path < @hi ORDER BY path",
            ("lo", path + "/"), ("hi", path + "0")).ExecuteReaderAsync())
            while (await r.ReadAsync())
            {
                string childPath = r.GetString(0);
                string value = box.Open(r.GetString(1), childPath);
                // Stops before the value is copied. Its length in characters is never more than
                // its UTF-8 bytes, so this refuses only answers that are truly too large; the
                // exact size is checked at the end.
                if (writer.BytesCommitted + writer.BytesPending + value.Length > limits.MaxReadBytes) throw new ReadTooLargeException();
                if (!any) writer.WriteStartObject();
                any = true;
                string[] segments = NodeTree.Relative(path, childPath);
                // Counts how many of the open objects this row also lies in; the last segment is
                // left out because it names the value. For the rows a/b, a/c and d: the first
                // opens a, the second shares it and adds c, and the third shares none, so a is
                // closed before d. With values 1, 2 and 3 the result is {"a":{"b":1,"c":2},"d":3}.
                int shared = 0;
                while (shared < open.Count && shared < segments.Length - 1 && open[shared] == segments[shared]) shared++;
                for (; open.Count > shared; open.RemoveAt(open.Count - 1)) writer.WriteEndObject();
                for (int i = shared; i < segments.Length - 1; i++)
                {
                    writer.WritePropertyName(segments[i]);
                    writer.WriteStartObject();
                    open.Add(segments[i]);
                }
                writer.WritePropertyName(segments[^1]);
                // Copies the stored text without checking its syntax, so a row has to hold
                // well-formed JSON; WriteNodeAsync sees to that by parsing a value before it is
                // sealed.
                writer.WriteRawValue(value, skipInputValidation: true);
            }
        // No rows beneath the node means that it is absent, which is null and not an empty object.
        if (!any) return null;
        foreach (string _ in open) writer.WriteEndObject();
        writer.WriteEndObject();
        // Moves what the writer still holds into the buffer; without it the size check and the
        // text would miss the end of the answer.
        await writer.FlushAsync();
        if (answer.WrittenCount > limits.MaxReadBytes) throw new ReadTooLargeException();
        return System.Text.Encoding.UTF8.GetString(answer.WrittenSpan);
    }

    public async Task WriteNodeAsync(string path, string json)
    {
        string uid = NodeTree.OwnerOf(path);
        // Parsing and sealing happen here, on the caller's thread; the writer only reads and changes rows.
        string? stored = NodeJson.Compact(json, path);
        string? sealedJson = stored == null ? null : SqlNodeWriter.SealForRow(box, limits, stored, path);
        await nodeWrites.WriteAsync(new NodeWrite(path, uid, stored, sealedJson));
    }

    /// <summary>The queue and writer that node writes go through, for tests that look at the batches.</summary>
    internal GroupCommitWriter<NodeWrite> NodeWrites => nodeWrites;

    /// <summary>
    /// Gives a stored JSON null the same answer as an absent node, as Navigate does for a null
    /// inside an ancestor's value.
    /// </summary>
    static string? NullIfJsonNull(string json) => json == "null" ? null : json;

    // ----- plumbing -----

    async Task Execute(string sql, params (string Name, object? Value)[] parameters)
    {
        // Without a transaction the statement commits by itself, so this suits only changes that
        // are complete in one statement. The number of rows changed is dropped: a uid or token
        // hash without a row is no error.
        await using var c = await OpenAsync();
        await Command(c, null, sql, parameters).ExecuteNonQueryAsync();
    }

    protected static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = c.CreateCommand();
        command.CommandText = sql;
        command.Transaction = tx;
        AddParameters(command.Parameters, command.CreateParameter, parameters);
        return command;
    }

    /// <summary>Named parameters (@name) into a command's or a batch command's list; null is the database's NULL.</summary>
    internal static void AddParameters(DbParameterCollection into, Func<DbParameter> make, (string Name, object? Value)[] parameters)
    {
        foreach (var (name, value) in parameters)
        {
            var p = make();
            p.ParameterName = "@" + name;
            p.Value = value ?? DBNull.Value;
            into.Add(p);
        }
    }

    /// <summary>
    /// These words are stored in the kind column and also stand as literals in the queries for
    /// expired and agent accounts, so a change has to reach those, ParseKind and the existing rows
    /// together.
    /// </summary>
    static string KindText(AccountKind kind) => kind switch
    {
        AccountKind.Request => "request",
        AccountKind.Prepared => "prepared",
        _ => "agent",
    };

    /// <summary>
    /// Unlike KindText this has no fallback: a word it does not know fails the read, so a damaged
    /// row is not taken for an agent.
    /// </summary>
    static AccountKind ParseKind(string text) => text switch
    {
        "request" => AccountKind.Request,
        "prepared" => AccountKind.Prepared,
        "agent" => AccountKind.Agent,
        _ => throw new InvalidDataException("unknown account kind '" + text + "'"),
    };
}
