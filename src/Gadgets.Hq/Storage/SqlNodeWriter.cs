using System.Data.Common;
using System.Text.Json.Nodes;
using Gadgets.Hq.Secrets;

namespace Gadgets.Hq.Storage;

/// <summary>
/// Commits a batch of node writes in one transaction, on one connection kept open. The batch costs a few round
/// trips to the database whatever its size: one reads (and locks) everything its writes touch, the writes are then
/// worked out in memory, and one more sends every change. Every check that can refuse a write (the stored node's
/// size, the account's quota) comes before the write changes a row, so a refused write leaves nothing behind and
/// the rest of its batch goes on.
/// </summary>
/// <param name="lockRows">Appended to a SELECT of rows the batch will change (" FOR UPDATE" where rows lock).</param>
/// <param name="listTable">A table expression of one text column "item" from a list parameter (see <paramref name="listValue"/>).</param>
/// <param name="listValue">The parameter value of a list of texts, as <paramref name="listTable"/> reads it.</param>
internal sealed class SqlNodeWriter(Func<Task<DbConnection>> open, Func<string> lockRows, Func<string, string> listTable,
    Func<IReadOnlyList<string>, object> listValue, SecretBox box, NodeLimits limits) : IAsyncDisposable
{
    DbConnection? connection;
    DbTransaction? transaction;
    readonly Dictionary<string, DbCommand> prepared = new(StringComparer.Ordinal);

    /// <summary>The JSON sealed for the row at <paramref name="path"/>, or <see cref="NodeTooLargeException"/>.</summary>
    public static string SealForRow(SecretBox box, NodeLimits limits, string json, string path) =>
        System.Text.Encoding.UTF8.GetByteCount(json) > limits.MaxStoredNodeBytes ? throw new NodeTooLargeException() : box.Seal(json, path);

    /// <inheritdoc cref="SealForRow(SecretBox, NodeLimits, string, string)"/>
    public static string SealForRow(SecretBox box, NodeLimits limits, byte[] utf8Json, string path) =>
        utf8Json.Length > limits.MaxStoredNodeBytes ? throw new NodeTooLargeException() : box.Seal(utf8Json, path);

    /// <summary>A stored row as the batch knows it: its size as stored, and its sealed value where the batch needs it.</summary>
    sealed record Row(StorageUsage Size, string? Sealed);

    /// <summary>What the batch read and changes: each account's usage and rows, and the statements that change them.</summary>
    sealed class Batch
    {
        public readonly Dictionary<string, StorageUsage> Usage = new(StringComparer.Ordinal);
        public readonly HashSet<string> UsageChanged = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Row> Rows = new(StringComparer.Ordinal);
        public readonly List<(string Sql, (string Name, object? Value)[] Parameters)> Changes = [];

        public void Change(string sql, params (string Name, object? Value)[] parameters) => Changes.Add((sql, parameters));
    }

    public async Task<Exception?[]> CommitAsync(IReadOnlyList<NodeWrite> writes)
    {
        var outcomes = new Exception?[writes.Count];
        try
        {
            connection ??= await open();
            await using (transaction = await connection.BeginTransactionAsync())
            {
                var batch = await ReadAsync(writes);
                // One account's writes keep their order.
                foreach (int i in Enumerable.Range(0, writes.Count).OrderBy(i => writes[i].Uid, StringComparer.Ordinal))
                {
                    try { Apply(batch, writes[i]); }
                    catch (Exception e) when (e is NodeTooLargeException or QuotaExceededException) { outcomes[i] = e; }
                }
                foreach (string uid in batch.UsageChanged.Order(StringComparer.Ordinal))
                {
                    var usage = batch.Usage[uid];
                    batch.Change("UPDATE node_usage SET bytes = @b, nodes = @n WHERE uid = @uid", ("b", usage.Bytes), ("n", usage.Nodes), ("uid", uid));
                }
                await SendAsync(batch.Changes);
                await transaction.CommitAsync();
            }
            return outcomes;
        }
        catch
        {
            // A connection that failed mid-batch is not trusted again: the next batch opens a new one.
            await ForgetConnectionAsync();
            throw;
        }
        finally { transaction = null; }
    }

    /// <summary>
    /// Locks the batch's accounts' usage rows (in one order, so that HQ nodes sharing a database never wait for each
    /// other in a circle; an account with none yet gets one, its stored nodes counted once), then reads every row
    /// of those accounts: the sizes of all, and the sealed values of those above a path the batch writes.
    /// </summary>
    async Task<Batch> ReadAsync(IReadOnlyList<NodeWrite> writes)
    {
        var batch = new Batch();
        string[] uids = [.. writes.Select(w => w.Uid).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal)];
        await ReadUsageAsync(uids, batch);
        string[] missing = [.. uids.Where(u => !batch.Usage.ContainsKey(u))];
        if (missing.Length > 0)
        {
            foreach (string uid in missing)
            {
                string node = "users/" + uid;
                await Command(
                    "INSERT INTO node_usage (uid, bytes, nodes) SELECT @uid, " + NodeTree.MeasuredColumns + " FROM nodes WHERE path = @p OR (path > @lo AND path < @hi) " +
                    "ON CONFLICT (uid) DO NOTHING",
                    ("uid", uid), ("p", node), ("lo", node + "/"), ("hi", node + "0")).ExecuteNonQueryAsync();
            }
            await ReadUsageAsync(missing, batch);
            if (missing.FirstOrDefault(u => !batch.Usage.ContainsKey(u)) is { } lost)
                throw new InvalidOperationException("no usage row for '" + lost + "'");
        }

        // The rows at or above a written path, and the accounts' own rows: "users/<uid>" itself and everything
        // beneath it. Of these, only the values of rows above a written path are read (a write may go inside one);
        // a row at a written path is replaced, and its size alone counts.
        var wanted = new HashSet<string>(StringComparer.Ordinal);
        var above = new HashSet<string>(StringComparer.Ordinal);
        foreach (var write in writes)
        {
            for (int slash = write.Path.IndexOf('/'); slash > 0; slash = write.Path.IndexOf('/', slash + 1)) above.Add(write.Path[..slash]);
            wanted.Add(write.Path);
        }
        wanted.UnionWith(above);
        // Rows of a join lock as rows of the nodes table only.
        string rowLock = lockRows(), lockNodes = rowLock.Length == 0 ? "" : rowLock + " OF n";
        string sizeAndValue = "length(n.path) + length(n.value), CASE WHEN n.path IN (SELECT item FROM " + listTable("@above") + ") THEN n.value END";
        await using var r = await Command(
            "SELECT n.path, " + sizeAndValue + " FROM nodes n WHERE n.path IN (SELECT item FROM " + listTable("@wanted") + ")" + lockRows() + ";" +
            "SELECT n.path, " + sizeAndValue + " FROM nodes n JOIN " + listTable("@uids") +
            " ON n.path > 'users/' || item || '/' AND n.path < 'users/' || item || '0'" + lockNodes,
            ("above", listValue([.. above])), ("wanted", listValue([.. wanted])), ("uids", listValue(uids))).ExecuteReaderAsync();
        do
        {
            while (await r.ReadAsync())
                batch.Rows[r.GetString(0)] = new Row(new StorageUsage(Convert.ToInt64(r.GetValue(1), System.Globalization.CultureInfo.InvariantCulture), 1),
                    r.IsDBNull(2) ? null : r.GetString(2));
        }
        while (await r.NextResultAsync());
        return batch;
    }

    async Task ReadUsageAsync(IReadOnlyList<string> uids, Batch batch)
    {
        await using var r = await Command("SELECT uid, bytes, nodes FROM node_usage WHERE uid IN (SELECT item FROM " + listTable("@uids") + ") ORDER BY uid" + lockRows(),
            ("uids", listValue(uids))).ExecuteReaderAsync();
        while (await r.ReadAsync()) batch.Usage[r.GetString(0)] = new StorageUsage(r.GetInt64(1), r.GetInt64(2));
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
            Upsert(batch, a.Path, merged, size);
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
            if (beneath.Length > 0)
            {
                batch.Change("DELETE FROM nodes WHERE path > @lo AND path < @hi", ("lo", lo), ("hi", write.Path + "0"));
                foreach (string p in beneath) batch.Rows.Remove(p);
            }
            if (write.Sealed != null) Upsert(batch, write.Path, write.Sealed, size);
            else if (own != null)
            {
                batch.Change("DELETE FROM nodes WHERE path = @p", ("p", write.Path));
                batch.Rows.Remove(write.Path);
            }
        }
        if (after != usage)
        {
            batch.Usage[write.Uid] = after;
            batch.UsageChanged.Add(write.Uid);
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

    static void Upsert(Batch batch, string path, string sealedJson, StorageUsage size)
    {
        batch.Change("INSERT INTO nodes (path, value) VALUES (@p, @v) ON CONFLICT (path) DO UPDATE SET value = excluded.value", ("p", path), ("v", sealedJson));
        batch.Rows[path] = new Row(size, sealedJson);
    }

    void Allow(StorageUsage before, StorageUsage after)
    {
        if (!limits.Quota.Allows(before, after)) throw new QuotaExceededException();
    }

    /// <summary>The batch's changes, in their order: in one round trip where the database takes a batch of statements.</summary>
    async Task SendAsync(List<(string Sql, (string Name, object? Value)[] Parameters)> changes)
    {
        if (changes.Count == 0) return;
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
