using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Gadgets.Bench.Hq;
using Gadgets.Bench.HqCluster;
using Gadgets.Data;
using Gadgets.Hq.Tests.Support;
using Gadgets.Platform;
using MimeKit;

// The scaled HQ under load, in one run: progress writes and sign-ins through HAProxy to 1, 2 and 3 HQ nodes on
// one PostgreSQL (fsync on), each phase with its throughput, latency and what every part of the deployment used.
// By default each part gets cores of its own (taskset), so that a node is a small machine of its own and the
// database and the balancer are seen reaching their limits; --shared lets every part use every core.
// usage: Gadgets.Bench.HqCluster [--clients N] [--seconds S] [--node-cores N] [--db-cores N] [--balancer-cores N] [--shared]
//          [--nodes 1,3] [--writes-only] [--statements] [--pg name=value]… [--warm-up S]
// --nodes runs only those node counts (the goals need 1 and 3), --writes-only skips the sign-in phases,
// --statements prints each write phase's costliest statements from PostgreSQL's statement statistics, and --pg
// sets a server setting on top of the deployment's (to try one). --warm-up S first sends writes to all the nodes
// for S seconds, so that each node's code is compiled to its last tier before any phase is measured (a node on one
// core under full load was seen still running much of it unoptimised after 20 s).
// The balancer gets two cores: HAProxy runs a thread per core it is given, and on one core it was the cluster's
// limit (95 % busy at 28,500 requests/s with three nodes), which a balancer machine of its own would not be.
int clients = 400, seconds = 20, nodeCores = 2, dbCores = 5, balancerCores = 2, warmUp = 0;
bool shared = false, writesOnly = false, statements = false;
const int MaxNodes = 3;
int[] nodeCounts = [.. Enumerable.Range(1, MaxNodes)];
var serverSettings = new List<string>();
for (int i = 0; i < args.Length; i++)
{
    int Number() => int.Parse(args[++i], CultureInfo.InvariantCulture);
    switch (args[i])
    {
        case "--clients": clients = Number(); break;
        case "--seconds": seconds = Number(); break;
        case "--warm-up": warmUp = Number(); break;
        case "--node-cores": nodeCores = Number(); break;
        case "--db-cores": dbCores = Number(); break;
        case "--balancer-cores": balancerCores = Number(); break;
        case "--shared": shared = true; break;
        case "--writes-only": writesOnly = true; break;
        case "--statements": statements = true; break;
        case "--pg": serverSettings.Add(args[++i]); break;
        case "--nodes": nodeCounts = [.. args[++i].Split(',').Select(n => int.Parse(n, CultureInfo.InvariantCulture))]; break;
        default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
    }
}
if (nodeCounts.Any(n => n < 1 || n > MaxNodes))
{
    Console.Error.WriteLine($"--nodes takes counts from 1 to {MaxNodes}");
    return 2;
}
if (statements) serverSettings.Add(StatementProfile.ServerSetting);

int cores = Environment.ProcessorCount;
// The clients get what is left: with the defaults on 16 cores, 16 - 6 - 1 - 3 x 2 = 3. The
// defaults need at least 15 cores to leave them two.
int clientCores = cores - dbCores - balancerCores - MaxNodes * nodeCores;
if (!shared && clientCores < 2)
{
    Console.Error.WriteLine($"{cores} cores are too few for cores of their own ({dbCores} + {balancerCores} + {MaxNodes} x {nodeCores} + 2 for the clients): use --shared");
    return 2;
}
// Null stands for no cores of its own and runs through all the sets below. With --shared the range
// is never built, so a negative clientCores does no harm.
IReadOnlyList<int>? Cores(int first, int count) => shared ? null : [.. Enumerable.Range(first, count)];
// The sets follow one another without overlap. With the defaults on 16 cores the database has 0-5,
// the balancer 6, the nodes 7-8, 9-10 and 11-12, and the clients 13-15.
var dbSet = Cores(0, dbCores);
var balancerSet = Cores(dbCores, balancerCores);
var nodeSets = Enumerable.Range(0, MaxNodes).Select(n => Cores(dbCores + balancerCores + n * nodeCores, nodeCores)).ToArray();
var clientSet = Cores(cores - clientCores, clientCores);
// Each core sets one bit, so cores 13 to 15 give 0xE000. The long constant keeps cores above 31
// from wrapping round; the mask has room for 64.
if (clientSet != null && OperatingSystem.IsLinux())
    Process.GetCurrentProcess().ProcessorAffinity = (nint)clientSet.Aggregate(0L, (mask, c) => mask | (1L << c));

var settings = GadgetSettings.Load();
var encoding = new KeycodeEncoding(settings);
Log.ToConsole = false;

Console.WriteLine($"machine: {cores} cores, load average {LoadAverage()}; busy {MachineBusy(TimeSpan.FromSeconds(3)):P0} over 3 s before the run (other work)");
using var database = PostgresServer.Durable(maxConnections: MaxNodes * 50 + 20, dbSet == null ? null : CpuMeter.List(dbSet), serverSettings);
if (HqCluster.Unavailable(database) is { } why)
{
    Console.Error.WriteLine(why);
    return 2;
}
await using var cluster = await HqCluster.StartAsync(database, new ClusterLayout(MaxNodes)
{
    ClientBuckets = false,
    BalancerCpus = balancerSet == null ? null : CpuMeter.List(balancerSet),
    NodeCpus = n => nodeSets[n] == null ? null : CpuMeter.List(nodeSets[n]!),
});
Console.WriteLine(shared
    ? "layout: every part on every core"
    : $"layout: PostgreSQL on cores {CpuMeter.List(dbSet!)}, HAProxy {CpuMeter.List(balancerSet!)}, " +
      string.Join(", ", nodeSets.Select((s, n) => $"node{n + 1} {CpuMeter.List(s!)}")) + $", the {clients} clients {CpuMeter.List(clientSet!)}");
Console.WriteLine("PostgreSQL with fsync on" + string.Concat(serverSettings.Select(setting => ", " + setting)) +
    "; the nodes' per-client buckets off (every client is on loopback)");

using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients + 8, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
{
    BaseAddress = new Uri(cluster.Url + "/"),
    Timeout = TimeSpan.FromSeconds(120),
};

Console.Write($"signing up {clients} agents through the balancer… ");
var signUp = Stopwatch.StartNew();
// These tokens serve the writes of every round, so they must hold for the whole run and on
// whichever node the balancer picks.
var agents = await SignUpAgentsAsync();
Console.WriteLine($"{signUp.Elapsed.TotalSeconds:F0} s");

var meter = new CpuMeter([
    new Part("PostgreSQL", () => CpuMeter.WithChildren(database.ServerPid!.Value), dbSet),
    new Part("HAProxy", () => [cluster.Balancer.Pid], balancerSet),
    .. cluster.Nodes.Select((node, n) => new Part(node.Name, () => [node.Pid], nodeSets[n])),
    new Part("clients", () => [Environment.ProcessId], clientSet),
]);
string progress = JsonSerializer.Serialize(new
{
    timeUpdated = 300_000_000,
    completedStickerIds = Enumerable.Range(0, 20).Select(i => "MISSION_" + i).ToArray(),
    featuresUsed = new[] { "CodeBreaker", "VoiceChanger", "BiometricScanner", "IDCreator" },
    avatarStates = Enumerable.Range(0, 32).ToArray(),
    avatarUsed = true,
});
// The HQ keeps a few sessions per account and ends the oldest, so a sign-in phase ends the sessions an earlier
// sign-in gave: each write phase signs every agent in again first and writes with those sessions.
var tokens = agents.Select(a => a.Token).ToArray();
var phases = new (string Name, Func<Task>? Before, Func<int, Task<string?>> Request)[]
{
    ("progress writes", SignInAgainAsync, async i =>
    {
        using var request = new HttpRequestMessage(HttpMethod.Put, $"v1/db/users/{agents[i].Uid}/gadget-app")
        {
            Content = new StringContent(progress, Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new("Bearer", tokens[i]);
        using var response = await http.SendAsync(request);
        return response.StatusCode == HttpStatusCode.OK ? null : "HTTP " + (int)response.StatusCode;
    }),
    ("sign-ins", null, async i =>
    {
        using var response = await http.PostAsJsonAsync("v1/sessions", new { email = agents[i].Email, password = agents[i].Keycode });
        return response.StatusCode == HttpStatusCode.OK ? null : "HTTP " + (int)response.StatusCode;
    }),
};

// Where the database's side of each phase's time goes: the HQ's connections, sampled from another database.
string monitor = database.NewDatabase();
await using var waits = await WaitSampler.StartAsync(monitor);
await using var profile = statements ? await StatementProfile.StartAsync(monitor) : null;
var results = new Dictionary<(int Nodes, string Phase), LoadResult>();
bool errors = false;
if (writesOnly) phases = phases[..1];
if (warmUp > 0)
{
    Console.WriteLine($"warming every node up: writes through all {MaxNodes} for {warmUp} s");
    await phases[0].Before!();
    await LoadRun.RunAsync("warm-up", clients, TimeSpan.FromSeconds(warmUp), phases[0].Request);
}
foreach (int n in nodeCounts)
{
    for (int k = 0; k < MaxNodes; k++) await cluster.Balancer.SetInPoolAsync(cluster.Nodes[k].Name, k < n);
    for (int k = 0; k < MaxNodes; k++) await cluster.Balancer.WaitForAsync(cluster.Nodes[k].Name, k < n ? "UP" : "MAINT", TimeSpan.FromSeconds(30));
    Console.WriteLine();
    Console.WriteLine($"{n} node{(n > 1 ? "s" : "")} in the pool");
    foreach (var (name, before, request) in phases)
    {
        if (before != null) await before();
        await LoadRun.RunAsync("warm-up", clients, TimeSpan.FromSeconds(3), request);
        if (profile != null) await profile.ResetAsync();
        var start = meter.Read();
        waits.Reset();
        var result = await LoadRun.RunAsync(name, clients, TimeSpan.FromSeconds(seconds), request);
        string waited = waits.Report();
        var (uses, machine) = meter.Between(start, meter.Read());
        results[(n, name)] = result;
        errors |= result.Errors > 0;
        Console.WriteLine("  " + result);
        // Why requests failed: the nodes' store outages, and the balancer's view of the nodes going down.
        if (result.Errors > 0)
        {
            foreach (var node in cluster.Nodes)
                foreach (string line in node.Log.Split('\n').Where(l => l.Contains("HqServer--Store", StringComparison.Ordinal)).Take(3))
                    Console.WriteLine($"    {node.Name}: {line.Trim()}");
            foreach (string line in cluster.Balancer.Log.Split('\n').Where(l => l.Contains(" is DOWN", StringComparison.Ordinal) || l.Contains(" is UP", StringComparison.Ordinal)).TakeLast(6))
                Console.WriteLine($"    HAProxy: {line.Trim()}");
        }
        Console.WriteLine($"    cores used: {string.Join("; ", uses.Where(u => u.CoresUsed >= 0.05 || u.CoresGiven != null))}");
        Console.WriteLine($"    the HQ's PostgreSQL connections, on average: {waited}");
        if (result.PerSecond > 0)
            Console.WriteLine("    CPU-seconds per 1,000 answered: " + string.Join(", ", uses.Where(u => u.CoresUsed >= 0.05)
                .Select(u => $"{u.Name} {u.CoresUsed * 1000 / result.PerSecond:F3}")) +
                $"; the nodes together {uses.Where(u => u.Name.StartsWith("node", StringComparison.Ordinal)).Sum(u => u.CoresUsed) * 1000 / result.PerSecond:F3}");
        Console.WriteLine($"    machine busy {machine:P0}, load average {LoadAverage()}");
        if (profile != null)
            Console.WriteLine("    the costliest statements:" + Environment.NewLine + await profile.ReportAsync(8) + Environment.NewLine +
                await StatementProfile.TablesAsync(cluster.ConnectionString));
    }
}

Console.WriteLine();
foreach (var (name, _, _) in phases)
{
    var first = results[(nodeCounts[0], name)];
    Console.WriteLine($"{name}: " + string.Join(", ", nodeCounts.Select(n =>
        $"{n} node{(n > 1 ? "s" : "")} {results[(n, name)].PerSecond:F0}/s (x{results[(n, name)].PerSecond / first.PerSecond:F2}, " +
        $"p99 {results[(n, name)].P99Ms:F0} ms, failed {results[(n, name)].FailedShare:P1})")));
}
if (!nodeCounts.Contains(1) || !nodeCounts.Contains(MaxNodes)) return errors ? 1 : 0;
// A goal is met only where no request of the phases it reads failed.
var oneNode = results[(1, "progress writes")];
var allNodes = results[(MaxNodes, "progress writes")];
var writePhases = nodeCounts.Select(n => results[(n, "progress writes")]).ToArray();
Console.WriteLine($"goals (a phase with any failed request meets none): one node >= 7,000 writes/s: {Met(oneNode.Meets(oneNode.PerSecond >= 7000))}; " +
    $"{MaxNodes} nodes >= 2.9x one: {Met(oneNode.Meets(allNodes.Meets(allNodes.PerSecond >= 2.9 * oneNode.PerSecond)))}; " +
    $"write p99 < 60 ms at {clients} clients with {string.Join(", ", nodeCounts)} nodes: {Met(writePhases.All(r => r.Meets(r.P99Ms < 60)))}");
return errors ? 1 : 0;

static string Met(bool met) => met ? "met" : "NOT met";

async Task<(string Uid, string Email, string Keycode, string Token)[]> SignUpAgentsAsync()
{
    string[] guardians = [.. Enumerable.Range(0, clients).Select(n => $"cluster.guardian.{n}.{Guid.NewGuid():N}@example.org")];
    // Every account is created before the outbox is read, so that one pass over the mails finds
    // all the keycodes.
    await Task.WhenAll(guardians.Select(async (g, n) =>
        (await http.PostAsJsonAsync("v1/accounts", new { email = g, password = "hqrq" + (100000 + n) })).EnsureSuccessStatusCode()));
    // Every node writes to the one outbox: read it once.
    var keycodes = Directory.GetFiles(cluster.OutboxFolder, "*.eml").Select(f => MimeMessage.Load(f))
        .ToDictionary(m => m.To.Mailboxes.Single().Address, m => KeycodeOf(m), StringComparer.OrdinalIgnoreCase);
    // Results keep the order of guardians, so agents[i] belongs to client i. A guardian without a
    // mail fails at the dictionary lookup and ends the run.
    return await Task.WhenAll(guardians.Select(async (g, n) =>
    {
        string keycode = keycodes[g];
        string prepared = encoding.TranslateVerificationToEmail(g, keycode);
        using var session = await http.PostAsJsonAsync("v1/sessions", new { email = prepared, password = keycode });
        var answer = JsonDocument.Parse(await session.EnsureSuccessStatusCode().Content.ReadAsStringAsync()).RootElement;
        string token = answer.GetProperty("token").GetString()!, uid = answer.GetProperty("uid").GetString()!;
        string email = encoding.TranslateUsernameToEmail($"Cluster Agent {n} {uid[..6]}");
        // Signs in under the prepared address first and only then changes it; from here on the
        // agent signs in with the new address and the same keycode.
        await SendAsync(HttpMethod.Post, "v1/accounts/me/reauthenticate", token, new { email = prepared, password = keycode });
        await SendAsync(HttpMethod.Patch, "v1/accounts/me", token, new { email });
        return (uid, email, keycode, token);
    }));
}

async Task SignInAgainAsync()
{
    await Task.WhenAll(agents.Select(async (agent, i) =>
    {
        using var session = await http.PostAsJsonAsync("v1/sessions", new { email = agent.Email, password = agent.Keycode });
        var answer = JsonDocument.Parse(await session.EnsureSuccessStatusCode().Content.ReadAsStringAsync()).RootElement;
        tokens[i] = answer.GetProperty("token").GetString()!;
    }));
}

// Throws on any status but success, so a half-made agent never enters the load.
async Task SendAsync(HttpMethod method, string path, string token, object body)
{
    using var request = new HttpRequestMessage(method, path) { Content = JsonContent.Create(body) };
    request.Headers.Authorization = new("Bearer", token);
    using var response = await http.SendAsync(request);
    response.EnsureSuccessStatusCode();
}

string KeycodeOf(MimeMessage mail)
{
    // Takes the lines of the form digit, point, space, text, in the order of the mail, and turns
    // each text into its index in KC_DESCS, or -1 if it is not there.
    int[] symbols = [.. (mail.TextBody ?? "").Split('\n').Select(l => l.Trim())
        .Where(l => l.Length > 3 && char.IsDigit(l[0]) && l[1] == '.')
        .Select(l => KeycodeEncoding.KC_DESCS.ToList().IndexOf(l[3..]))];
    return encoding.KeycodeIndexesToString(symbols, false);
}

// Reads /proc without a fallback, so the benchmark needs Linux, as CpuMeter does.
static string LoadAverage() => string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3));

// A meter without parts still reads the machine's own line. On 8 cores, 3 s are about 2,400 ticks,
// and 600 busy ones give 25 %.
static double MachineBusy(TimeSpan over)
{
    var meter = new CpuMeter([]);
    var start = meter.Read();
    Thread.Sleep(over);
    return meter.Between(start, meter.Read()).MachineBusy;
}
