using System.Security.Cryptography;

namespace Gadgets.Hq.Tests.Support;

/// <summary>How a cluster is laid out: node count, the nodes' options, and (for benchmarks) the cores of each part.</summary>
public sealed record ClusterLayout(int Nodes)
{
    /// <summary>Off for load runs, where every client is one address.</summary>
    public bool ClientBuckets { get; init; } = true;
    public int DrainSeconds { get; init; } = 3;
    public string? BalancerCpus { get; init; }
    /// <summary>Cores of node i (from 0), or null for no pinning.</summary>
    public Func<int, string?> NodeCpus { get; init; } = _ => null;
}

/// <summary>
/// The deployment of deploy/ made for a test or a benchmark: a PostgreSQL server, N HQ node processes on loopback
/// sharing it, one data key and one mail outbox, and HAProxy in front with the deployment's configuration.
/// </summary>
public sealed class HqCluster : IAsyncDisposable
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    readonly string folder;

    HqCluster(PostgresServer database, string connectionString, IReadOnlyList<HqNodeProcess> nodes, Balancer balancer, string folder)
    {
        Database = database;
        ConnectionString = connectionString;
        Nodes = nodes;
        Balancer = balancer;
        this.folder = folder;
    }

    public PostgresServer Database { get; }
    /// <summary>The nodes' database on <see cref="Database"/>.</summary>
    public string ConnectionString { get; }
    public IReadOnlyList<HqNodeProcess> Nodes { get; }
    public Balancer Balancer { get; }
    /// <summary>The mail outbox every node writes to.</summary>
    public string OutboxFolder => Path.Combine(folder, "hq-data", "outbox");
    public string Url => Balancer.Url;

    /// <summary>Why a cluster cannot be made here (no PostgreSQL, no HAProxy), or null.</summary>
    public static string? Unavailable(PostgresServer database) => database.Unavailable ?? Balancer.Unavailable;

    /// <summary>Starts the nodes on a new database of <paramref name="database"/> and waits until the balancer sends to all of them.</summary>
    public static async Task<HqCluster> StartAsync(PostgresServer database, ClusterLayout layout)
    {
        string folder = Directory.CreateTempSubdirectory("hq-cluster-").FullName;
        string connection = database.NewDatabase();
        string key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        // The balancer's port is chosen first: the nodes put its address in the links they mail.
        int balancerPort = LoopbackPort.Free();
        string[] options = ["--drain-seconds", layout.DrainSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--public-url", "http://127.0.0.1:" + balancerPort.ToString(System.Globalization.CultureInfo.InvariantCulture),
            .. layout.ClientBuckets ? [] : new[] { "--no-client-buckets" }];
        var nodes = Enumerable.Range(0, layout.Nodes)
            .Select(i => new HqNodeProcess("node" + (i + 1), LoopbackPort.Free(), Path.Combine(folder, "hq-data"), connection, key, options, layout.NodeCpus(i)))
            .ToList();
        Balancer? balancer = null;
        try
        {
            // All at once, as a deployment starts them: the schema is made by whichever comes first.
            foreach (var node in nodes) node.Start();
            await Task.WhenAll(nodes.Select(n => n.WaitUntilServingAsync(Patience)));
            balancer = new Balancer(nodes.Select(n => (n.Name, n.Port)), folder, balancerPort, layout.BalancerCpus);
            foreach (var node in nodes) await balancer.WaitForAsync(node.Name, "UP", Patience);
            return new HqCluster(database, connection, nodes, balancer, folder);
        }
        catch
        {
            balancer?.Dispose();
            foreach (var node in nodes) node.Dispose();
            throw;
        }
    }

    /// <summary>Starts a node again (after a kill or a stop) and waits until the balancer sends to it.</summary>
    public async Task RestartAsync(HqNodeProcess node)
    {
        node.Start();
        await node.WaitUntilServingAsync(Patience);
        await Balancer.WaitForAsync(node.Name, "UP", Patience);
    }

    public ValueTask DisposeAsync()
    {
        Balancer.Dispose();
        foreach (var node in Nodes) node.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return ValueTask.CompletedTask;
    }
}
