using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Gadgets.Bench.Hq;
using Gadgets.Data;
using Gadgets.Hq;
using Gadgets.Hq.Accounts;
using Gadgets.Platform;
using MimeKit;

// Sign-ins/s and progress writes/s of one HQ node on loopback with many concurrent clients, next to the
// ceiling that password hashing sets (cores ÷ the time of one Argon2id hash).
// usage: Gadgets.Bench.Hq [--clients N] [--seconds S] [--postgres CONNECTION]
int clients = 200, seconds = 60;
string? postgres = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--clients": clients = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
        case "--seconds": seconds = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
        case "--postgres": postgres = args[++i]; break;
        default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
    }
}

var settings = GadgetSettings.Load();
var encoding = new KeycodeEncoding(settings);
string dataDir = Directory.CreateTempSubdirectory("hq-bench-").FullName;
Log.ToConsole = false;

double hashMs = MedianHashMilliseconds(15);
int cores = Environment.ProcessorCount;
double hashLimit = cores / (hashMs / 1000);

// Every client comes from 127.0.0.1, so the per-client buckets (a guard against one abuser) are off here.
var options = new HqOptions { DataDir = dataDir, PostgresConnection = postgres, Limits = new HqLimits().WithoutClientBuckets() };
await using var hq = await HqServer.StartAsync(options, settings);
using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients + 8, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
{
    BaseAddress = new Uri(hq.BaseUrl + "/"),
    Timeout = TimeSpan.FromSeconds(60),
};

Console.WriteLine($"HQ {hq.BaseUrl}, store {hq.Store}");
Console.WriteLine($"machine: {cores} cores; one Argon2id hash (m=19 MiB, t=2, p=1) takes {hashMs:F1} ms → hash limit {hashLimit:F0} sign-ins/s");
Console.Write($"signing up {clients} agents… ");
var setup = Stopwatch.StartNew();
var agents = await Task.WhenAll(Enumerable.Range(0, clients).Select(i => SignUpAsync(i)));
Console.WriteLine($"{setup.Elapsed.TotalSeconds:F1} s");

var duration = TimeSpan.FromSeconds(seconds);
var signIns = await LoadRun.RunAsync("sign-ins", clients, duration, async i =>
{
    using var response = await http.PostAsJsonAsync("v1/sessions", new { email = agents[i].Email, password = agents[i].Keycode });
    return response.StatusCode == HttpStatusCode.OK ? null : "HTTP " + (int)response.StatusCode;
});
Console.WriteLine(signIns);

string progress = ProgressRecord();
var writes = await LoadRun.RunAsync("progress writes", clients, duration, async i =>
{
    using var request = new HttpRequestMessage(HttpMethod.Put, $"v1/db/users/{agents[i].Uid}/gadget-app")
    {
        Content = new StringContent(progress, Encoding.UTF8, "application/json"),
    };
    request.Headers.Authorization = new("Bearer", agents[i].Token);
    using var response = await http.SendAsync(request);
    return response.StatusCode == HttpStatusCode.OK ? null : "HTTP " + (int)response.StatusCode;
});
Console.WriteLine(writes);
Console.WriteLine($"sign-ins reach {signIns.PerSecond / hashLimit:P0} of the hash limit ({hashLimit:F0}/s); {clients} clients, {seconds} s each phase, loopback, load generator in the same process");

await hq.DisposeAsync();
try { Directory.Delete(dataDir, true); } catch (IOException) { }
return signIns.Errors + writes.Errors == 0 ? 0 : 1;

async Task<(string Uid, string Email, string Keycode, string Token)> SignUpAsync(int n)
{
    string guardian = $"bench.guardian.{n}@example.org";
    (await http.PostAsJsonAsync("v1/accounts", new { email = guardian, password = "hqrq" + (100000 + n) })).EnsureSuccessStatusCode();
    string keycode = KeycodeOfMail(guardian);
    string prepared = encoding.TranslateVerificationToEmail(guardian, keycode);
    string token = await TokenOf(await http.PostAsJsonAsync("v1/sessions", new { email = prepared, password = keycode }));
    string agentEmail = encoding.TranslateUsernameToEmail("Bench Agent " + n);
    await Send(HttpMethod.Post, "v1/accounts/me/reauthenticate", token, new { email = prepared, password = keycode });
    await Send(HttpMethod.Patch, "v1/accounts/me", token, new { email = agentEmail });
    using var me = await Send(HttpMethod.Get, "v1/accounts/me", token, null);
    string uid = JsonDocument.Parse(await me.Content.ReadAsStringAsync()).RootElement.GetProperty("uid").GetString()!;
    return (uid, agentEmail, keycode, token);
}

async Task<HttpResponseMessage> Send(HttpMethod method, string path, string token, object? body)
{
    var request = new HttpRequestMessage(method, path) { Content = body == null ? null : JsonContent.Create(body) };
    request.Headers.Authorization = new("Bearer", token);
    var response = await http.SendAsync(request);
    return response.EnsureSuccessStatusCode();
}

static async Task<string> TokenOf(HttpResponseMessage response) =>
    JsonDocument.Parse(await response.EnsureSuccessStatusCode().Content.ReadAsStringAsync()).RootElement.GetProperty("token").GetString()!;

string KeycodeOfMail(string guardian)
{
    var mail = Directory.GetFiles(hq.Outbox!, "*.eml").Select(f => MimeMessage.Load(f))
        .Single(m => m.To.Mailboxes.Any(b => b.Address == guardian));
    int[] symbols = [.. (mail.TextBody ?? "").Split('\n').Select(l => l.Trim())
        .Where(l => l.Length > 3 && char.IsDigit(l[0]) && l[1] == '.')
        .Select(l => KeycodeEncoding.KC_DESCS.ToList().IndexOf(l[3..]))];
    return encoding.KeycodeIndexesToString(symbols, false);
}

static double MedianHashMilliseconds(int runs)
{
    using var hasher = new PasswordHasher();
    hasher.HashAsync("warm-up-password").GetAwaiter().GetResult();
    var times = new List<double>();
    for (int i = 0; i < runs; i++)
    {
        var watch = Stopwatch.StartNew();
        hasher.HashAsync("9Zw89tG2TQZYZ8geSbf7cD5g").GetAwaiter().GetResult();
        times.Add(watch.Elapsed.TotalMilliseconds);
    }
    return times.Order().ElementAt(runs / 2);
}

static string ProgressRecord() => JsonSerializer.Serialize(new
{
    timeUpdated = 300_000_000,
    completedStickerIds = Enumerable.Range(0, 20).Select(i => "MISSION_" + i).ToArray(),
    featuresUsed = new[] { "CodeBreaker", "VoiceChanger", "BiometricScanner", "IDCreator" },
    avatarStates = Enumerable.Range(0, 32).ToArray(),
    avatarUsed = true,
});
