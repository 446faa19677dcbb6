using Gadgets.Hq;
using Microsoft.Extensions.Time.Testing;
using MimeKit;

namespace Gadgets.Tests.Data;

/// <summary>
/// One in-process HQ on loopback for a test class, with its own data folder and outbox and a clock the tests
/// move by hand. It can be stopped and started again at the same address, as a server that goes away and comes back.
/// </summary>
public sealed class HqFixture : IAsyncLifetime
{
    readonly string dataDir = Directory.CreateTempSubdirectory("gadgets-hq-").FullName;
    RunningHq? hq;

    public string BaseUrl { get; private set; } = "";

    /// <summary>The HQ's clock (session ends, locks, sign-up expiry); the app's own stamps keep the device clock.</summary>
    public FakeTimeProvider Clock { get; } = new(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));

    public async Task InitializeAsync()
    {
        hq = await Start(null);
        BaseUrl = hq.BaseUrl;
    }

    Task<RunningHq> Start(string? urls) =>
        // Every test client speaks from 127.0.0.1: the per-client buckets would only measure the suite.
        HqServer.StartAsync(new HqOptions { DataDir = dataDir, Urls = urls, Clock = Clock, Limits = new HqLimits().WithoutClientBuckets() },
            TestSettings.Shipped());

    /// <summary>The HQ goes away: calls to its address are refused until <see cref="StartAgain"/>.</summary>
    public void Stop()
    {
        hq!.DisposeAsync().AsTask().GetAwaiter().GetResult();
        hq = null;
    }

    /// <summary>The HQ comes back at the same address with everything it kept.</summary>
    public void StartAgain() => hq ??= Start(BaseUrl).GetAwaiter().GetResult();

    /// <summary>The keycode in the newest sign-up mail to <paramref name="guardian"/>, as the four symbol names read by a guardian.</summary>
    public int[] MailedKeycode(string guardian)
    {
        var mail = MailsTo(guardian).Last();
        string[] names = [.. (mail.TextBody ?? "").Split('\n').Select(l => l.Trim())
            .Where(l => l.Length > 3 && char.IsDigit(l[0]) && l[1] == '.').Select(l => l[3..])];
        return [.. names.Select(n => Gadgets.Data.KeycodeEncoding.KC_DESCS.ToList().IndexOf(n))];
    }

    /// <summary>Every mail in the outbox to <paramref name="address"/> (any letter case), oldest first.</summary>
    public List<MimeMessage> MailsTo(string address) =>
        [.. Directory.GetFiles(hq!.Outbox!, "*.eml").Order().Select(f => MimeMessage.Load(f))
            .Where(m => m.To.Mailboxes.Any(b => string.Equals(b.Address, address, StringComparison.OrdinalIgnoreCase)))];

    /// <summary>
    /// The mails to <paramref name="address"/> once one of them is <paramref name="wanted"/>, or after 30 s: the HQ
    /// writes a reminder after it has answered, so the mail may land a moment after the answer.
    /// </summary>
    public List<MimeMessage> MailsTo(string address, Func<MimeMessage, bool> wanted)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            var mails = MailsTo(address);
            if (mails.Any(wanted) || waited.Elapsed > TimeSpan.FromSeconds(30)) return mails;
            Thread.Sleep(20);
        }
    }

    public async Task DisposeAsync()
    {
        if (hq != null) await hq.DisposeAsync();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}
