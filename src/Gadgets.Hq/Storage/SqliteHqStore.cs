using System.Data.Common;
using Gadgets.Hq.Secrets;
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;

namespace Gadgets.Hq.Storage;

/// <summary>
/// The one-machine store: a SQLite file in write-ahead-log mode, fully synced at each commit. Write
/// transactions begin IMMEDIATE, so concurrent read-then-write steps queue on the file's write lock.
/// </summary>
internal sealed class SqliteHqStore : SqlHqStore
{
    public const string FileName = "hq.sqlite";
    readonly string connectionString;
    readonly string file;

    public SqliteHqStore(string file, SecretBox box, NodeLimits limits) : base(box, limits)
    {
        this.file = Path.GetFullPath(file);
        connectionString = new SqliteConnectionStringBuilder { DataSource = this.file, Pooling = true, DefaultTimeout = 30 }.ToString();
    }

    public override string Description => "SQLite " + file;

    protected override async Task<DbConnection> OpenAsync()
    {
        var c = new SqliteConnection(connectionString);
        await c.OpenAsync();
        // The settings hold for the database connection underneath, which the pool keeps open and hands out again:
        // each is set up once, not at every request (two statements compiled and run per request before).
        if (!configured.TryGetValue(c.Handle!, out _))
        {
            using var pragma = c.CreateCommand();
            pragma.CommandText = "PRAGMA synchronous = FULL; PRAGMA busy_timeout = 30000;";
            await pragma.ExecuteNonQueryAsync();
            configured.AddOrUpdate(c.Handle!, Configured);
        }
        return c;
    }

    /// <summary>The pooled database connections already set up (one pooled connection is in one use at a time).</summary>
    readonly ConditionalWeakTable<SQLitePCL.sqlite3, object> configured = new();
    static readonly object Configured = new();

    protected override IEnumerable<string> SchemaStatements =>
    [
        "PRAGMA journal_mode = WAL",
        .. CommonSchema,
        "CREATE TABLE IF NOT EXISTS nodes (path TEXT PRIMARY KEY, value TEXT NOT NULL)",
    ];

    protected override bool IsUniqueViolation(DbException exception) =>
        exception is SqliteException { SqliteErrorCode: 19, SqliteExtendedErrorCode: 2067 or 1555 };

    protected override ValueTask CloseAsync()
    {
        SqliteConnection.ClearAllPools();
        return ValueTask.CompletedTask;
    }
}
