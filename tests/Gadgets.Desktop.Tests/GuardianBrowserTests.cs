using System.Globalization;
using System.Text.Json;
using Deque.AxeCore.Playwright;
using Gadgets.Data;
using Gadgets.Hq;
using Gadgets.Hq.Tests.Support;
using Microsoft.Playwright;
using MimeKit;
using Xunit.Abstractions;

namespace Gadgets.Desktop.Tests;

/// <summary>
/// The guardian's page in a real browser (Debian's chromium, started by its path), and the agent it resets signed
/// in through the real app headless: ask for a link, open it from the outbox, see two agents, mail a new keycode
/// and sign in with it, download the data, delete an agent and see its sign-in refused. Every page passes axe with
/// no critical or serious violation, at desktop size, at 200 % zoom and on a phone-sized window.
/// </summary>
public sealed class GuardianBrowserTests(ITestOutputHelper output, SkipNotice skips) : IClassFixture<SkipNotice>
{
    const string Chromium = "/usr/bin/chromium";
    const string NoChromium = "no " + Chromium + ": the guardian page's browser tests need Debian's chromium package (.ci/run installs it)";

    /// <summary>Pictures of each page; GADGETS_SHOTS keeps them in a folder of one's choosing to look at.</summary>
    readonly string shots = Environment.GetEnvironmentVariable("GADGETS_SHOTS") is { Length: > 0 } kept
        ? Directory.CreateDirectory(kept).FullName : Directory.CreateTempSubdirectory("guardian-shots-").FullName;

    static async Task<(IPlaywright, IBrowser)> LaunchAsync()
    {
        var playwright = await Playwright.CreateAsync();
        var browser = await playwright.Chromium.LaunchAsync(new() { ExecutablePath = Chromium, Headless = true, Args = ["--no-sandbox"] });
        return (playwright, browser);
    }

    /// <summary>No critical or serious axe finding; a picture of the page; and, in a 640-wide window (1280 at 200 %) and a phone's, no sideways scrolling.</summary>
    async Task CheckPageAsync(IPage page, string name)
    {
        var axe = await page.RunAxe();
        var bad = axe.Violations.Where(v => v.Impact is "critical" or "serious").ToList();
        Assert.True(bad.Count == 0, name + ": " + string.Join("; ", bad.Select(v => v.Id + " (" + v.Impact + "): " + v.Help)));
        await page.ScreenshotAsync(new() { Path = Path.Combine(shots, name + ".png"), FullPage = true });
        // The same page in narrower windows: 640 CSS pixels wide is a 1280-pixel window at 200 % zoom.
        var size = page.ViewportSize;
        foreach (var (width, height, label) in new[] { (640, 540, "zoom200"), (375, 667, "phone") })
        {
            await page.SetViewportSizeAsync(width, height);
            int overflow = await page.EvaluateAsync<int>("() => document.documentElement.scrollWidth - document.documentElement.clientWidth");
            Assert.True(overflow <= 0, $"{name} at {label} scrolls sideways by {overflow} px");
            var narrowAxe = await page.RunAxe();
            Assert.DoesNotContain(narrowAxe.Violations, v => v.Impact is "critical" or "serious");
            await page.ScreenshotAsync(new() { Path = Path.Combine(shots, name + "-" + label + ".png"), FullPage = true });
        }
        if (size != null) await page.SetViewportSizeAsync(size.Width, size.Height);
    }

    static async Task<MimeMessage> MailAsync(TestHq hq, string guardian, Func<MimeMessage, bool> which, int before)
    {
        for (int i = 0; i < 400; i++)
        {
            var mails = hq.Outbox.To(guardian).Where(which).ToList();
            if (mails.Count > before) return mails[before];
            await Task.Delay(25);
        }
        throw new TimeoutException("no mail came for " + guardian);
    }

    static bool LinkMail(MimeMessage m) => m.Subject?.Contains("sign-in link", StringComparison.Ordinal) == true;

    static string LinkIn(MimeMessage mail) =>
        System.Text.RegularExpressions.Regex.Match(mail.TextBody ?? "", @"http://\S+/guardian/open\?token=[A-Za-z0-9_\-]+").Value;

    /// <summary>Signs an agent in on the signed-out screen, typing the symbols' keys, and checks Home greets it.</summary>
    static string SignInScript(string name, int[] symbols, bool hubPageShows = true) => string.Join("\n",
        "expect-screen SignedOut", hubPageShows ? "wait 7\npress OverlayContextTavoTransition/PanelContext/ButtonClose\nwait 1" : "wait 1",
        "press ButtonSignIn", "wait 1", "expect-screen SignIn", "type InputUsername " + name, "press FieldKeycode0",
        string.Join("\n", symbols.Select(s => "key " + KeyOf(s))), "key Enter", "within 15 expect-screen Home", "wait 1",
        "expect-text Username </Agent " + name + ">", "quit") + "\n";

    static string KeyOf(int symbol) => symbol < 9 ? ((char)('1' + symbol)).ToString() : symbol == 9 ? "0" : ((char)('A' + symbol - 10)).ToString();

    /// <summary>The real app, headless, on <paramref name="hq"/>: the script's run, which must end well.</summary>
    ExeRun App(TestHq hq, string dataDir, string script)
    {
        var run = DesktopExe.Run(["--headless", "--realtime", "--hq", hq.Server.BaseUrl, "--data-dir", dataDir, "--screen", "SignedOut", "--script", script]);
        output.WriteLine(run.ToString());
        return run;
    }

    [SkippableFact]
    public async Task A_guardian_resets_a_keycode_downloads_and_deletes_an_agent_through_the_page_and_the_app_follows()
    {
        skips.Unless(File.Exists(Chromium), NoChromium);
        await using var hq = await TestHq.StartAsync();
        string guardian = TestHq.NewGuardian();
        var first = await Agents.SignUpAsync(hq, guardian, Agents.UniqueName("Brave Otter"));
        var second = await Agents.SignUpAsync(hq, guardian, Agents.UniqueName("Clever Fox"));
        await hq.Http.Write(first.Token, $"users/{first.Uid}/gadget-app",
            """{"timeUpdated":7,"completedStickerIds":["CODEBREAKER_FEET","CODEBREAKER_BUNNY","IDCREATOR_RED","VOICECHANGER_SPEED"],"avatarStates":[],"featuresUsed":[]}""");

        var (playwright, browser) = await LaunchAsync();
        using var _ = playwright;
        await using var __ = browser;
        var context = await browser.NewContextAsync(new() { AcceptDownloads = true, ViewportSize = new() { Width = 1280, Height = 900 } });
        var page = await context.NewPageAsync();

        // Ask for a link.
        await page.GotoAsync(hq.Server.BaseUrl + "/guardian");
        await CheckPageAsync(page, "1-ask-for-link");
        await page.GetByLabel("Your e-mail address").FillAsync(guardian);
        await page.GetByRole(AriaRole.Button, new() { Name = "Mail me a sign-in link" }).ClickAsync();
        Assert.Equal("Check your mail", await page.Locator("h1").InnerTextAsync());
        await CheckPageAsync(page, "2-link-sent");

        // Open it from the outbox mail.
        string link = LinkIn(await MailAsync(hq, guardian, LinkMail, 0));
        await page.GotoAsync(link);
        await CheckPageAsync(page, "3-open-link");
        await page.GetByRole(AriaRole.Button, new() { Name = "Open the grown-ups' page" }).ClickAsync();
        Assert.Equal("Your agents", await page.Locator("h1").InnerTextAsync());
        var firstPanel = page.Locator("section", new() { HasText = first.Name });
        Assert.Contains("4 of 15", await firstPanel.InnerTextAsync());
        Assert.Contains("0 of 15", await page.Locator("section", new() { HasText = second.Name }).InnerTextAsync());
        await CheckPageAsync(page, "4-agents");

        // A new keycode for the first agent, and the app signs in with it.
        await page.GetByRole(AriaRole.Button, new() { Name = "Mail a new keycode for " + first.Name }).ClickAsync();
        Assert.Contains("A new keycode is on its way", await page.Locator("[role=status]").InnerTextAsync());
        await CheckPageAsync(page, "5-keycode-mailed");
        var keycodeMail = hq.Outbox.To(guardian)[^1];
        int[] symbols = Mails.KeycodeOf(keycodeMail);
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, (await hq.Http.Me(first.Token)).Status);
        using var appData = new TempFolder();
        var signedIn = App(hq, appData.File("data"), appData.Write("sign-in.script", SignInScript(first.Name, symbols)));
        Assert.True(signedIn.ExitCode == 0, "the app did not sign in with the mailed keycode: " + signedIn);

        // The download: one JSON file of what HQ keeps about the agent.
        var download = await page.RunAndWaitForDownloadAsync(() =>
            page.GetByRole(AriaRole.Button, new() { Name = "Download data of " + first.Name }).ClickAsync());
        string saved = Path.Combine(shots, "download.json");
        await download.SaveAsAsync(saved);
        using (var json = JsonDocument.Parse(await File.ReadAllTextAsync(saved)))
        {
            Assert.Equal(first.Name, json.RootElement.GetProperty("agent").GetProperty("name").GetString());
            Assert.Equal(4, json.RootElement.GetProperty("agent").GetProperty("missionsDone").GetInt32());
            Assert.NotEqual(JsonValueKind.Undefined, json.RootElement.GetProperty("agent").GetProperty("lastSignInAt").ValueKind);
        }

        // The deletion, after its confirmation: the agent can no longer sign in, and the app, started on its kept
        // sign-in, ends up signed out.
        await page.GetByRole(AriaRole.Button, new() { Name = "Delete this agent: " + first.Name }).ClickAsync();
        await CheckPageAsync(page, "6-confirm-delete");
        await page.GetByRole(AriaRole.Button, new() { Name = "Yes, delete " + first.Name }).ClickAsync();
        Assert.Contains("has been deleted", await page.Locator("[role=status]").InnerTextAsync());
        Assert.Equal(0, await page.Locator("section", new() { HasText = first.Name }).CountAsync());
        Assert.Equal(1, await page.Locator("section", new() { HasText = second.Name }).CountAsync());
        await CheckPageAsync(page, "7-deleted");
        string keycode = TestHq.Encoding.KeycodeIndexesToString(symbols, false);
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, (await hq.Http.SignIn(first.Email, keycode)).Status);
        var afterDelete = App(hq, appData.File("data"), appData.Write("after.script", "wait 3\nexpect-screen SignedOut\nquit\n"));
        Assert.True(afterDelete.ExitCode == 0, "the app did not end signed out: " + afterDelete);
        Assert.Contains("HqAuth--Restore: the kept sign-in is no longer valid; signed out", afterDelete.Output);

        // The deleted agent's progress file stays on the device until another agent signs in there, then goes.
        string progress = Path.Combine(appData.File("data"), first.Uid + ".a00");
        Assert.True(File.Exists(progress) && File.Exists(progress + ".refused"), "the deleted agent's progress file is kept and marked");
        var sister = App(hq, appData.File("data"), appData.Write("sister.script",
            SignInScript(second.Name, TestHq.Encoding.KeycodeStringToIndexes(second.Keycode), hubPageShows: false)));
        Assert.True(sister.ExitCode == 0, "the second agent did not sign in: " + sister);
        Assert.False(File.Exists(progress));

        // Sign out of the page.
        await page.GetByRole(AriaRole.Button, new() { Name = "Sign out" }).ClickAsync();
        Assert.Equal("Grown-ups' page", await page.Locator("h1").InnerTextAsync());
        Assert.Contains("You have signed out", await page.Locator("[role=status]").InnerTextAsync());
        output.WriteLine("pictures of the pages: " + shots);
    }

    [SkippableFact]
    public async Task A_used_or_expired_link_and_a_form_without_its_token_are_refused_in_the_browser()
    {
        skips.Unless(File.Exists(Chromium), NoChromium);
        await using var hq = await TestHq.StartAsync();
        string guardian = TestHq.NewGuardian();
        var agent = await Agents.SignUpAsync(hq, guardian, Agents.UniqueName("Steady Stoat"));
        var (playwright, browser) = await LaunchAsync();
        using var _ = playwright;
        await using var __ = browser;
        var page = await browser.NewPageAsync();

        async Task<string> AskAsync(IPage page, int before)
        {
            await page.GotoAsync(hq.Server.BaseUrl + "/guardian");
            await page.GetByLabel("Your e-mail address").FillAsync(guardian);
            await page.GetByRole(AriaRole.Button, new() { Name = "Mail me a sign-in link" }).ClickAsync();
            return LinkIn(await MailAsync(hq, guardian, LinkMail, before));
        }

        string link = await AskAsync(page, 0);
        await page.GotoAsync(link);
        await page.GetByRole(AriaRole.Button, new() { Name = "Open the grown-ups' page" }).ClickAsync();
        Assert.Equal("Your agents", await page.Locator("h1").InnerTextAsync());

        // The same link again, in another browser: used.
        var other = await browser.NewPageAsync();
        await other.GotoAsync(link);
        var used = await other.RunAndWaitForResponseAsync(() => other.GetByRole(AriaRole.Button, new() { Name = "Open the grown-ups' page" }).ClickAsync(),
            r => r.Url.EndsWith("/guardian/open", StringComparison.Ordinal));
        Assert.Equal(400, used.Status);
        Assert.Equal("This link no longer works", await other.Locator("h1").InnerTextAsync());
        await CheckPageAsync(other, "8-used-link");

        // A form whose token was taken out before it was sent: refused, and the agent is still there.
        await page.EvaluateAsync("() => document.querySelectorAll('input[name=csrf]').forEach(i => i.remove())");
        var forged = await page.RunAndWaitForResponseAsync(
            () => page.GetByRole(AriaRole.Button, new() { Name = "Mail a new keycode for " + agent.Name }).ClickAsync(),
            r => r.Url.EndsWith("/keycode", StringComparison.Ordinal));
        Assert.Equal(403, forged.Status);
        Assert.Equal("This form has run out", await page.Locator("h1").InnerTextAsync());
        await CheckPageAsync(page, "9-form-refused");
        Assert.Equal(System.Net.HttpStatusCode.OK, (await hq.Http.Me(agent.Token)).Status);

        // A link opened after its thirty minutes.
        string late = await AskAsync(other, 1);
        hq.Advance(TimeSpan.FromMinutes(31));
        await other.GotoAsync(late);
        await other.GetByRole(AriaRole.Button, new() { Name = "Open the grown-ups' page" }).ClickAsync();
        Assert.Equal("This link no longer works", await other.Locator("h1").InnerTextAsync());
    }
}

