using System.Collections.Concurrent;
using System.Data.Common;
using System.Runtime.CompilerServices;
using Gadgets.Hq.Secrets;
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
        // Made absolute once, so a later change of working directory cannot point new connections
        // at another file.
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

    protected override async Task<IDisposable?> TakeWriteTurnAsync()
    {
        await writeTurn.WaitAsync();
        return new Turn(writeTurn);
    }

    readonly SemaphoreSlim writeTurn = new(1, 1);

    sealed class Turn(SemaphoreSlim turn) : IDisposable
    {
        int released;
        public void Dispose()
        {
            if (Interlocked.Exchange(ref released, 1) == 0) turn.Release();
        }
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

    /// <summary>
    /// 19 is SQLite's general constraint error; extended codes 2067 (UNIQUE) and 1555 (PRIMARY KEY)
    /// single out duplicates.
    /// </summary>
    protected override bool IsUniqueViolation(DbException exception) =>
        exception is SqliteException { SqliteErrorCode: 19, SqliteExtendedErrorCode: 2067 or 1555 };

    /// <summary>
    /// On a kept connection whose statement stays prepared. SQLite compiles a statement anew for every command
    /// made; the session lookup of every signed-in request was compiled each time (with its connection taken
    /// from the pool and set up), a good share of a progress write's processor time. Each statement on a kept
    /// connection reads the latest commit (write-ahead log), so keeping it changes no answer.
    /// </summary>
    protected override async ValueTask<T?> ReadRowAsync<T>(string sql, (string Name, object? Value)[] parameters, Func<DbDataReader, T> read)
    {
        var reader = readers.TryTake(out var kept) ? kept : new KeptReader((SqliteConnection)await OpenAsync());
        bool sound = false;
        try
        {
            T? row;
            // SQLite's reads run on the calling thread either way: the plain calls spare the tasks of the async ones.
            using (var r = reader.Command(sql, parameters).ExecuteReader())
                row = r.Read() ? read(r) : null;
            sound = true;
            return row;
        }
        finally
        {
            // A connection that failed is not kept, nor more than a few: each holds a page cache of its own.
            if (sound && !Volatile.Read(ref closed) && readers.Count < MaxKeptReaders) readers.Add(reader);
            else reader.Dispose();
        }
    }

    readonly ConcurrentBag<KeptReader> readers = [];
    static readonly int MaxKeptReaders = Environment.ProcessorCount * 2;
    bool closed;

    /// <summary>An open connection and the commands prepared on it, by their SQL; used by one read at a time.</summary>
    sealed class KeptReader(SqliteConnection connection) : IDisposable
    {
        readonly Dictionary<string, SqliteCommand> commands = new(StringComparer.Ordinal);

        public SqliteCommand Command(string sql, (string Name, object? Value)[] parameters)
        {
            if (!commands.TryGetValue(sql, out var command))
            {
                command = connection.CreateCommand();
                command.CommandText = sql;
                foreach (var (name, _) in parameters) command.Parameters.Add(new SqliteParameter { ParameterName = "@" + name });
                command.Prepare();
                commands[sql] = command;
            }
            for (int i = 0; i < parameters.Length; i++) command.Parameters[i].Value = parameters[i].Value ?? DBNull.Value;
            return command;
        }

        public void Dispose()
        {
            foreach (var command in commands.Values) command.Dispose();
            connection.Dispose();
        }
    }

    protected override ValueTask CloseAsync()
    {
        Volatile.Write(ref closed, true);
        while (readers.TryTake(out var reader)) reader.Dispose();
        SqliteConnection.ClearAllPools();
        return ValueTask.CompletedTask;
    }
}
