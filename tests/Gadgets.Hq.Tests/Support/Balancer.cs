using System.Diagnostics;
using System.Net.Sockets;
using System.Text;

namespace Gadgets.Hq.Tests.Support;

/// <summary>What the balancer knows of one node: its state ("UP", "DOWN", "MAINT", …) and the requests it answered.</summary>
public sealed record NodeStat(string Status, long Requests, long Errors5xx);

/// <summary>
/// HAProxy (the Debian package) with the deployment's own deploy/haproxy.cfg in front of the given nodes, on a
/// loopback port. Its statistics socket tells each node's state and count; nodes can be taken out and put back.
/// When haproxy is missing, <see cref="Unavailable"/> says why.
/// </summary>
public sealed class Balancer : IDisposable
{
    const string Executable = "/usr/sbin/haproxy";
    readonly string socket;
    readonly ChildProcess process;

    public static string? Unavailable => File.Exists(Executable) ? null : "HAProxy not found (" + Executable + "; apt-get install haproxy): the balancer cases are skipped";

    /// <param name="nodes">Each node's name and loopback port.</param>
    /// <param name="folder">Where its node list and socket go.</param>
    public Balancer(IEnumerable<(string Name, int Port)> nodes, string folder, int port, string? cpus = null)
    {
        Port = port;
        socket = Path.Combine(folder, "haproxy.sock");
        string nodeList = Path.Combine(folder, "nodes.cfg");
        File.WriteAllLines(nodeList, ["backend hq-nodes", .. nodes.Select(n => $"    server {n.Name} 127.0.0.1:{n.Port}")]);

        process = new ChildProcess([Executable, "-db", "-f", RepoFile("deploy/haproxy.cfg"), "-f", nodeList],
            new Dictionary<string, string> { ["HQ_BIND"] = "127.0.0.1:" + port, ["HQ_BALANCER_SOCKET"] = socket }, cpus);
    }

    public int Port { get; }
    public string Url => "http://127.0.0.1:" + Port;
    public int Pid => process.Pid;

    /// <summary>What haproxy said: nodes going down and up, alerts.</summary>
    public string Log => process.Log;

    /// <summary>Each node's state and counts, by name.</summary>
    public async Task<IReadOnlyDictionary<string, NodeStat>> StatsAsync()
    {
        string csv = await CommandAsync("show stat");
        var lines = csv.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        string[] header = lines[0].TrimStart('#', ' ').Split(',');
        int Column(string name) => Array.IndexOf(header, name);
        int pxname = Column("pxname"), svname = Column("svname"), status = Column("status"), e5 = Column("hrsp_5xx");
        int[] answered = [Column("hrsp_1xx"), Column("hrsp_2xx"), Column("hrsp_3xx"), Column("hrsp_4xx"), e5];
        var stats = new Dictionary<string, NodeStat>();
        foreach (string[] f in lines.Skip(1).Select(l => l.Split(',')))
        {
            if (f[pxname] != "hq-nodes" || f[svname] is "BACKEND" or "FRONTEND") continue;
            stats[f[svname]] = new NodeStat(f[status], answered.Sum(i => long.Parse(f[i], System.Globalization.CultureInfo.InvariantCulture)),
                long.Parse(f[e5], System.Globalization.CultureInfo.InvariantCulture));
        }
        return stats;
    }

    /// <summary>Waits until the balancer sees the node in <paramref name="status"/> ("UP", "DOWN", …).</summary>
    public async Task WaitForAsync(string node, string status, TimeSpan patience)
    {
        var clock = Stopwatch.StartNew();
        string seen = "";
        while (clock.Elapsed < patience)
        {
            if (!process.Running) throw new InvalidOperationException("haproxy exited:\n" + Log);
            try
            {
                seen = (await StatsAsync()).TryGetValue(node, out var stat) ? stat.Status : "(unknown)";
                if (seen.StartsWith(status, StringComparison.Ordinal)) return;
            }
            catch (SocketException) { }
            await Task.Delay(50);
        }
        throw new TimeoutException($"the balancer did not see {node} {status} within {patience.TotalSeconds} s (last: {seen})\n{Log}");
    }

    /// <summary>Takes a node out of the pool (maintenance) or puts it back, as an operator does.</summary>
    public Task SetInPoolAsync(string node, bool inPool) => CommandAsync($"set server hq-nodes/{node} state {(inPool ? "ready" : "maint")}");

    async Task<string> CommandAsync(string command)
    {
        using var client = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        await client.ConnectAsync(new UnixDomainSocketEndPoint(socket));
        await client.SendAsync(Encoding.ASCII.GetBytes(command + "\n"));
        using var answer = new MemoryStream();
        var buffer = new byte[16 * 1024];
        for (int n; (n = await client.ReceiveAsync(buffer)) > 0;) answer.Write(buffer, 0, n);
        return Encoding.ASCII.GetString(answer.ToArray());
    }

    /// <summary>A file of the repository, by its path from the root (where Gadgets.slnx is).</summary>
    public static string RepoFile(string relative)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Gadgets.slnx"))) dir = dir.Parent;
        return Path.Combine(dir?.FullName ?? throw new InvalidOperationException("the repository root (Gadgets.slnx) is not above " + AppContext.BaseDirectory), relative);
    }

    public void Dispose() => process.Dispose();
}
