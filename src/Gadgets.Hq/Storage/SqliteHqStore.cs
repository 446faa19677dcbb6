using System.Data.Common;
using Gadgets.Hq.Secrets;
using Microsoft.Data.Sqlite;

namespace Gadgets.Hq.Storage;

/// <summary>
/// The one-machine store: a SQLite file in write-ahead-log mode, fully synced at each commit. Write
/// transactions begin IMMEDIATE, so concurrent read-then-write steps queue on the file's write lock.
/// </summary>
public sealed class SqliteHqStore : SqlHqStore
{
    public const string FileName = "hq.sqlite";
    readonly string connectionString;
    readonly string file;

    public SqliteHqStore(string file, SecretBox box, int maxStoredNodeBytes) : base(box, maxStoredNodeBytes)
    {
        this.file = Path.GetFullPath(file);
        connectionString = new SqliteConnectionStringBuilder { DataSource = this.file, Pooling = true, DefaultTimeout = 30 }.ToString();
    }

    public override string Description => "SQLite " + file;

    protected override async Task<DbConnection> OpenAsync()
    {
        var c = new SqliteConnection(connectionString);
        await c.OpenAsync();
        using var pragma = c.CreateCommand();
        pragma.CommandText = "PRAGMA synchronous = FULL; PRAGMA busy_timeout = 30000;";
        await pragma.ExecuteNonQueryAsync();
        return c;
    }

    protected override IEnumerable<string> SchemaStatements =>
    [
        "PRAGMA journal_mode = WAL",
        """
        CREATE TABLE IF NOT EXISTS accounts (
            uid TEXT PRIMARY KEY, email_hash TEXT NOT NULL UNIQUE, email_sealed TEXT NOT NULL, password_hash TEXT NOT NULL,
            display_name TEXT, kind TEXT NOT NULL, guardian_hash TEXT, created_at INTEGER NOT NULL, expires_at INTEGER)
        """,
        "CREATE INDEX IF NOT EXISTS accounts_guardian ON accounts (guardian_hash)",
        "CREATE INDEX IF NOT EXISTS accounts_expiry ON accounts (expires_at)",
        """
        CREATE TABLE IF NOT EXISTS sessions (
            token_hash TEXT PRIMARY KEY, uid TEXT NOT NULL, created_at INTEGER NOT NULL, expires_at INTEGER NOT NULL, auth_at INTEGER NOT NULL)
        """,
        "CREATE INDEX IF NOT EXISTS sessions_uid ON sessions (uid)",
        """
        CREATE TABLE IF NOT EXISTS attempts (
            key TEXT PRIMARY KEY, failures INTEGER NOT NULL, locks INTEGER NOT NULL, locked_until INTEGER NOT NULL, last_at INTEGER NOT NULL)
        """,
        "CREATE TABLE IF NOT EXISTS event_keys (kind TEXT NOT NULL, key_hash TEXT NOT NULL, PRIMARY KEY (kind, key_hash))",
        "CREATE TABLE IF NOT EXISTS events (kind TEXT NOT NULL, key_hash TEXT NOT NULL, at INTEGER NOT NULL)",
        "CREATE INDEX IF NOT EXISTS events_key ON events (kind, key_hash, at)",
        "CREATE INDEX IF NOT EXISTS events_at ON events (at)",
        "CREATE TABLE IF NOT EXISTS nodes (path TEXT PRIMARY KEY, value TEXT NOT NULL)",
    ];

    protected override bool IsUniqueViolation(DbException error) =>
        error is SqliteException { SqliteErrorCode: 19, SqliteExtendedErrorCode: 2067 or 1555 };

    public override ValueTask DisposeAsync()
    {
        SqliteConnection.ClearAllPools();
        return ValueTask.CompletedTask;
    }
}
