using System.Data.Common;
using System.Text.Json.Nodes;
using Gadgets.Hq.Secrets;

namespace Gadgets.Hq.Storage;

/// <summary>
/// Commits a batch of node writes in one transaction, on one connection kept open. The batch costs a few round
/// trips to the database whatever its size: one reads (and locks) everything its writes touch, the writes are then
/// worked out in memory, and one more sends the rows and usage they leave (each row once). Every check that can
/// refuse a write (the stored node's size, the account's quota) comes before the write changes a row, so a refused
/// write leaves nothing behind and the rest of its batch goes on.
/// </summary>
/// <param name="lockRows">Appended to a SELECT of rows the batch will change (" FOR UPDATE" where rows lock).</param>
/// <param name="listTable">A table expression of one text column "item" from a list parameter (see <paramref name="listValue"/>).</param>
/// <param name="listValue">The parameter value of a list of texts, as <paramref name="listTable"/> reads it.</param>
/// <param name="rowsBeneath">A table expression of the node rows "n" strictly beneath each path of a list parameter, locked where rows lock.</param>
/// <param name="changeStatements">The statements that make a batch's changes, in their order.</param>
/// <param name="transactionInStatements">
/// Each batch's transaction is begun by a BEGIN sent with its reads and committed by a COMMIT sent with its changes,
/// a round trip fewer than a transaction of the connection's own; for a connection that is closed, not pooled, when
/// it fails (so that a transaction left open ends with it).
/// </param>
internal sealed class SqlNodeWriter(Func<Task<DbConnection>> open, Func<string> lockRows, Func<string, string> listTable,
    Func<IReadOnlyList<string>, object> listValue, Func<string, string> rowsBeneath, Func<NodeChanges, IEnumerable<SqlStatement>> changeStatements,
    bool transactionInStatements,
    SecretBox box, NodeLimits limits) : IAsyncDisposable
{
    DbConnection? connection;
    DbTransaction? transaction;
    readonly Dictionary<string, DbCommand> prepared = new(StringComparer.Ordinal);

    /// <summary>The JSON sealed for the row at <paramref name="path"/>, or <see cref="NodeTooLargeException"/>.</summary>
    public static string SealForRow(SecretBox box, NodeLimits limits, string json, string path) =>
        System.Text.Encoding.UTF8.GetByteCount(json) > limits.MaxStoredNodeBytes ? throw new NodeTooLargeException() : box.Seal(json, path);

    /// <summary>A stored row as the batch knows it: its size as stored, and its sealed value where the batch needs it.</summary>
    sealed record Row(StorageUsage Size, string? Sealed);

    /// <summary>What the batch read, and the rows and usage it leaves: the changes are sent once it is worked out.</summary>
    sealed class Batch
    {
        public readonly Dictionary<string, StorageUsage> Usage = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Row> Rows = new(StringComparer.Ordinal);
        public readonly NodeChanges Changes = new();

        /// <summary>The row at <paramref name="path"/> now holds <paramref name="sealedJson"/>.</summary>
        public void Store(string path, string sealedJson, StorageUsage size)
        {
            Rows[path] = new Row(size, sealedJson);
            Changes.Removed.Remove(path);
            Changes.Stored[path] = sealedJson;
        }

        /// <summary>The row at <paramref name="path"/> is gone.</summary>
        public void Remove(string path)
        {
            Rows.Remove(path);
            Changes.Stored.Remove(path);
            Changes.Removed.Add(path);
        }
    }

    public async Task<Exception?[]> CommitAsync(IReadOnlyList<NodeWrite> writes)
    {
        try
        {
            connection ??= await open();
            if (transactionInStatements) return await WorkOutAndSendAsync(writes, commit: new SqlStatement("COMMIT"));
            await using (transaction = await connection.BeginTransactionAsync())
            {
                var outcomes = await WorkOutAndSendAsync(writes, commit: null);
                await transaction.CommitAsync();
                return outcomes;
            }
        }
        catch
        {
            // A connection that failed mid-batch is not trusted again: the next batch opens a new one.
            await ForgetConnectionAsync();
            throw;
        }
        finally { transaction = null; }
    }

    /// <summary>Reads what the writes touch, works them out, and sends their changes (then <paramref name="commit"/>).</summary>
    async Task<Exception?[]> WorkOutAndSendAsync(IReadOnlyList<NodeWrite> writes, SqlStatement? commit)
    {
        var outcomes = new Exception?[writes.Count];
        var batch = await ReadAsync(writes);
        // One account's writes keep their order.
        foreach (int i in Enumerable.Range(0, writes.Count).OrderBy(i => writes[i].Uid, StringComparer.Ordinal))
        {
            try { Apply(batch, writes[i]); }
            catch (Exception e) when (e is NodeTooLargeException or QuotaExceededException) { outcomes[i] = e; }
        }
        List<SqlStatement> send = batch.Changes.None ? [] : [.. changeStatements(batch.Changes)];
        if (commit is { } c) send.Add(c);
        if (send.Count > 0) await SendAsync(send);
        return outcomes;
    }

    /// <summary>
    /// Locks the batch's accounts' usage rows (in one order, so that HQ nodes sharing a database never wait for each
    /// other in a circle; every node write takes its account's row first, so the account's rows hold still), then
    /// reads the rows the writes look at; all in one round trip. An account with no usage row yet gets one (its
    /// stored nodes counted once), and its rows are read again under that row's lock.
    /// </summary>
    async Task<Batch> ReadAsync(IReadOnlyList<NodeWrite> writes)
    {
        string[] uids = [.. writes.Select(w => w.Uid).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal)];
        var batch = await ReadLockedAsync(writes, uids, first: true);
        string[] missing = [.. uids.Where(u => !batch.Usage.ContainsKey(u))];
        if (missing.Length == 0) return batch;
        foreach (string uid in missing)
        {
            string node = "users/" + uid;
            await Command(
                "INSERT INTO node_usage (uid, bytes, nodes) SELECT @uid, " + NodeTree.MeasuredColumns + " FROM nodes WHERE path = @p OR (path > @lo AND path < @hi) " +
                "ON CONFLICT (uid) DO NOTHING",
                ("uid", uid), ("p", node), ("lo", node + "/"), ("hi", node + "0")).ExecuteNonQueryAsync();
        }
        batch = await ReadLockedAsync(writes, uids, first: false);
        return uids.FirstOrDefault(u => !batch.Usage.ContainsKey(u)) is { } lost
            ? throw new InvalidOperationException("no usage row for '" + lost + "'")
            : batch;
    }

    /// <param name="first">The batch's first statements: where the transaction is begun by a statement, they begin it.</param>
    async Task<Batch> ReadLockedAsync(IReadOnlyList<NodeWrite> writes, string[] uids, bool first)
    {
        var batch = new Batch();
        // The rows a write looks at: at its path and above (it may go inside a stored value), and beneath it (it
        // replaces them). Of these, only the values of rows above a written path are read; a row at or beneath a
        // written path is replaced or removed, and its size alone counts.
        var written = new HashSet<string>(StringComparer.Ordinal);
        var above = new HashSet<string>(StringComparer.Ordinal);
        foreach (var write in writes)
        {
            for (int slash = write.Path.IndexOf('/'); slash > 0; slash = write.Path.IndexOf('/', slash + 1)) above.Add(write.Path[..slash]);
            written.Add(write.Path);
        }
        await using var r = await Command(first && transactionInStatements ? beginAndReadSql ??= "BEGIN;" + ReadSql() : ReadSql(),
            ("uids", listValue(uids)), ("above", listValue([.. above])), ("wanted", listValue([.. above.Union(written)])), ("written", listValue([.. written])))
            .ExecuteReaderAsync();
        while (await r.ReadAsync()) batch.Usage[r.GetString(0)] = new StorageUsage(r.GetInt64(1), r.GetInt64(2));
        while (await r.NextResultAsync())
            while (await r.ReadAsync())
                batch.Rows[r.GetString(0)] = new Row(new StorageUsage(Convert.ToInt64(r.GetValue(1), System.Globalization.CultureInfo.InvariantCulture), 1),
                    r.IsDBNull(2) ? null : r.GetString(2));
        return batch;
    }

    /// <summary>The usage rows, then the node rows beneath the written paths, then those at the written paths and above them.</summary>
    string ReadSql() => readSql ??= BuildReadSql();
    string? readSql, beginAndReadSql;

    string BuildReadSql()
    {
        string rowLock = lockRows();
        string sizeAndValue = "length(n.path) + length(n.value), CASE WHEN n.path IN (SELECT item FROM " + listTable("@above") + ") THEN n.value END";
        // A row beneath one written path may lie above another: it comes last with its value.
        return "SELECT uid, bytes, nodes FROM node_usage WHERE uid IN (SELECT item FROM " + listTable("@uids") + ") ORDER BY uid" + rowLock + ";" +
            "SELECT n.path, length(n.path) + length(n.value), NULL FROM " + rowsBeneath("@written") + ";" +
            "SELECT n.path, " + sizeAndValue + " FROM nodes n WHERE n.path IN (SELECT item FROM " + listTable("@wanted") + ")" + rowLock;
    }

    /// <summary>One write, worked out on what the batch read and changed so far; its changes join the batch's.</summary>
    void Apply(Batch batch, NodeWrite write)
    {
        var usage = batch.Usage[write.Uid];
        var (own, ancestor) = StoredAtOrAbove(batch, write.Path);
        StorageUsage after;
        if (ancestor is { } a)
        {
            // The node lies inside a stored value: that value changes.
            var root = NodeJson.Parse(box.Open(a.Sealed, a.Path), a.Path) as JsonObject ?? new JsonObject();
            string[] relative = NodeTree.Relative(a.Path, write.Path);
            if (write.Json == null) NodeTree.RemoveAt(root, relative);
            else NodeTree.SetAt(root, relative, NodeJson.Parse(write.Json, write.Path));
            string merged = SealForRow(box, limits, root.ToJsonString(), a.Path);
            var size = NodeTree.StoredSize(a.Path, merged);
            after = usage - NodeTree.StoredSize(a.Path, a.Sealed) + size;
            Allow(usage, after);
            batch.Store(a.Path, merged, size);
        }
        else
        {
            // The write replaces what is at or beneath the node: its own row, or, when it has none, rows beneath it.
            string lo = write.Path + "/";
            string[] beneath = own != null ? [] : [.. batch.Rows.Keys.Where(p => p.StartsWith(lo, StringComparison.Ordinal))];
            var before = own != null ? own.Size : beneath.Aggregate(default(StorageUsage), (sum, p) => sum + batch.Rows[p].Size);
            var size = write.Sealed == null ? default : NodeTree.StoredSize(write.Path, write.Sealed);
            after = usage - before + size;
            Allow(usage, after);
            foreach (string p in beneath) batch.Remove(p);
            if (write.Sealed != null) batch.Store(write.Path, write.Sealed, size);
            else if (own != null) batch.Remove(write.Path);
        }
        if (after != usage)
        {
            batch.Usage[write.Uid] = after;
            batch.Changes.Usage[write.Uid] = after;
        }
    }

    /// <summary>The node's own stored row, and the highest stored value above it, as the batch has them now.</summary>
    static (Row? Own, (string Path, string Sealed)? Ancestor) StoredAtOrAbove(Batch batch, string path)
    {
        for (int slash = path.IndexOf('/'); slash > 0; slash = path.IndexOf('/', slash + 1))
            if (batch.Rows.TryGetValue(path[..slash], out var above))
                return (null, (path[..slash], above.Sealed ?? throw new InvalidOperationException("the value at '" + path[..slash] + "' was not read")));
        return (batch.Rows.GetValueOrDefault(path), null);
    }

    void Allow(StorageUsage before, StorageUsage after)
    {
        if (!limits.Quota.Allows(before, after)) throw new QuotaExceededException();
    }

    /// <summary>The batch's changes, in their order: in one round trip where the database takes a batch of statements.</summary>
    async Task SendAsync(List<SqlStatement> changes)
    {
        if (!connection!.CanCreateBatch)
        {
            foreach (var (sql, parameters) in changes) await Command(sql, parameters).ExecuteNonQueryAsync();
            return;
        }
        await using var batch = connection.CreateBatch();
        batch.Transaction = transaction;
        foreach (var (sql, parameters) in changes)
        {
            var command = batch.CreateBatchCommand();
            command.CommandText = sql;
            SqlHqStore.AddParameters(command.Parameters, command.CreateParameter, parameters);
            batch.BatchCommands.Add(command);
        }
        await batch.ExecuteNonQueryAsync();
    }

    /// <summary>The command of this SQL on the kept connection, prepared the first time, in the batch's transaction.</summary>
    DbCommand Command(string sql, params (string Name, object? Value)[] parameters)
    {
        bool fresh = !prepared.TryGetValue(sql, out var command);
        if (command == null)
        {
            command = connection!.CreateCommand();
            command.CommandText = sql;
            foreach (var (name, _) in parameters)
            {
                var p = command.CreateParameter();
                p.ParameterName = "@" + name;
                command.Parameters.Add(p);
            }
        }
        command.Transaction = transaction;
        for (int i = 0; i < parameters.Length; i++) command.Parameters[i].Value = parameters[i].Value ?? DBNull.Value;
        if (fresh)
        {
            command.Prepare();
            prepared[sql] = command;
        }
        return command;
    }

    async Task ForgetConnectionAsync()
    {
        foreach (var command in prepared.Values) await command.DisposeAsync();
        prepared.Clear();
        if (connection != null) await connection.DisposeAsync();
        connection = null;
    }

    public async ValueTask DisposeAsync() => await ForgetConnectionAsync();
}
