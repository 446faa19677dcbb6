using Gadgets.Data;
using Gadgets.Platform;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;

namespace Gadgets.Hq.Tests.Support;

/// <summary>A real HQ on loopback over a fresh data folder, with a hand-moved clock and every log line kept.</summary>
public sealed class TestHq : IAsyncDisposable
{
    public static readonly GadgetSettings Settings = GadgetSettings.Load();
    public static readonly KeycodeEncoding Encoding = new(Settings);

    public FakeTimeProvider Clock { get; }
    public LogCapture Logs { get; } = new();
    public RunningHq Server { get; private set; } = null!;
    public string DataDir { get; }
    public HqHttp Http { get; private set; } = null!;
    readonly bool ownsDataDir;

    TestHq(string? dataDir, FakeTimeProvider? clock)
    {
        ownsDataDir = dataDir == null;
        DataDir = dataDir ?? Directory.CreateTempSubdirectory("hq-test-").FullName;
        Clock = clock ?? new FakeTimeProvider(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
    }

    /// <summary>
    /// Starts an HQ. Client addresses come from X-Forwarded-For (tests speak as many clients); the client buckets
    /// are off unless a test sets its own limits. Give <paramref name="dataDir"/> to start a second node on the same files.
    /// </summary>
    public static async Task<TestHq> StartAsync(HqLimits? limits = null, SmtpOptions? smtp = null, string? dataDir = null,
        FakeTimeProvider? clock = null, string? postgres = null, string? publicUrl = null)
    {
        var hq = new TestHq(dataDir, clock);
        var options = new HqOptions
        {
            DataDir = hq.DataDir,
            Clock = hq.Clock,
            TrustForwardedFor = true,
            Limits = limits ?? new HqLimits().WithoutClientBuckets(),
            Smtp = smtp,
            PostgresConnection = postgres,
            PublicUrl = publicUrl,
        };
        hq.Server = await HqServer.StartAsync(options, Settings, logging => logging.AddProvider(hq.Logs));
        hq.Http = new HqHttp(hq.Server.BaseUrl);
        return hq;
    }

    public Outbox Outbox => new(Server.Outbox ?? throw new InvalidOperationException("this HQ sends mail by SMTP"));

    public void Advance(TimeSpan time) => Clock.Advance(time);

    /// <summary>Every byte the HQ keeps on disk (database, its log, mail excepted), for looking for secrets.</summary>
    public byte[] StoredBytes()
    {
        using var all = new MemoryStream();
        foreach (string file in Directory.GetFiles(DataDir).Where(f => Path.GetFileName(f).StartsWith("hq.sqlite", StringComparison.Ordinal)))
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            stream.CopyTo(all);
        }
        return all.ToArray();
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
        if (ownsDataDir)
            try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }

    /// <summary>A guardian address no other test uses.</summary>
    public static string NewGuardian() => "Guardian." + Guid.NewGuid().ToString("N")[..10] + "@Example.org";
}
