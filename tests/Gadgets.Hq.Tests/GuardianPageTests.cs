/*
 * Plays a guardian's browser against a running HQ: it asks for a sign-in link, takes the link from
 * the outbox, opens it and posts the page's forms with the Csrf value of a page fetched before.
 * SignedInAsync walks that path for the tests that start on the signed-in page, and
 * MailedLinkAsync and IsLinkMail pick the link out among the guardian's other mails. Link mails
 * leave after the answer, so the outbox is polled for them. What an action did is checked from
 * outside, through the agents' API, the outbox and the captured logs.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Gadgets.Hq.Tests.Support;
using Xunit.Abstractions;

namespace Gadgets.Hq.Tests;

/// <summary>The guardian's page over plain HTTP: the sign-in link, the page session, the forms and what each action does.</summary>
public class GuardianPageTests(ITestOutputHelper output)
{
    /// <summary>The link mail the newest request sent to <paramref name="guardian"/>: mailed after the answer, so looked for a while.</summary>
    static async Task<string> MailedLinkAsync(TestHq hq, string guardian, int before)
    {
        // The new mail is the one at index before: with before = 1 the loop ends when a second
        // link mail is there, and that one is taken. It waits up to 200 times 25 ms, about five
        // seconds; if no mail came, ElementAt throws and fails the test.
        for (int i = 0; i < 200 && hq.Outbox.To(guardian).Count(IsLinkMail) <= before; i++) await Task.Delay(25);
        return GuardianBrowser.LinkIn(hq.Outbox.To(guardian).Where(IsLinkMail).ElementAt(before));
    }

    /// <summary>
    /// Keeps sign-up and keycode mails out of the count. A mail without a subject gives null, which
    /// the comparison turns into false.
    /// </summary>
    static bool IsLinkMail(MimeKit.MimeMessage m) => m.Subject?.Contains("sign-in link", StringComparison.Ordinal) == true;

    /// <summary>
    /// Gives back a browser that holds an open page session; the caller disposes it.
    /// </summary>
    static async Task<GuardianBrowser> SignedInAsync(TestHq hq, string guardian)
    {
        var browser = new GuardianBrowser(hq.Server.BaseUrl);
        // Counted before asking. Counted afterwards, the new mail might already be included, and
        // the wait would be for one more that never comes.
        int before = hq.Outbox.To(guardian).Count(IsLinkMail);
        await browser.AskForLink(guardian);
        var opened = await browser.OpenLink(await MailedLinkAsync(hq, guardian, before));
        Assert.Equal(HttpStatusCode.SeeOther, opened.Status);
        return browser;
    }

    [Fact]
    public async Task Known_and_unknown_addresses_get_the_same_answer_and_only_a_known_one_gets_a_link()
    {
        await using var hq = await TestHq.StartAsync();
        string guardian = TestHq.NewGuardian();
        await Agents.SignUpAsync(hq, guardian, Agents.UniqueName("Known Kestrel"));
        using var browser = new GuardianBrowser(hq.Server.BaseUrl);

        var known = await browser.AskForLink(guardian);
        var unknown = await browser.AskForLink("nobody." + guardian);
        var malformed = await browser.AskForLink("not an address");
        Assert.Equal(HttpStatusCode.OK, known.Status);
        // The whole page is compared, not just the status, because any difference in the text
        // would tell a visitor which addresses have an account.
        Assert.Equal((known.Status, known.Html), (unknown.Status, unknown.Html));
        Assert.Equal((known.Status, known.Html), (malformed.Status, malformed.Html));
        // The typed address must not be repeated either, or the two pages would differ by it.
        Assert.DoesNotContain("nobody", unknown.Html, StringComparison.OrdinalIgnoreCase);

        // Waiting for the known address's mail first shows that mailing works, so the missing mail
        // below means something.
        Assert.NotEmpty(await MailedLinkAsync(hq, guardian, 0));
        Assert.DoesNotContain(hq.Outbox.Mails, m => m.To.Mailboxes.Any(b => b.Address.StartsWith("nobody", StringComparison.OrdinalIgnoreCase)));
    }

    [Fact]
    public async Task Known_and_unknown_addresses_are_answered_in_the_same_time_even_when_the_mail_server_is_slow()
    {
        string guardian = TestHq.NewGuardian(), dataDir = Directory.CreateTempSubdirectory("hq-test-").FullName;
        // This first HQ runs without the slow mail server, because signing up needs the keycode
        // mail from the outbox. It is disposed before the second HQ opens the same folder and
        // finds the account there.
        await using (var first = await TestHq.StartAsync(dataDir: dataDir))
            await Agents.SignUpAsync(first, guardian, Agents.UniqueName("Timed Tern"));
        // A mail server that takes 400 ms before it hangs up: an answer that waited for the mail would show it.
        using var slowMail = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        slowMail.Start();
        using var stop = new CancellationTokenSource();
        var serving = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                var connection = await slowMail.AcceptTcpClientAsync(stop.Token);
                // The hang-up runs in the background, so the loop accepts the next connection at
                // once and several mails can be waiting side by side.
                _ = Task.Delay(400).ContinueWith(_ => connection.Dispose(), TaskScheduler.Default);
            }
        });
        var smtp = new SmtpOptions("127.0.0.1", ((IPEndPoint)slowMail.LocalEndpoint).Port, "none");
        // The loop below sends 30 posts from one client, 15 of them for the same address. The
        // raised mail limit and the missing client buckets keep those limits from changing the
        // answers being timed.
        await using var hq = await TestHq.StartAsync(new HqLimits { MailsPerAddress = 1000 }.WithoutClientBuckets(), smtp, dataDir);
        using var browser = new GuardianBrowser(hq.Server.BaseUrl);

        // Interleaved, so the machine's load falls on both alike; the medians are compared.
        var times = new Dictionary<bool, List<double>> { [true] = [], [false] = [] };
        for (int i = 0; i < 15; i++)
            foreach (bool isKnown in new[] { true, false })
            {
                // The page and its token are fetched before the clock starts, so only the post is
                // measured. Each round uses a new unknown address.
                var start = await browser.Get("guardian");
                long t0 = Stopwatch.GetTimestamp();
                var answer = await browser.Post("guardian/link", start.Csrf, ("address", isKnown ? guardian : $"nobody{i}." + guardian));
                times[isKnown].Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                Assert.Equal(HttpStatusCode.OK, answer.Status);
            }
        // With 15 values this is the eighth smallest, so a few slow outliers on a busy machine do
        // not move it.
        double Median(List<double> values) => values.Order().ToList()[values.Count / 2];
        string said = $"median answer: known {Median(times[true]):F1} ms, unknown {Median(times[false]):F1} ms";
        output.WriteLine(said);
        // 25 ms leaves room for noise but is far below the 400 ms an answer would lose by waiting
        // for the mail server.
        Assert.True(Math.Abs(Median(times[true]) - Median(times[false])) < 25, said);
        // The mails to the known address did go to the slow server, after the answers.
        bool Tried() => hq.Logs.Lines.Any(l => l.Contains("Guardian--Mail: the sign-in link to", StringComparison.Ordinal));
        // Up to 400 times 25 ms, ten seconds. Without a logged attempt the times could be equal
        // simply because no mail was ever tried.
        for (int i = 0; i < 400 && !Tried(); i++) await Task.Delay(25);
        Assert.True(Tried(), "no mail was tried");
        // Ends the accept loop: the token also breaks off an accept that is still waiting.
        stop.Cancel();
        // The second HQ runs until the method returns and may still hold files open here; a folder
        // that cannot be removed must not fail the test.
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    [Fact]
    public async Task A_link_opens_the_page_once_within_thirty_minutes_and_the_page_session_is_short_and_apart()
    {
        await using var hq = await TestHq.StartAsync();
        string guardian = TestHq.NewGuardian();
        var agent = await Agents.SignUpAsync(hq, guardian, Agents.UniqueName("Brave Badger"));

        using var first = new GuardianBrowser(hq.Server.BaseUrl);
        await first.AskForLink(guardian);
        string link = await MailedLinkAsync(hq, guardian, 0);
        var mail = hq.Outbox.To(guardian).Last(IsLinkMail);
        Assert.Contains("Agent Gadget Kit", mail.TextBody);
        Assert.Contains("asked for a sign-in link", mail.TextBody);

        var opened = await first.OpenLink(link);
        Assert.Equal(HttpStatusCode.SeeOther, opened.Status);
        // The attributes checked below keep the cookie away from scripts, from requests that come
        // from other sites, and from paths outside the guardian's page.
        string cookie = Assert.Single(opened.SetCookies, c => c.StartsWith("gadgets-guardian=", StringComparison.Ordinal));
        Assert.Contains("httponly", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("samesite=strict", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("path=/guardian", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("secure", cookie, StringComparison.OrdinalIgnoreCase);   // plain HTTP on loopback here
        var agents = await first.Get("guardian");
        Assert.Contains(agent.Name, agents.Html);
        Assert.Contains("0 of 15", agents.Html);

        // The page session is no agent's session: its token opens nothing of the agents' API.
        string pageToken = cookie.Split(';')[0]["gadgets-guardian=".Length..];
        Assert.Equal(HttpStatusCode.Unauthorized, (await hq.Http.Me(pageToken)).Status);

        // A second browser has no session of its own, so the refusal can only come from the link
        // having been used.
        using var second = new GuardianBrowser(hq.Server.BaseUrl);
        var again = await second.OpenLink(link);
        Assert.Equal(HttpStatusCode.BadRequest, again.Status);
        Assert.Contains("has been used or has run out", again.Html);

        await second.AskForLink(guardian);
        // Index 1, because the first browser's link mail to the same guardian is at index 0.
        string late = await MailedLinkAsync(hq, guardian, 1);
        // One step past both limits: the unused link is older than its thirty minutes, and the
        // first browser's page session is over as well.
        hq.Advance(TimeSpan.FromMinutes(31));
        Assert.Equal(HttpStatusCode.BadRequest, (await second.OpenLink(late)).Status);

        // The first browser's page session ended 15 minutes after it opened.
        var expired = await first.Get("guardian");
        Assert.Contains("Mail me a sign-in link", expired.Html);
        Assert.DoesNotContain(agent.Name, expired.Html);
    }

    [Fact]
    public async Task Behind_an_https_address_the_links_lead_there_and_the_cookies_are_secure()
    {
        await using var hq = await TestHq.StartAsync(publicUrl: "https://hq.example.org/");
        string guardian = TestHq.NewGuardian();
        await Agents.SignUpAsync(hq, guardian, Agents.UniqueName("Secure Swift"));
        // Handed in from outside so that the test can reach the cookies and change their Secure
        // flag below.
        var cookies = new CookieContainer();
        using var browser = new GuardianBrowser(hq.Server.BaseUrl, cookies: cookies);
        var start = await browser.Get("guardian");
        // Even the cookie set before signing in must be secure, as the link form's token is
        // checked against that session.
        Assert.Contains("secure", Assert.Single(start.SetCookies), StringComparison.OrdinalIgnoreCase);
        // The test speaks plain HTTP to the node behind the https address, where a browser would not send a
        // Secure cookie: it is sent as the balancer would pass it on.
        foreach (Cookie cookie in cookies.GetAllCookies()) cookie.Secure = false;
        await browser.Post("guardian/link", start.Csrf, ("address", guardian));
        for (int i = 0; i < 200 && !hq.Outbox.To(guardian).Any(IsLinkMail); i++) await Task.Delay(25);
        string text = hq.Outbox.To(guardian).First(IsLinkMail).TextBody ?? "";
        Assert.Contains("https://hq.example.org/guardian/open?token=", text);
        Assert.Contains("https://hq.example.org/guardian", hq.Outbox.To(guardian)[0].TextBody);   // the sign-up mail's line too
    }

    /// <summary>
    /// Each case posts every form on the page with a token that does not belong to the session,
    /// then checks that nothing happened.
    /// </summary>
    [Theory]
    [InlineData("none")]
    [InlineData("wrong")]
    [InlineData("another session's")]
    public async Task A_form_posted_without_its_own_token_is_refused_and_changes_nothing(string token)
    {
        await using var hq = await TestHq.StartAsync();
        string guardian = TestHq.NewGuardian();
        var agent = await Agents.SignUpAsync(hq, guardian, Agents.UniqueName("Careful Crane"));
        using var browser = await SignedInAsync(hq, guardian);
        // The same guardian in a second session: in the third case the token is genuine and for
        // the right person, but from the wrong session.
        using var other = await SignedInAsync(hq, guardian);
        // The wrong token has the length of a real one, so a check of the length alone would not
        // refuse it.
        string? posted = token switch
        {
            "none" => null,
            "wrong" => new string('a', (await browser.Get("guardian")).Csrf!.Length),
            _ => (await other.Get("guardian")).Csrf,
        };
        // Both sign-ins have waited for their link mails, so a later rise in the count could only
        // come from the refused posts.
        int mails = hq.Outbox.Mails.Count;
        foreach (string action in new[] { "keycode", "data", "delete" })
        {
            var refused = await browser.Post($"guardian/agents/{agent.Uid}/{action}", posted);
            Assert.Equal(HttpStatusCode.Forbidden, refused.Status);
            Assert.Contains("safety code", refused.Html);
        }
        Assert.Equal(HttpStatusCode.Forbidden, (await browser.Post("guardian/sign-out", posted)).Status);
        // The link form needs a token too, although nobody is signed in there; this browser has
        // never fetched a page.
        Assert.Equal(HttpStatusCode.Forbidden, (await new GuardianBrowser(hq.Server.BaseUrl).Post("guardian/link", posted, ("address", guardian))).Status);

        // The old token still works, so there was neither a new keycode nor a deletion. The page
        // read below also shows that the refused sign-out left the session open.
        Assert.Equal(HttpStatusCode.OK, (await hq.Http.Me(agent.Token)).Status);
        Assert.Equal(mails, hq.Outbox.Mails.Count);
        Assert.Contains(agent.Name, (await browser.Get("guardian")).Html);
    }

    /// <summary>
    /// Walks through one guardian's actions in an order that matters: the new keycode replaces the
    /// old sign-in, the download needs the agent to exist, and the deletion comes after both. The
    /// sister and the stranger's agent are asked again along the way to show that they are
    /// untouched.
    /// </summary>
    [Fact]
    public async Task New_keycode_download_and_delete_act_on_the_guardians_own_agents_only()
    {
        await using var hq = await TestHq.StartAsync();
        string guardian = TestHq.NewGuardian(), stranger = TestHq.NewGuardian();
        var agent = await Agents.SignUpAsync(hq, guardian, Agents.UniqueName("Swift Heron"));
        var sister = await Agents.SignUpAsync(hq, guardian, Agents.UniqueName("Quiet Lynx"));
        var theirs = await Agents.SignUpAsync(hq, stranger, Agents.UniqueName("Other Owl"));
        // Five ids with one of them twice: four different missions, hence "4 of 15" on the page
        // and 4 in the download. Counting entries would give 5.
        Assert.Equal(HttpStatusCode.OK, (await hq.Http.Write(agent.Token, $"users/{agent.Uid}/gadget-app",
            """{"timeUpdated":5,"completedStickerIds":["CODEBREAKER_FEET","IDCREATOR_RED","VOICECHANGER_SPEED","IDCREATOR_RED","CODEBREAKER_ROS"],"avatarStates":[],"featuresUsed":[]}""")).Status);
        using var browser = await SignedInAsync(hq, guardian);
        // The token of this one page serves several posts below, so it has to stay valid for the
        // session and not for a single use.
        var page = await browser.Get("guardian");
        Assert.Contains("4 of 15", page.Html);
        Assert.Contains(sister.Name, page.Html);
        Assert.DoesNotContain(theirs.Name, page.Html);
        Assert.Contains("Last signed in", page.Html);

        // Another guardian's agent is not found, and stays as it was.
        foreach (string action in new[] { "keycode", "data", "delete" })
            Assert.Equal("/guardian?said=not-found", (await browser.Post($"guardian/agents/{theirs.Uid}/{action}", page.Csrf)).Location);
        Assert.Equal(HttpStatusCode.OK, (await hq.Http.Me(theirs.Token)).Status);

        // A new keycode: the old one and the agent's sessions stop working, the mailed one signs in.
        var keycode = await browser.Post($"guardian/agents/{agent.Uid}/keycode", page.Csrf);
        Assert.Equal("/guardian?said=keycode-mailed", keycode.Location);
        // Read without waiting: unlike the link mail, the keycode mail has to be in the outbox
        // before the redirect is answered.
        var mail = hq.Outbox.To(guardian)[^1];
        Assert.Contains(agent.Name, mail.TextBody);
        Assert.Equal(4, Mails.InlinePictures(mail).Count);
        string newKeycode = TestHq.Encoding.KeycodeIndexesToString(Mails.KeycodeOf(mail), false);
        Assert.Equal(HttpStatusCode.Unauthorized, (await hq.Http.Me(agent.Token)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await hq.Http.SignIn(agent.Email, agent.Keycode)).Status);
        var signedIn = await hq.Http.SignIn(agent.Email, newKeycode);
        Assert.Equal(HttpStatusCode.OK, signedIn.Status);
        // The stored copy of the keycode must change together with the one used to sign in. The
        // node's body is JSON, so the expected text is serialized with its quotes.
        Assert.Equal(JsonSerializer.Serialize(newKeycode), (await hq.Http.Read(signedIn.Text("token"), $"users/{agent.Uid}/emoji-password")).Body);
        Assert.Equal(HttpStatusCode.OK, (await hq.Http.Me(sister.Token)).Status);

        // The download: one JSON file with the agent's name, progress and tree, and neither secret.
        var data = await browser.Post($"guardian/agents/{agent.Uid}/data", page.Csrf);
        Assert.Equal("application/json", data.ContentType);
        using var json = JsonDocument.Parse(data.Bytes);
        Assert.Equal(agent.Name, json.RootElement.GetProperty("agent").GetProperty("name").GetString());
        Assert.Equal(4, json.RootElement.GetProperty("agent").GetProperty("missionsDone").GetInt32());
        Assert.Equal(5, json.RootElement.GetProperty("tree").GetProperty("gadget-app").GetProperty("timeUpdated").GetInt32());
        // Neither the keycode itself nor its hash may leave HQ; an encoded Argon2 hash would show
        // by this prefix.
        Assert.DoesNotContain(newKeycode, data.Html);
        Assert.DoesNotContain("$argon2", data.Html);

        // The deletion: confirmed on its own page, then the account, tree and sessions are gone.
        var confirm = await browser.Get($"guardian/agents/{agent.Uid}/delete");
        // Opening this page only asks; the deletion itself happens with the post that follows.
        Assert.Contains("Yes, delete", confirm.Html);
        Assert.Equal("/guardian?said=deleted", (await browser.Post($"guardian/agents/{agent.Uid}/delete", confirm.Csrf)).Location);
        Assert.Equal(HttpStatusCode.Unauthorized, (await hq.Http.SignIn(agent.Email, newKeycode)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await hq.Http.Me(signedIn.Text("token"))).Status);
        var after = await browser.Get("guardian?said=deleted");
        Assert.DoesNotContain(agent.Name, after.Html);
        Assert.Contains(sister.Name, after.Html);
        Assert.Contains("has been deleted", after.Html);
        Assert.Equal(HttpStatusCode.OK, (await hq.Http.Me(sister.Token)).Status);

        // Signed out, the page asks for a link again and its session no longer works.
        Assert.Equal("/guardian?said=signed-out", (await browser.Post("guardian/sign-out", after.Csrf)).Location);
        Assert.Contains("Mail me a sign-in link", (await browser.Get("guardian")).Html);
        // The token was good a moment ago, so the refusal shows that the session ended at HQ and
        // not just in the browser's cookie.
        Assert.Equal(HttpStatusCode.Forbidden, (await browser.Post($"guardian/agents/{sister.Uid}/keycode", after.Csrf)).Status);
        Assert.Equal(HttpStatusCode.OK, (await hq.Http.Me(sister.Token)).Status);
    }

    [Fact]
    public async Task The_logs_of_the_whole_path_hold_no_address_and_no_token_in_the_clear()
    {
        await using var hq = await TestHq.StartAsync();
        string guardian = TestHq.NewGuardian();
        var agent = await Agents.SignUpAsync(hq, guardian, Agents.UniqueName("Silent Seal"));
        using var browser = await SignedInAsync(hq, guardian);
        var page = await browser.Get("guardian");
        // Each action runs once so that its log lines exist. The deletion comes after the two that
        // need the agent, and the sign-out last because it ends the session they all use.
        await browser.Post($"guardian/agents/{agent.Uid}/keycode", page.Csrf);
        await browser.Post($"guardian/agents/{agent.Uid}/data", page.Csrf);
        await browser.Post($"guardian/agents/{agent.Uid}/delete", page.Csrf);
        await browser.Post("guardian/sign-out", page.Csrf);

        string logs = string.Join("\n", hq.Logs.Lines);
        // Shows that the log was really captured; with no lines at all, the checks below would
        // pass and prove nothing.
        Assert.Contains("Guardian--Delete", logs);
        Assert.DoesNotContain(guardian, logs, StringComparison.OrdinalIgnoreCase);
        // The part before the @ is searched for as well, since a line that cut off only the domain
        // would still give the guardian away.
        Assert.DoesNotContain(guardian.Split('@')[0], logs, StringComparison.OrdinalIgnoreCase);
        string link = GuardianBrowser.LinkIn(hq.Outbox.To(guardian).First(IsLinkMail));
        // Only the token after "token=" is looked for, so it is found however the rest of the link
        // is written.
        Assert.DoesNotContain(link.Split("token=")[1], logs);
    }

    [Fact]
    public async Task The_page_posts_are_limited_per_client_like_the_rest_of_the_hq()
    {
        // With this bucket three requests pass and the fourth is refused.
        await using var hq = await TestHq.StartAsync(new HqLimits { ClientGuardianPage = new ClientBucket(3, 3, TimeSpan.FromMinutes(10)) });
        using var browser = new GuardianBrowser(hq.Server.BaseUrl, from: "203.0.113.7");
        // A different address each time, so a limit per mail address cannot be what stops the
        // fourth request.
        for (int i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.OK, (await browser.AskForLink("a" + i + "@example.org")).Status);
        var limited = await browser.AskForLink("a9@example.org");
        Assert.Equal(HttpStatusCode.TooManyRequests, limited.Status);
        Assert.Contains("<h1>Please wait a while</h1>", limited.Html);
        // Another client address at the same moment still gets its answer: the count is kept per
        // client, not for the page as a whole.
        using var neighbour = new GuardianBrowser(hq.Server.BaseUrl, from: "203.0.113.8");
        Assert.Equal(HttpStatusCode.OK, (await neighbour.AskForLink("b@example.org")).Status);
    }

    [Fact]
    public async Task The_sign_up_and_reminder_mails_tell_grown_ups_what_hq_keeps_and_where_to_review_it()
    {
        await using var hq = await TestHq.StartAsync();
        string guardian = TestHq.NewGuardian();
        await Agents.SignUpAsync(hq, guardian, Agents.UniqueName("Mail Marten"));
        await hq.Http.Remind(guardian);
        // Runs over every mail this guardian has received so far, so any further mail sent on this
        // path has to carry both lines too.
        foreach (var mail in hq.Outbox.To(guardian))
        {
            Assert.Contains("For grown-ups: HQ keeps this e-mail address, the agent names and each agent's mission progress.", mail.TextBody);
            Assert.Contains(hq.Server.BaseUrl + "/guardian", mail.TextBody);
        }
        // The HTML part needs a real link and not just the address as text; it is checked on the
        // first mail, the one from the sign-up.
        Assert.Contains("href=\"" + hq.Server.BaseUrl + "/guardian\"", hq.Outbox.To(guardian)[0].HtmlBody);
    }

    [Fact]
    public void The_page_counts_the_missions_the_game_has()
    {
        // IsLiteral keeps only constants, and GetFields returns only public fields, so each public
        // constant counts as one mission.
        int ids = typeof(Gadgets.Missions.StickerIds).GetFields().Count(f => f.IsLiteral);
        // When a sticker id is added or removed, MissionCount must move with it, or the "of 15" on
        // the page would be wrong.
        Assert.Equal(Guardian.GuardianService.MissionCount, ids);
    }
}
