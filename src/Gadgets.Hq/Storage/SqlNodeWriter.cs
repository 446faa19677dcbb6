using System.Data.Common;
using System.Text.Json.Nodes;
using Gadgets.Hq.Secrets;

namespace Gadgets.Hq.Storage;

/// <summary>
/// Commits a batch of node writes in one transaction, on one connection kept open with its commands prepared.
/// Every check that can refuse a write (the stored node's size, the account's quota) comes before the write
/// changes a row, so a refused write leaves nothing behind and the rest of its batch goes on.
/// </summary>
internal sealed class SqlNodeWriter(Func<Task<DbConnection>> open, Func<string> lockRows, SecretBox box, NodeLimits limits) : IAsyncDisposable
{
    DbConnection? connection;
    DbTransaction? transaction;
    readonly Dictionary<string, DbCommand> prepared = new(StringComparer.Ordinal);

    /// <summary>The JSON sealed for the row at <paramref name="path"/>, or <see cref="NodeTooLargeException"/>.</summary>
    public static string SealForRow(SecretBox box, NodeLimits limits, string json, string path) =>
        System.Text.Encoding.UTF8.GetByteCount(json) > limits.MaxStoredNodeBytes ? throw new NodeTooLargeException() : box.Seal(json, path);

    public async Task<Exception?[]> CommitAsync(IReadOnlyList<NodeWrite> writes)
    {
        var outcomes = new Exception?[writes.Count];
        try
        {
            connection ??= await open();
            await using (transaction = await connection.BeginTransactionAsync())
            {
                // One account's writes keep their order. Accounts go in one order, so that HQ nodes sharing a
                // database lock the accounts' rows in the same order and never wait for each other in a circle.
                foreach (int i in Enumerable.Range(0, writes.Count).OrderBy(i => writes[i].Uid, StringComparer.Ordinal))
                {
                    try { await ApplyAsync(writes[i]); }
                    catch (Exception e) when (e is NodeTooLargeException or QuotaExceededException) { outcomes[i] = e; }
                }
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

    async Task ApplyAsync(NodeWrite write)
    {
        var usage = await LockUsageAsync(write.Uid);
        var (own, ancestor) = await NodeTree.StoredAtOrAbove(Command, write.Path, includeSelf: true, lockRows());
        StorageUsage after;
        if (ancestor is { } a)
        {
            // The node lies inside a stored value: that value changes.
            var root = NodeJson.Parse(box.Open(a.Sealed, a.Path), a.Path) as JsonObject ?? new JsonObject();
            string[] relative = NodeTree.Relative(a.Path, write.Path);
            if (write.Json == null) NodeTree.RemoveAt(root, relative);
            else NodeTree.SetAt(root, relative, NodeJson.Parse(write.Json, write.Path));
            string merged = SealForRow(box, limits, root.ToJsonString(), a.Path);
            after = usage - NodeTree.StoredSize(a.Path, a.Sealed) + NodeTree.StoredSize(a.Path, merged);
            Allow(usage, after);
            await Upsert(a.Path, merged);
        }
        else
        {
            // The write replaces what is at or beneath the node: its own row, or, when it has none, rows beneath it.
            var before = own != null ? NodeTree.StoredSize(write.Path, own) : await MeasureBeneathAsync(write.Path);
            after = usage - before + (write.Sealed == null ? default : NodeTree.StoredSize(write.Path, write.Sealed));
            Allow(usage, after);
            if (own == null && before.Nodes > 0)
                await Command("DELETE FROM nodes WHERE path > @lo AND path < @hi", ("lo", write.Path + "/"), ("hi", write.Path + "0")).ExecuteNonQueryAsync();
            if (write.Sealed != null) await Upsert(write.Path, write.Sealed);
            else if (own != null) await Command("DELETE FROM nodes WHERE path = @p", ("p", write.Path)).ExecuteNonQueryAsync();
        }
        if (after != usage)
            await Command("UPDATE node_usage SET bytes = @b, nodes = @n WHERE uid = @uid", ("b", after.Bytes), ("n", after.Nodes), ("uid", write.Uid)).ExecuteNonQueryAsync();
    }

    void Allow(StorageUsage before, StorageUsage after)
    {
        if (!limits.Quota.Allows(before, after)) throw new QuotaExceededException();
    }

    /// <summary>
    /// The account's usage, its row locked for the write. An account whose nodes were stored before usage was
    /// kept has them counted here, once.
    /// </summary>
    async Task<StorageUsage> LockUsageAsync(string uid)
    {
        if (await ReadUsageAsync(uid) is { } usage) return usage;
        string node = "users/" + uid;
        await Command(
            "INSERT INTO node_usage (uid, bytes, nodes) SELECT @uid, " + NodeTree.MeasuredColumns + " FROM nodes WHERE path = @p OR (path > @lo AND path < @hi) " +
            "ON CONFLICT (uid) DO NOTHING",
            ("uid", uid), ("p", node), ("lo", node + "/"), ("hi", node + "0")).ExecuteNonQueryAsync();
        return await ReadUsageAsync(uid) ?? throw new InvalidOperationException("no usage row for '" + uid + "'");
    }

    async Task<StorageUsage?> ReadUsageAsync(string uid)
    {
        await using var r = await Command("SELECT bytes, nodes FROM node_usage WHERE uid = @uid" + lockRows(), ("uid", uid)).ExecuteReaderAsync();
        return await r.ReadAsync() ? new StorageUsage(r.GetInt64(0), r.GetInt64(1)) : null;
    }

    async Task<StorageUsage> MeasureBeneathAsync(string path)
    {
        await using var r = await Command("SELECT " + NodeTree.MeasuredColumns + " FROM nodes WHERE path > @lo AND path < @hi",
            ("lo", path + "/"), ("hi", path + "0")).ExecuteReaderAsync();
        await r.ReadAsync();
        return new StorageUsage(Convert.ToInt64(r.GetValue(0), System.Globalization.CultureInfo.InvariantCulture),
            Convert.ToInt64(r.GetValue(1), System.Globalization.CultureInfo.InvariantCulture));
    }

    Task<int> Upsert(string path, string sealedJson) =>
        Command("INSERT INTO nodes (path, value) VALUES (@p, @v) ON CONFLICT (path) DO UPDATE SET value = excluded.value",
            ("p", path), ("v", sealedJson)).ExecuteNonQueryAsync();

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
