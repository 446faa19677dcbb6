using Gadgets.Hq;
using MimeKit;

namespace Gadgets.Tests.Data;

/// <summary>One in-process HQ on loopback for a test class, with its own data folder and outbox.</summary>
public sealed class HqFixture : IAsyncLifetime
{
    readonly string dataDir = Directory.CreateTempSubdirectory("gadgets-hq-").FullName;
    RunningHq? hq;

    public string BaseUrl => hq!.BaseUrl;

    public async Task InitializeAsync()
    {
        var settings = Data.TestSettings.Shipped();
        // Every test client speaks from 127.0.0.1: the per-client buckets would only measure the suite.
        hq = await HqServer.StartAsync(new HqOptions { DataDir = dataDir, Limits = new HqLimits().WithoutClientBuckets() }, settings);
    }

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

    public async Task DisposeAsync()
    {
        if (hq != null) await hq.DisposeAsync();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}
