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
    readonly NpgsqlDataSource source;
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
    }

    public override string Description => description;

    protected override async Task<DbConnection> OpenAsync() => await source.OpenConnectionAsync();

    protected override string LockRows => " FOR UPDATE";

    protected override string ListTable(string parameter) => "unnest(" + parameter + "::text[]) AS l(item)";

    protected override object ListValue(IReadOnlyList<string> items) => items.ToArray();

    /// <summary>A lock held until the schema's transaction ends; the number is this schema's own.</summary>
    protected override string SchemaLock => "SELECT pg_advisory_xact_lock(7318004)";

    protected override IEnumerable<string> SchemaStatements =>
    [
        .. CommonSchema,
        "CREATE TABLE IF NOT EXISTS nodes (path TEXT COLLATE \"C\" PRIMARY KEY, value TEXT NOT NULL)",
    ];

    protected override bool IsUniqueViolation(DbException exception) => exception is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    protected override ValueTask CloseAsync() => source.DisposeAsync();
}
