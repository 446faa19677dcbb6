using System.Globalization;
using System.Text;
using Npgsql;

namespace Gadgets.Bench.HqCluster;

/// <summary>
/// The statements the HQ's connections ran over a phase, from PostgreSQL's own statement statistics (the server
/// started with them loaded): for the costliest, how often each ran, the rows it touched and its time in the
/// database per run, so that a statement whose cost grows with the number of nodes shows.
/// </summary>
public sealed class StatementProfile : IAsyncDisposable
{
    /// <summary>The server setting that loads the statistics; the server must start with it.</summary>
    public const string ServerSetting = "shared_preload_libraries=pg_stat_statements";

    readonly NpgsqlConnection connection;

    StatementProfile(NpgsqlConnection connection) => this.connection = connection;

    /// <param name="connectionString">Any database of the server but the HQ's: its own statements are left out.</param>
    public static async Task<StatementProfile> StartAsync(string connectionString)
    {
        var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using (var create = new NpgsqlCommand("CREATE EXTENSION IF NOT EXISTS pg_stat_statements", connection))
            await create.ExecuteNonQueryAsync();
        return new StatementProfile(connection);
    }

    /// <summary>Forgets what was counted so far: the next report covers the time from now.</summary>
    public async Task ResetAsync()
    {
        await using var reset = new NpgsqlCommand("SELECT pg_stat_statements_reset()", connection);
        await reset.ExecuteNonQueryAsync();
    }

    /// <summary>The <paramref name="top"/> statements by total time in the database, one line each.</summary>
    public async Task<string> ReportAsync(int top)
    {
        await using var command = new NpgsqlCommand(
            "SELECT calls, rows, total_exec_time, shared_blks_hit + shared_blks_read, wal_bytes, left(regexp_replace(query, '\\s+', ' ', 'g'), 110) " +
            "FROM pg_stat_statements WHERE dbid <> (SELECT oid FROM pg_database WHERE datname = current_database()) " +
            "ORDER BY total_exec_time DESC LIMIT @top", connection);
        command.Parameters.AddWithValue("top", top);
        var lines = new StringBuilder();
        await using var r = await command.ExecuteReaderAsync();
        while (await r.ReadAsync())
        {
            long calls = r.GetInt64(0);
            double each = r.GetDouble(2) / Math.Max(1, calls);
            lines.Append(CultureInfo.InvariantCulture, $"      {r.GetDouble(2) / 1000,7:F2} s  {calls,8} runs  {each,8:F3} ms a run  ")
                .Append(CultureInfo.InvariantCulture, $"{(double)r.GetInt64(1) / Math.Max(1, calls),7:F1} rows  {r.GetInt64(3) / (double)Math.Max(1, calls),8:F1} buffers  ")
                .Append(CultureInfo.InvariantCulture, $"{Convert.ToDouble(r.GetValue(4), CultureInfo.InvariantCulture) / Math.Max(1, calls),9:F0} WAL bytes a run  {r.GetString(5)}")
                .AppendLine();
        }
        return lines.ToString().TrimEnd();
    }

    /// <summary>
    /// The HQ's busiest tables as they stand (live and dead rows, pages on disk, vacuums so far) and the server's
    /// checkpoints so far: what a phase leaves for the next to work through.
    /// </summary>
    public static async Task<string> TablesAsync(string hqConnectionString)
    {
        await using var hq = new NpgsqlConnection(hqConnectionString);
        await hq.OpenAsync();
        await using var command = new NpgsqlCommand(
            "SELECT relname, n_live_tup, n_dead_tup, pg_relation_size(relid) / 8192, pg_indexes_size(relid) / 8192, autovacuum_count, n_tup_hot_upd, n_tup_upd " +
            "FROM pg_stat_user_tables WHERE relname IN ('nodes', 'node_usage', 'sessions', 'attempts', 'attempt_tries') ORDER BY relname;" +
            "SELECT checkpoints_timed + checkpoints_req, buffers_checkpoint FROM pg_stat_bgwriter", hq);
        var lines = new StringBuilder("      tables (live, dead rows, table/index pages, autovacuums, HOT/all updates):");
        await using var r = await command.ExecuteReaderAsync();
        while (await r.ReadAsync())
            lines.Append(CultureInfo.InvariantCulture, $" {r.GetString(0)} {r.GetInt64(1)}, {r.GetInt64(2)}, {r.GetInt64(3)}/{r.GetInt64(4)}, {r.GetInt64(5)}, {r.GetInt64(6)}/{r.GetInt64(7)};");
        await r.NextResultAsync();
        await r.ReadAsync();
        lines.Append(CultureInfo.InvariantCulture, $" checkpoints so far {r.GetInt64(0)} ({r.GetInt64(1)} buffers written)");
        return lines.ToString();
    }

    public ValueTask DisposeAsync() => connection.DisposeAsync();
}
