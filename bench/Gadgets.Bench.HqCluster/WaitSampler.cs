using System.Globalization;
using Npgsql;

namespace Gadgets.Bench.HqCluster;

/// <summary>
/// What the HQ's PostgreSQL connections are doing, sampled every few milliseconds over a phase from
/// pg_stat_activity: running a statement on a processor, waiting inside the database (for the disk's sync of
/// the log, for a lock, …), or waiting for their node between statements of an open transaction (the node is
/// working or the network is slow). The connections of a node's writer show where a batch's time goes.
/// </summary>
public sealed class WaitSampler : IAsyncDisposable
{
    readonly NpgsqlConnection connection;
    readonly CancellationTokenSource stop = new();
    readonly Dictionary<string, long> counts = [];
    readonly Task running;
    long samples;

    WaitSampler(NpgsqlConnection connection)
    {
        this.connection = connection;
        running = Task.Run(SampleAsync);
    }

    /// <param name="connectionString">Any database of the server but the HQ's: its own connection is left out.</param>
    public static async Task<WaitSampler> StartAsync(string connectionString)
    {
        var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        return new WaitSampler(connection);
    }

    async Task SampleAsync()
    {
        await using var command = new NpgsqlCommand(
            "SELECT state, wait_event_type, wait_event FROM pg_stat_activity " +
            "WHERE backend_type = 'client backend' AND datname <> current_database() AND state IN ('active', 'idle in transaction')", connection);
        await command.PrepareAsync();
        using var every = new PeriodicTimer(TimeSpan.FromMilliseconds(5));
        try
        {
            while (await every.WaitForNextTickAsync(stop.Token))
            {
                await using var r = await command.ExecuteReaderAsync(stop.Token);
                lock (counts)
                {
                    samples++;
                    while (r.Read())
                    {
                        string what = r.GetString(0) == "active"
                            ? (r.IsDBNull(1) ? "running a statement" : "waiting in the database for " + r.GetString(1) + ":" + r.GetString(2))
                            : "in a transaction, waiting for its node";
                        counts[what] = counts.GetValueOrDefault(what) + 1;
                    }
                }
            }
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>Clears what was counted so far: the next report covers the time from now.</summary>
    public void Reset()
    {
        lock (counts)
        {
            counts.Clear();
            samples = 0;
        }
    }

    /// <summary>Each state's mean number of connections in it, most first.</summary>
    public string Report()
    {
        lock (counts)
            return samples == 0 ? "no samples" : string.Join("; ", counts.OrderByDescending(c => c.Value)
                .Select(c => c.Key + " " + ((double)c.Value / samples).ToString("F2", CultureInfo.InvariantCulture)));
    }

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync();
        await running;
        await connection.DisposeAsync();
        stop.Dispose();
    }
}
