/*
 * Puts one HQ server under load from many client loops and prints how it fares against the hashing
 * ceiling. The arguments pick the role of the process: two options turn it into a child that
 * hashes or serves, and otherwise it is the parent that drives the load. The parent measures the
 * ceiling while no HQ is up, starts the HQ child, times sign-up requests, signs up one agent per
 * client, then hands over to the mixed or the phased run. The local functions share the top-level
 * variables (the HTTP client, the agents, the data directory, the ceiling), so these must be set
 * before the first call that uses them. The exit code tells whether requests failed in the counted
 * load, not whether goals were met.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Gadgets.Bench.Hq;
using Gadgets.Data;
using Gadgets.Platform;
using MimeKit;

// One HQ node under many concurrent clients on loopback, the HQ in a child process whose resident memory is
// sampled. By default one mixed run: each client signs in, reads its progress, writes it ten times and signs
// out, over and over. --phases runs sign-ins alone, then writes alone, next to the ceiling that password hashing
// sets (the hashes a second of the HQ's hash with as many running at once as the HQ allows), with the HQ's
// collector pauses and its peak resident memory over each phase. Both start with the time of a sign-up request
// for a new address and for one seen before. A goal counts as met only when no request of its phase failed.
// usage: Gadgets.Bench.Hq [--clients N] [--seconds S] [--phases] [--postgres CONNECTION]
int clients = 200, seconds = 300;
bool phases = false;
// Null means the option was not given; a non-null serve makes this process the HQ child.
string? postgres = null, serve = null;
// An option with a value takes it with ++i, so the loop goes on behind the value: for "--clients
// 50" i moves from 0 to 1 for the 50, then to 2. A missing value ends the program with an index
// exception, and an unknown option with exit code 2.
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--clients": clients = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--seconds": seconds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--phases": phases = true; break;
        case "--postgres": postgres = args[++i]; break;
        case "--serve": serve = args[++i]; break;
        // Answers at once, so options after it are not read. The operands are evaluated left to
        // right, which gives the order windows, then seconds, that HashCeiling.MeasureAsync
        // passes.
        case "--hash-ceiling": return HashCeiling.Serve(int.Parse(args[++i], CultureInfo.InvariantCulture), double.Parse(args[++i], CultureInfo.InvariantCulture));
        default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
    }
}
// Waits for the end of the loop because HqChild.StartAsync puts --postgres behind --serve; serving
// from inside the switch would miss it.
if (serve != null) return await HqChild.ServeAsync(serve, postgres);
const int CeilingWindows = 3;
var CeilingWindow = TimeSpan.FromSeconds(10);

var settings = GadgetSettings.Load();
var encoding = new KeycodeEncoding(settings);
// Shared with the HQ child, which gets it as its data directory; KeycodeOfMail reads the sign-up
// mails from the outbox folder below it.
string dataDir = Directory.CreateTempSubdirectory("hq-bench-").FullName;
Log.ToConsole = false;

int cores = Environment.ProcessorCount;
Console.WriteLine($"machine: {cores} cores, load average {LoadAverage()} before the hash ceiling");
// Runs to its end before the HQ child starts, so that the two do not compete for the cores.
var ceiling = await HashCeiling.MeasureAsync(CeilingWindows, CeilingWindow);
// The mixed run compares with this value; the phased run replaces it with a mean over its own
// slices.
double hashLimit = ceiling.PerSecond;

Console.WriteLine($"load average {LoadAverage()} before the load");
// Returns once the child has printed its first line, which it does after its server has started,
// so the address can be used at once.
var hq = await HqChild.StartAsync(dataDir, postgres);
// One connection for each client loop and a few to spare. With fewer than clients, requests would
// queue inside this handler and their waiting would be counted as latency of the HQ.
using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients + 8, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
{
    BaseAddress = new Uri(hq.BaseUrl + "/"),
    Timeout = TimeSpan.FromSeconds(60),
};
Console.WriteLine($"HQ {hq.BaseUrl} (process {hq.Id}, {hq.Collector}), store {hq.Store}; quota and read bound at their defaults, per-client buckets off");
Console.WriteLine(ceiling);

var (fresh, seen) = await SignUpRequestTimes(40);
Console.WriteLine($"sign-up request, 40 each: new address median {Median(fresh):F0} ms ({fresh.Min():F0}-{fresh.Max():F0}), " +
    $"address seen before median {Median(seen):F0} ms ({seen.Min():F0}-{seen.Max():F0})");

Console.Write($"signing up {clients} agents… ");
var setup = Stopwatch.StartNew();
// The sign-ups run at once, and WhenAll keeps the order of its tasks, so agents[i] belongs to
// client i in both runs.
var agents = await Task.WhenAll(Enumerable.Range(0, clients).Select(i => SignUpAsync(i)));
Console.WriteLine($"{setup.Elapsed.TotalSeconds:F1} s; resident memory of the HQ {Mib(hq.ResidentBytes())}");

// True means that a counted request failed, which becomes exit code 1; a missed goal alone still
// ends with 0.
bool failed = phases ? await RunPhasesAsync() : await RunMixedAsync();
Console.WriteLine($"machine load average after: {LoadAverage()}");
// Closes the child's input and waits for its exit, so it must come before the deletion of the
// directory the child works in.
await hq.DisposeAsync();
try { Directory.Delete(dataDir, true); } catch (IOException) { }
return failed ? 1 : 0;

async Task<bool> RunMixedAsync()
{
    var duration = TimeSpan.FromSeconds(seconds);
    var load = new MixedLoad(clients, duration);
    // A plain list without a lock: the first sample goes in before the sampler starts, the last
    // after it has been awaited, and in between the sampler alone adds to it.
    var samples = new List<(double Seconds, long Bytes)> { (0, hq.ResidentBytes()) };
    using var sampling = new CancellationTokenSource();
    var sampler = Task.Run(async () =>
    {
        using var every = new PeriodicTimer(TimeSpan.FromSeconds(10));
        try
        {
            while (await every.WaitForNextTickAsync(sampling.Token)) samples.Add((load.Elapsed.TotalSeconds, hq.ResidentBytes()));
        }
        catch (OperationCanceledException) { }
    });
    // Each client's loop touches its own element alone, so no interlocked step is needed. The
    // count goes on across cycles, which gives each write of a client a new stamp.
    int[] writesOf = new int[clients];
    await load.RunAsync(async (i, record) =>
    {
        var agent = agents[i];
        string? token = null;
        // The token is read inside the timed request, so the sign-in's latency includes its body,
        // and an answer without a token counts as a failed sign-in.
        await record.Time("sign-in", async () =>
        {
            using var response = await Send(HttpMethod.Post, "v1/sessions", i, null, Json(new { email = agent.Email, password = agent.Keycode }));
            if (response.StatusCode != HttpStatusCode.OK) return "HTTP " + (int)response.StatusCode;
            token = await TokenOf(response);
            return null;
        });
        // A failed sign-in is already recorded. The cycle ends here, so that one failure does not
        // add twelve more from requests without a token; the client's next cycle signs in again.
        if (token == null) return;
        string node = $"v1/db/users/{agent.Uid}/gadget-app";
        await record.Time("read", async () => Status(await Send(HttpMethod.Get, node, i, token, null), HttpStatusCode.OK));
        for (int w = 0; w < 10; w++)
            await record.Time("write", async () =>
                Status(await Send(HttpMethod.Put, node, i, token, Json(ProgressRecord(++writesOf[i]))), HttpStatusCode.OK));
        await record.Time("sign-out", async () => Status(await Send(HttpMethod.Delete, "v1/sessions/current", i, token, null), HttpStatusCode.NoContent));
    });
    // Cancelling ends the timer's wait, and awaiting the sampler makes sure it no longer adds to
    // the list when the last sample is added and the list is read.
    sampling.Cancel();
    await sampler;
    samples.Add((load.Elapsed.TotalSeconds, hq.ResidentBytes()));

    Console.WriteLine($"mixed run: {clients} clients, {load.Elapsed.TotalSeconds:F0} s, each from its own address");
    Console.WriteLine("minute  requests/s  errors  HQ resident memory (MiB): lowest  highest  at the end");
    // Cycles under way when the time is up are finished, so a run of 300 s may last 300.4 s and
    // print a sixth row for the rest.
    for (int m = 0; m < (int)Math.Ceiling(load.Elapsed.TotalMinutes); m++)
    {
        // The half second of slack lets a timer tick that comes a little late, say at 60.2 s,
        // still close minute 1; it counts in minute 2 as well. The sample at 0 s falls in no
        // minute.
        var inMinute = samples.Where(s => s.Seconds > m * 60 && s.Seconds <= (m + 1) * 60 + 0.5).Select(s => s.Bytes).ToArray();
        // The last minute is seldom full: in a run of 90 s the second row is divided by 30, not
        // 60.
        double span = Math.Min(60, load.Elapsed.TotalSeconds - m * 60);
        Console.WriteLine($"{m + 1,6}  {load.RequestsPerMinute[m] / span,10:F1}  {load.ErrorsPerMinute[m],6}  " +
            (inMinute.Length == 0 ? "" : $"{inMinute.Min() / 1048576.0,30:F0}  {inMinute.Max() / 1048576.0,7:F0}  {inMinute[^1] / 1048576.0,10:F0}"));
    }
    Console.WriteLine("resident memory every 10 s (MiB): " + string.Join(" ", samples.Select(s => (s.Bytes / 1048576.0).ToString("F0", CultureInfo.InvariantCulture))));
    foreach (var kind in load.Kinds) Console.WriteLine(kind);
    long requests = load.Kinds.Sum(k => k.Completed), errors = load.Kinds.Sum(k => k.Errors);
    Console.WriteLine($"all        {requests / load.Elapsed.TotalSeconds,9:F1}/s  requests {requests}  errors {errors}" +
        (load.FirstError == null ? "" : $"  (first: {load.FirstError})"));
    // Single finds its kind because every cycle begins with a sign-in.
    Console.WriteLine($"sign-ins reach {load.Kinds.Single(k => k.Kind == "sign-in").PerSecond / hashLimit:P0} of the hash ceiling while writes run beside them");
    return errors > 0;
}

async Task<bool> RunPhasesAsync()
{
    var duration = TimeSpan.FromSeconds(seconds);
    using var peak = new PeakResident(hq, TimeSpan.FromMilliseconds(250));
    // The machine is shared and its load moves: the sign-ins run in slices with a window of the ceiling measured
    // after each, and each slice is held against the mean of the ceilings just before and just after it.
    const int Slices = 3;
    // Holds one more entry than there are slices: slice k lies between ceilings[k] and ceilings[k
    // + 1].
    var ceilings = new List<HashCeiling> { ceiling };
    var slices = new List<LoadResult>();
    var signInCpu = TimeSpan.Zero;
    TimeSpan signInPaused = TimeSpan.Zero, signInWall = TimeSpan.Zero;
    // As the ceiling's threads are warmed before its windows open, the HQ is: a freshly started HQ spends its
    // first seconds of sign-ins compiling the sign-in's code again, optimised, on the cores the hashes need (up to
    // a core's worth). It signs in until its compiler is quiet (under 5 % of a slice's wall time, 8 slices of 3 s
    // at most); the warm-up is shown, not counted.
    for (int w = 0; w < 8; w++)
    {
        var warmUpStart = await hq.CollectorAsync();
        var warmUp = await LoadRun.RunAsync("warm-up sign-ins", clients, TimeSpan.FromSeconds(3), async i =>
            Status(await Send(HttpMethod.Post, "v1/sessions", i, null, Json(new { email = agents[i].Email, password = agents[i].Keycode })), HttpStatusCode.OK));
        var warmUpEnd = await hq.CollectorAsync();
        Console.WriteLine($"{warmUp}  | {warmUpEnd.Since(warmUpStart)} (not counted)");
        // For a slice of 3 s of wall time the limit is 0.15 s of compiling.
        if (warmUpEnd.Compiling - warmUpStart.Compiling < 0.05 * (warmUpEnd.At - warmUpStart.At)) break;
    }
    // Drops the warm-up's peak, so that the figure read after the slices is theirs.
    peak.Reset();
    for (int k = 0; k < Slices; k++)
    {
        // Processor time and collector figures are read right around each slice and their
        // differences summed, which keeps the ceiling measurements between the slices out of the
        // totals.
        var sliceCpu = hq.ProcessorTime();
        var collectorBefore = await hq.CollectorAsync();
        slices.Add(await LoadRun.RunAsync("sign-ins", clients, duration / Slices, async i =>
            Status(await Send(HttpMethod.Post, "v1/sessions", i, null, Json(new { email = agents[i].Email, password = agents[i].Keycode })), HttpStatusCode.OK)));
        var collectorAfter = await hq.CollectorAsync();
        signInCpu += hq.ProcessorTime() - sliceCpu;
        signInPaused += collectorAfter.Paused - collectorBefore.Paused;
        signInWall += collectorAfter.At - collectorBefore.At;
        Console.WriteLine($"{slices[k]}  | {collectorAfter.Since(collectorBefore)} (load average {LoadAverage()})");
        // The slice's loops have all ended by now, so the hash child does not compete with
        // sign-ins for the cores.
        ceilings.Add(await HashCeiling.MeasureAsync(1, CeilingWindow));
        Console.WriteLine($"  ceiling before {ceilings[k].PerSecond:F0}/s, after {ceilings[k + 1].PerSecond:F0}/s ({ceilings[k + 1].CpuMsPerHash:F1} ms of CPU a hash)");
    }
    long signInPeak = peak.Bytes;
    double signedIn = slices.Sum(r => r.Succeeded), signingSeconds = slices.Sum(r => r.Duration.TotalSeconds);
    // The sign-ins the ceiling would have allowed, each slice weighted by its real length. With
    // slices of 100 s and ceilings of 100, 110, 120 and 110 a second, that is 10,500 + 11,500 +
    // 11,500 = 33,500, and the mean ceiling is 33,500 / 300 = 111.7.
    double allowed = slices.Select((r, k) => r.Duration.TotalSeconds * (ceilings[k].PerSecond + ceilings[k + 1].PerSecond) / 2).Sum();
    hashLimit = allowed / signingSeconds;
    // A LoadResult keeps no single latencies, so percentiles over all slices can't be computed;
    // the highest of the slices stands for them.
    var signIns = new LoadResult("sign-ins", clients, TimeSpan.FromSeconds(signingSeconds), slices.Sum(r => r.Completed), slices.Sum(r => r.Errors),
        slices.Max(r => r.P50Ms), slices.Max(r => r.P99Ms), slices.Select(r => r.FirstError).FirstOrDefault(e => e != null));
    double signInPauseShare = signInPaused / signInWall;
    Console.WriteLine($"  the HQ process used {signInCpu.TotalMilliseconds / Math.Max(1, signedIn):F1} ms of CPU a sign-in; " +
        $"its collector paused it {signInPauseShare:P2} of the sign-ins' wall time; its resident memory peaked at {Mib(signInPeak)}");
    Console.WriteLine($"sign-ins in all: {signIns.PerSecond:F1}/s; the slices' ceilings {string.Join(", ", ceilings.Select(c => c.PerSecond.ToString("F0", CultureInfo.InvariantCulture)))}/s");

    // The sign-ins made sessions, and the HQ ends an account's oldest past its cap: the sessions of the sign-up
    // are gone by now, so the writes use fresh ones.
    string[] tokens = await Task.WhenAll(agents.Select(async (a, i) =>
        await TokenOf(await Send(HttpMethod.Post, "v1/sessions", i, null, Json(new { email = a.Email, password = a.Keycode })))));
    // Built once, so that the load loop spends no time on serialising; Json passes a string
    // through as it is.
    string progress = ProgressRecord(1);
    peak.Reset();
    var cpuBefore = hq.ProcessorTime();
    var writeCollector = await hq.CollectorAsync();
    var writes = await LoadRun.RunAsync("progress writes", clients, duration, async i =>
        Status(await Send(HttpMethod.Put, $"v1/db/users/{agents[i].Uid}/gadget-app", i, tokens[i], Json(progress)), HttpStatusCode.OK));
    var writeCollectorAfter = await hq.CollectorAsync();
    double cpuSeconds = (hq.ProcessorTime() - cpuBefore).TotalSeconds;
    long writePeak = peak.Bytes;
    Console.WriteLine(writes);
    // CPU-seconds for a thousand writes: 30 CPU-seconds over 600,000 writes give 30 * 1000 /
    // 600,000 = 0.050.
    Console.WriteLine($"  the HQ process used {cpuSeconds:F1} CPU-seconds for them: {cpuSeconds * 1000 / Math.Max(1, writes.Succeeded):F3} per 1,000 writes answered" +
        (postgres == null ? "" : " (the database's own work not counted)"));
    Console.WriteLine($"  {writeCollectorAfter.Since(writeCollector)}; resident memory peaked at {Mib(writePeak)}");
    Console.WriteLine($"sign-ins reach {signIns.PerSecond / hashLimit:P0} of the hash ceiling ({hashLimit:F0}/s); {clients} clients, {seconds} s each phase; " +
        $"HQ resident memory at the end {Mib(hq.ResidentBytes())}, highest {Mib(Math.Max(signInPeak, writePeak))}");
    // Sign-ins above the ceiling miss their goal too, since such a rate would mean the ceiling was
    // measured too low. The memory goal nests the two Meets calls because its peak spans both
    // phases, so a failure in either voids it. 500L << 20 is 500 MiB in bytes.
    Console.WriteLine($"goals (a phase with any failed request meets none): sign-ins 90-100 % of the ceiling: {Met(signIns.Meets(signIns.PerSecond >= 0.9 * hashLimit && signIns.PerSecond <= hashLimit))}; " +
        $"collector pauses < 3 % of the sign-ins' wall time: {Met(signIns.Meets(signInPauseShare < 0.03))}; " +
        $"HQ resident < 500 MiB: {Met(signIns.Meets(writes.Meets(Math.Max(signInPeak, writePeak) < 500L << 20)))}; " +
        $"writes >= 5,000/s: {Met(writes.Meets(writes.PerSecond >= 5000))}; write p99 < 50 ms: {Met(writes.Meets(writes.P99Ms < 50))}");
    return signIns.Errors + writes.Errors > 0;
}

// Client i speaks from an address of its own, as it would through a load balancer.
async Task<HttpResponseMessage> Send(HttpMethod method, string path, int client, string? token, HttpContent? body)
{
    using var request = new HttpRequestMessage(method, path) { Content = body };
    if (token != null) request.Headers.Authorization = new("Bearer", token);
    // Splits the client number over the last two bytes: client 300 gives 300 >> 8 = 1 and 300 &
    // 255 = 44, so 10.1.1.44.
    request.Headers.Add("X-Forwarded-For", $"10.1.{client >> 8}.{client & 255}");
    return await http.SendAsync(request);
}

// Turns a response into what LoadRun and MixedLoad expect, null for success or else the error
// text, and disposes it, so callers can't read the body afterwards.
static string? Status(HttpResponseMessage response, HttpStatusCode expected)
{
    using (response) return response.StatusCode == expected ? null : "HTTP " + (int)response.StatusCode;
}

// A string is taken as finished JSON and sent unchanged; any other value is serialised first.
static StringContent Json(object value) => new(value as string ?? JsonSerializer.Serialize(value), Encoding.UTF8, "application/json");

async Task<(List<double> Fresh, List<double> Seen)> SignUpRequestTimes(int count)
{
    var freshTimes = new List<double>();
    var seenTimes = new List<double>();
    for (int n = 0; n < count; n++)
    {
        string guardian = $"timing.guardian.{n}@example.org";
        // The same address is posted twice in a row, first as new and then as seen, so both lists
        // are taken under nearly the same machine load.
        foreach (var times in new[] { freshTimes, seenTimes })
        {
            var watch = Stopwatch.StartNew();
            using var response = await http.PostAsJsonAsync("v1/accounts", new { email = guardian, password = "hqrq" + (200000 + n) });
            times.Add(watch.Elapsed.TotalMilliseconds);
            response.EnsureSuccessStatusCode();
        }
    }
    return (freshTimes, seenTimes);
}

async Task<(string Uid, string Email, string Keycode, string Token)> SignUpAsync(int n)
{
    string guardian = $"bench.guardian.{n}@example.org";
    (await http.PostAsJsonAsync("v1/accounts", new { email = guardian, password = "hqrq" + (100000 + n) })).EnsureSuccessStatusCode();
    // Reads the mail without a retry, so it relies on the HQ having written it to the outbox
    // before it answered the sign-up.
    string keycode = KeycodeOfMail(guardian);
    string prepared = encoding.TranslateVerificationToEmail(guardian, keycode);
    string token = await TokenOf(await http.PostAsJsonAsync("v1/sessions", new { email = prepared, password = keycode }));
    string agentEmail = encoding.TranslateUsernameToEmail("Bench Agent " + n);
    await SetupStep(HttpMethod.Post, "v1/accounts/me/reauthenticate", token, new { email = prepared, password = keycode });
    // From here on the account signs in under the agent's address with the same keycode, which is
    // why that pair is returned for the load runs.
    await SetupStep(HttpMethod.Patch, "v1/accounts/me", token, new { email = agentEmail });
    using var me = await SetupStep(HttpMethod.Get, "v1/accounts/me", token, null);
    string uid = JsonDocument.Parse(await me.Content.ReadAsStringAsync()).RootElement.GetProperty("uid").GetString()!;
    return (uid, agentEmail, keycode, token);
}

async Task<HttpResponseMessage> SetupStep(HttpMethod method, string path, string token, object? body)
{
    var request = new HttpRequestMessage(method, path) { Content = body == null ? null : JsonContent.Create(body) };
    request.Headers.Authorization = new("Bearer", token);
    var response = await http.SendAsync(request);
    // Throws on any failure, so a broken setup ends the benchmark before load is measured. The
    // caller owns the response.
    return response.EnsureSuccessStatusCode();
}

static async Task<string> TokenOf(HttpResponseMessage response) =>
    JsonDocument.Parse(await response.EnsureSuccessStatusCode().Content.ReadAsStringAsync()).RootElement.GetProperty("token").GetString()!;

string KeycodeOfMail(string guardian)
{
    // Single throws unless exactly one mail went to this guardian, so each address may be signed
    // up just once; the timing requests use addresses of another pattern.
    var mail = Directory.GetFiles(Path.Combine(dataDir, "outbox"), "*.eml").Select(f => MimeMessage.Load(f))
        .Single(m => m.To.Mailboxes.Any(b => b.Address == guardian));
    // Keeps lines such as "3. name": one digit, a dot, a space, then a description, whose position
    // in KC_DESCS is the symbol's index. The length test keeps l[1] and l[3..] in range, and an
    // unknown description gives -1.
    int[] symbols = [.. (mail.TextBody ?? "").Split('\n').Select(l => l.Trim())
        .Where(l => l.Length > 3 && char.IsDigit(l[0]) && l[1] == '.')
        .Select(l => KeycodeEncoding.KC_DESCS.ToList().IndexOf(l[3..]))];
    return encoding.KeycodeIndexesToString(symbols, false);
}

static string Met(bool met) => met ? "met" : "NOT met";

// For an even count this is the upper of the two middle values: of 40 times, the 21st smallest. An
// empty list throws.
static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

static string Mib(long bytes) => (bytes / 1048576.0).ToString("F0", CultureInfo.InvariantCulture) + " MiB";

// The first three fields are the averages over 1, 5 and 15 minutes; where there is no /proc, the
// text is "unknown".
static string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

static string ProgressRecord(int stamp) => JsonSerializer.Serialize(new
{
    timeUpdated = 300_000_000 + stamp,
    completedStickerIds = Enumerable.Range(0, 20).Select(i => "MISSION_" + i).ToArray(),
    featuresUsed = new[] { "CodeBreaker", "VoiceChanger", "BiometricScanner", "IDCreator" },
    avatarStates = Enumerable.Range(0, 32).ToArray(),
    avatarUsed = true,
});
