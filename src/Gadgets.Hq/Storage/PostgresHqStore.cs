using System.Data.Common;
using Gadgets.Hq.Secrets;
using Npgsql;

namespace Gadgets.Hq.Storage;

/// <summary>
/// The store for many HQ nodes: one PostgreSQL database behind all of them. Rows that a step reads and then
/// changes are locked FOR UPDATE; paths compare byte by byte (COLLATE "C") so a subtree is one key range.
/// </summary>
internal sealed class PostgresHqStore : SqlHqStore
{
    readonly NpgsqlDataSource source, writerSource;
    readonly GroupedLookup<string, (SessionRecord Session, AccountRecord? Account)> sessions;
    readonly string description;

    public PostgresHqStore(string connectionString, SecretBox box, NodeLimits limits) : base(box, limits)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        description = $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database}";
        // Every request runs the same few statements: prepared once per connection, the database parses and plans
        // them no more (measured: a progress write cost it about 1.7 ms of processor time, about 1.0 ms prepared).
        // A connection string that sets its own number of prepared statements keeps it. The store keeps no session
        // state, so a pooled connection needs no reset between uses.
        if (builder.MaxAutoPrepare == 0)
        {
            builder.MaxAutoPrepare = 64;
            builder.AutoPrepareMinUsages = 2;
        }
        builder.NoResetOnClose = true;
        source = NpgsqlDataSource.Create(builder.ConnectionString);
        // The node writer's batch reads join the batch's accounts (a list of any length) to ranges of the nodes
        // table. A plan made once for every length was seen to go wrong: planned while the table was small, it
        // scanned the whole table for each account (9.4 ms a batch in place of 0.6, with PostgreSQL's processor use
        // per write tripled). On the writer's connection each batch's statements are planned for their own lists.
        // Not pooled: a writer's connection that fails is closed, and with it any transaction it left open.
        var writer = new NpgsqlConnectionStringBuilder(builder.ConnectionString) { Pooling = false };
        writer.Options = (writer.Options + " -c plan_cache_mode=force_custom_plan").Trim();
        writerSource = NpgsqlDataSource.Create(writer.ConnectionString);
        // Every signed-in request looks its session up: those that arrive together are one query, the database's
        // work for one statement shared by all of them (a few readers, so that one group's query never waits long).
        sessions = new(LookUpSessionsAsync, readers: 2, maxGroup: 256);
    }

    public override string Description => description;

    protected override async Task<DbConnection> OpenAsync() => await source.OpenConnectionAsync();

    protected override async Task<DbConnection> OpenWriterAsync() => await writerSource.OpenConnectionAsync();

    protected override bool WriterTransactionInStatements => true;

    protected override Task<(SessionRecord Session, AccountRecord? Account)?> ReadSessionAsync(string tokenHash) => sessions.FindAsync(tokenHash);

    async Task<IReadOnlyDictionary<string, (SessionRecord Session, AccountRecord? Account)>> LookUpSessionsAsync(IReadOnlyList<string> tokenHashes)
    {
        var found = new Dictionary<string, (SessionRecord Session, AccountRecord? Account)>(StringComparer.Ordinal);
        await using var c = await source.OpenConnectionAsync();
        await using var command = new NpgsqlCommand(SessionQuery + " = ANY(@t)", c);
        command.Parameters.AddWithValue("t", tokenHashes.ToArray());
        await using var r = await command.ExecuteReaderAsync();
        while (await r.ReadAsync())
        {
            var row = ReadSessionRow(r);
            found[row.Session.TokenHash] = row;
        }
        return found;
    }

    /// <summary>
    /// A statement for each kind of change, whatever the number of rows: the rows as arrays, unnested in the
    /// database (one statement a row cost the database and the node a statement's work for every write).
    /// </summary>
    protected override IEnumerable<SqlStatement> NodeChangeStatements(NodeChanges changes)
    {
        if (changes.Removed.Count > 0)
            yield return new("DELETE FROM nodes WHERE path = ANY(@paths::text[])", ("paths", changes.Removed.ToArray()));
        if (changes.Stored.Count > 0)
            yield return new("INSERT INTO nodes (path, value) SELECT * FROM unnest(@paths::text[], @values::text[]) " +
                "ON CONFLICT (path) DO UPDATE SET value = excluded.value",
                ("paths", changes.Stored.Keys.ToArray()), ("values", changes.Stored.Values.ToArray()));
        if (changes.Usage.Count > 0)
            yield return new("UPDATE node_usage u SET bytes = c.bytes, nodes = c.nodes FROM unnest(@uids::text[], @bytes::bigint[], @nodes::bigint[]) AS c(uid, bytes, nodes) " +
                "WHERE u.uid = c.uid",
                ("uids", changes.Usage.Keys.ToArray()), ("bytes", changes.Usage.Values.Select(u => u.Bytes).ToArray()),
                ("nodes", changes.Usage.Values.Select(u => u.Nodes).ToArray()));
    }

    protected override string LockRows => " FOR UPDATE";

    protected override string ListTable(string parameter) => "unnest(" + parameter + "::text[]) AS l(item)";

    protected override object ListValue(IReadOnlyList<string> items) => items.ToArray();

    /// <summary>
    /// Each path's range looked up on its own (a subquery that locks rows is never merged into the join): joined,
    /// the planner was seen to scan the whole table once for every path of the list while the table was small
    /// (0.9 ms a batch in place of 0.1).
    /// </summary>
    protected override string RowsBeneath(string parameter) =>
        ListTable(parameter) + " CROSS JOIN LATERAL (SELECT path, value FROM nodes WHERE path > l.item || '/' AND path < l.item || '0'" + LockRows + ") n";

    /// <summary>A lock held until the schema's transaction ends; the number is this schema's own.</summary>
    protected override string SchemaLock => "SELECT pg_advisory_xact_lock(7318004)";

    protected override IEnumerable<string> SchemaStatements =>
    [
        .. CommonSchema,
        "CREATE TABLE IF NOT EXISTS nodes (path TEXT COLLATE \"C\" PRIMARY KEY, value TEXT NOT NULL)",
    ];

    protected override bool IsUniqueViolation(DbException exception) => exception is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    protected override async ValueTask CloseAsync()
    {
        await sessions.DisposeAsync();
        await writerSource.DisposeAsync();
        await source.DisposeAsync();
    }
}
