using System.Data.Common;
using Gadgets.Hq.Secrets;
using Npgsql;

namespace Gadgets.Hq.Storage;

/// <summary>
/// The store for many HQ nodes: one PostgreSQL database behind all of them. Rows that a step reads and then
/// changes are locked FOR UPDATE; paths compare byte by byte (COLLATE "C") so a subtree is one key range.
/// </summary>
public sealed class PostgresHqStore : SqlHqStore
{
    readonly NpgsqlDataSource source;
    readonly string description;

    public PostgresHqStore(string connectionString, SecretBox box, int maxStoredNodeBytes) : base(box, maxStoredNodeBytes)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        description = $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database}";
        source = NpgsqlDataSource.Create(builder.ConnectionString);
    }

    public override string Description => description;

    protected override async Task<DbConnection> OpenAsync() => await source.OpenConnectionAsync();

    protected override string LockRows => " FOR UPDATE";

    protected override IEnumerable<string> SchemaStatements =>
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
        """
        CREATE TABLE IF NOT EXISTS attempts (
            key TEXT PRIMARY KEY, failures INTEGER NOT NULL, locks INTEGER NOT NULL, locked_until BIGINT NOT NULL, last_at BIGINT NOT NULL)
        """,
        "CREATE TABLE IF NOT EXISTS event_keys (kind TEXT NOT NULL, key_hash TEXT NOT NULL, PRIMARY KEY (kind, key_hash))",
        "CREATE TABLE IF NOT EXISTS events (kind TEXT NOT NULL, key_hash TEXT NOT NULL, at BIGINT NOT NULL)",
        "CREATE INDEX IF NOT EXISTS events_key ON events (kind, key_hash, at)",
        "CREATE INDEX IF NOT EXISTS events_at ON events (at)",
        "CREATE TABLE IF NOT EXISTS nodes (path TEXT COLLATE \"C\" PRIMARY KEY, value TEXT NOT NULL)",
    ];

    protected override bool IsUniqueViolation(DbException error) => error is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    public override ValueTask DisposeAsync() => source.DisposeAsync();
}
