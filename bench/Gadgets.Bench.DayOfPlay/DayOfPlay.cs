using System.Diagnostics;
using System.Globalization;
using Gadgets.Data;
using Gadgets.Hq;
using Gadgets.Hq.Accounts;
using Gadgets.Hq.Mail;
using Gadgets.Platform;
using Microsoft.Extensions.DependencyInjection;
using MimeKit;
using NAudio.Wave;

namespace Gadgets.Bench.DayOfPlay;

/// <summary>
/// A day of play on one device: the app, headless on its fixed-step clock, plays the day's scripts one app start
/// after another on the same data folder, against a standalone HQ behind a <see cref="CountingProxy"/>. After each
/// session it reads what that session cost: the requests by route, the password hashes the HQ ran, the mails it
/// wrote. The first session's mail gives the keycode, which later scripts take as {SYMBOL1}..{SYMBOL4} (the symbols'
/// indexes) and {KEY1}..{KEY4} (their keys on the keyboard).
/// </summary>
public static class DayOfPlay
{
    public const string Guardian = "guardian.script@example.org";

    public static readonly IReadOnlyList<Session> Day =
    [
        new("first start: the sign-up request", "whole-way-in/1-sign-up-request.script", DayPart.SignUp),
        new("first start: setup with the mailed symbols, a first look at each gadget", "day-of-play/2-setup-and-first-look.script", DayPart.SignUp),
        new("kept sign-in: the code breaker's missions", "day-of-play/3-code-breaker.script", DayPart.FirstDay),
        new("kept sign-in: the voice changer and the scanner", "day-of-play/4-voice-and-scanner.script", DayPart.FirstDay, HearsSpeech: true),
        new("kept sign-in: the ID creator, a setting, signing out", "day-of-play/5-id-creator-setting-sign-out.script", DayPart.FirstDay),
        new("sign-in by name and keycode: a mission from the list", "day-of-play/6-sign-in-by-keycode.script", DayPart.FirstDay),
        new("a later day, kept sign-in: the gadgets played again, nothing new completed", "day-of-play/7-later-day-nothing-new.script", DayPart.LaterDay, HearsSpeech: true),
    ];

    /// <param name="appDll">The built app (Gadgets.Desktop.dll).</param>
    /// <param name="scripts">The repository's scripts folder.</param>
    /// <param name="work">An empty folder for the HQ, the device's data folder and the filled-in scripts.</param>
    /// <param name="progress">Told of each session as it ends.</param>
    public static async Task<DayResult> RunAsync(string appDll, string scripts, string work, Action<SessionResult>? progress = null)
    {
        await using var hq = await HqServer.StartAsync(new HqOptions { DataDir = Path.Combine(work, "hq") }, GadgetSettings.Load());
        await using var proxy = await CountingProxy.StartAsync(hq.BaseUrl);
        var hasher = hq.Services.GetRequiredService<HqContext>().Hasher;
        var mailQueue = hq.Services.GetRequiredService<MailQueue>();
        // The device's user folder too: the recordings and ID cards the agent saves stay in the work folder.
        string device = Path.Combine(work, "device"), home = Directory.CreateDirectory(Path.Combine(work, "home")).FullName, speech = WriteSpeech(Path.Combine(work, "speech.wav"));
        var fills = new Dictionary<string, string>();

        var results = new List<SessionResult>();
        foreach (var (session, n) in Day.Select((s, i) => (s, i + 1)))
        {
            string script = Path.Combine(work, $"session-{n}.script");
            await File.WriteAllTextAsync(script, Fill(await File.ReadAllTextAsync(Path.Combine(scripts, session.Script)), fills));
            var traffic = proxy.Counter.Snapshot();
            int hashes = hasher.Runs, mails = MailCount(hq.Outbox!);

            var wall = Stopwatch.StartNew();
            var run = await AppRun.StartAsync(appDll, ["--headless", "--data-dir", device, "--hq", proxy.Url, "--script", script,
                .. session.HearsSpeech ? ["--mic-file", speech] : Array.Empty<string>()], home);
            wall.Stop();
            // A request the app sent as it closed may still be passing, and mail is written after the answer, by the HQ's queue.
            for (var waited = Stopwatch.StartNew(); (proxy.Counter.InFlight > 0 || mailQueue.Busy) && waited.Elapsed < TimeSpan.FromSeconds(10);)
                await Task.Delay(20);

            var result = new SessionResult(session, run.ExitCode, run.Failure, proxy.Counter.Snapshot().Since(traffic), hasher.Runs - hashes,
                MailCount(hq.Outbox!) - mails, wall.Elapsed);
            results.Add(result);
            progress?.Invoke(result);
            if (!result.Passed) break;
            if (fills.Count == 0 && SignUpMail(hq.Outbox!) is { } mail) fills = KeycodeFills(mail);
        }
        return new DayResult(results);
    }

    static string Fill(string script, Dictionary<string, string> fills) =>
        fills.Aggregate(script, (text, fill) => text.Replace(fill.Key, fill.Value, StringComparison.Ordinal));

    static int MailCount(string outbox) => Directory.Exists(outbox) ? Directory.GetFiles(outbox, "*.eml").Length : 0;

    static MimeMessage? SignUpMail(string outbox) => Directory.Exists(outbox)
        ? Directory.GetFiles(outbox, "*.eml").Order().Select(f => MimeMessage.Load(f))
            .FirstOrDefault(m => m.To.Mailboxes.Any(b => string.Equals(b.Address, Guardian, StringComparison.OrdinalIgnoreCase)))
        : null;

    /// <summary>The symbols as a guardian reads them in the mail's text ("1. Rocket" … "4. Brain"), as the scripts take them.</summary>
    static Dictionary<string, string> KeycodeFills(MimeMessage mail)
    {
        int[] symbols = [.. (mail.TextBody ?? "").Split('\n').Select(l => l.Trim())
            .Where(l => l.Length > 3 && char.IsDigit(l[0]) && l[1] == '.')
            .Select(l => KeycodeEncoding.KC_DESCS.ToList().IndexOf(l[3..]))];
        if (symbols.Length != KeycodeEncoding.KC_SIZE || symbols.Contains(-1)) throw new InvalidOperationException("the sign-up mail names no keycode: " + mail.TextBody);
        var fills = new Dictionary<string, string>();
        for (int i = 0; i < symbols.Length; i++)
        {
            fills["{SYMBOL" + (i + 1) + "}"] = symbols[i].ToString(CultureInfo.InvariantCulture);
            fills["{KEY" + (i + 1) + "}"] = KeyOf(symbols[i]);
        }
        return fills;
    }

    /// <summary>The keyboard key of a keycode symbol: 1-9, 0, then A-F.</summary>
    static string KeyOf(int symbol) => symbol < 9 ? ((char)('1' + symbol)).ToString() : symbol == 9 ? "0" : ((char)('A' + symbol - 10)).ToString();

    /// <summary>
    /// A microphone's ten seconds for the voice changer: a voice-like tone (220 Hz with its overtones) in syllables
    /// four times a second.
    /// </summary>
    static string WriteSpeech(string path)
    {
        const int rate = 22050;
        var samples = new float[rate * 10];
        for (int i = 0; i < samples.Length; i++)
        {
            double t = i / (double)rate;
            double syllable = Math.Max(0, Math.Sin(2 * Math.PI * 4 * t));
            samples[i] = (float)(0.4 * syllable * (Math.Sin(2 * Math.PI * 220 * t) + 0.5 * Math.Sin(2 * Math.PI * 440 * t) + 0.25 * Math.Sin(2 * Math.PI * 660 * t)) / 1.75);
        }
        using var writer = new WaveFileWriter(path, new WaveFormat(rate, 16, 1));
        writer.WriteSamples(samples, 0, samples.Length);
        return path;
    }
}
