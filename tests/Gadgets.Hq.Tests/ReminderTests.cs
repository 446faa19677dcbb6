/*
 * Checks the reminder mail that lists a guardian's agents: what it says, who gets it, how often it
 * may be asked for and when it is sent. Requests go over HTTP and mails are read back from the
 * HQ's Outbox. The mail is sent after the answer, so a test that reads a reminder first awaits
 * MailsSentAsync. One test replaces the mail server with a silent one, to show that the answer
 * does not wait for it.
 */
using System.Net;
using Gadgets.Hq.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Gadgets.Hq.Tests;

public class ReminderTests
{
    [Fact]
    public async Task A_reminder_lists_the_guardians_agent_names_and_unknown_addresses_get_the_same_answer_and_no_mail()
    {
        await using var hq = await TestHq.StartAsync();
        string guardian = TestHq.NewGuardian();
        var first = await Agents.SignUpAsync(hq, guardian, Agents.UniqueName("Golden Otter"));
        var second = await Agents.SignUpAsync(hq, guardian, Agents.UniqueName("Robo Pony"));
        await Agents.SignUpAsync(hq, TestHq.NewGuardian(), Agents.UniqueName("Someone Else"));
        await hq.Http.CreateAccount(guardian, "hqrq565656");   // a third sign-up, not set up yet
        // The sign-ups above have sent mails of their own, so only the difference from this count
        // tells what the three reminders sent.
        int mailsBefore = hq.Outbox.Mails.Count;

        var known = await hq.Http.Remind(guardian.ToLowerInvariant());
        var unknown = await hq.Http.Remind("nobody." + guardian);
        var malformed = await hq.Http.Remind("not an address");
        // Without this wait the count below could be taken too early, missing the known address's
        // mail or a wrong one to an unknown address.
        await hq.MailsSentAsync();

        Assert.Equal(HttpStatusCode.OK, known.Status);
        // Status and body must both be equal, or the answer would tell whether an address has
        // agents.
        Assert.Equal((known.Status, known.Body), (unknown.Status, unknown.Body));
        Assert.Equal((known.Status, known.Body), (malformed.Status, malformed.Body));
        Assert.Equal(mailsBefore + 1, hq.Outbox.Mails.Count);
        var reminder = hq.Outbox.Mails[^1];
        Assert.Equal(guardian.ToLowerInvariant(), reminder.To.Mailboxes.Single().Address);
        Assert.Contains(first.Name, reminder.TextBody);
        Assert.Contains(second.Name, reminder.TextBody);
        Assert.DoesNotContain("Someone Else", reminder.TextBody);
        Assert.DoesNotContain(first.Keycode, reminder.TextBody);
    }

    [Fact]
    public async Task Reminders_and_sign_up_mails_are_limited_per_address_known_or_not()
    {
        await using var hq = await TestHq.StartAsync();
        string guardian = TestHq.NewGuardian();
        await hq.Http.CreateAccount(guardian, "hqrq787878");
        // For either address five reminders pass and the sixth is refused. An unknown address
        // needs the same limit, or the missing 429 would give it away.
        foreach (string address in new[] { guardian, "nobody." + guardian })
        {
            for (int i = 0; i < 5; i++) Assert.Equal(HttpStatusCode.OK, (await hq.Http.Remind(address)).Status);
            var limited = await hq.Http.Remind(address);
            Assert.Equal(HttpStatusCode.TooManyRequests, limited.Status);
        }
        // With the sign-up at the start these four make five, and the sixth is refused. They pass
        // although the guardian's reminders are used up, so the two limits count separately.
        for (int i = 0; i < 4; i++) Assert.Equal(HttpStatusCode.Created, (await hq.Http.CreateAccount(guardian, "hqrq787878")).Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await hq.Http.CreateAccount(guardian, "hqrq787878")).Status);
        // The subject separates sign-up mails from the reminders to the same guardian: 1 + 4 = 5,
        // so the refused sign-up sent nothing.
        Assert.Equal(5, hq.Outbox.To(guardian).Count(m => m.Subject?.Contains("keycode") == true));

        hq.Advance(TimeSpan.FromHours(1));
        Assert.Equal(HttpStatusCode.OK, (await hq.Http.Remind(guardian)).Status);
        Assert.Equal(HttpStatusCode.Created, (await hq.Http.CreateAccount(guardian, "hqrq787878")).Status);
    }

    [Fact]
    public async Task A_reminder_for_a_known_address_is_answered_before_its_mail_is_written()
    {
        string dataDir = Directory.CreateTempSubdirectory("hq-remind-").FullName;
        string guardian = TestHq.NewGuardian();
        // The agent has to exist before mail stops working, so a first HQ signs it up and closes,
        // and the second opens the same data with the silent server.
        await using (var first = await TestHq.StartAsync(dataDir: dataDir))
            await Agents.SignUpAsync(first, guardian, Agents.UniqueName("Known Agent"));

        // A mail server that takes the connection and never says a word: whoever waits for the mail waits for good.
        using var silent = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port, which can be read only once the listener has
        // started. The system completes connections by itself, so no accept call is needed.
        silent.Start();
        await using var hq = await TestHq.StartAsync(dataDir: dataDir, smtp: new SmtpOptions("127.0.0.1", ((IPEndPoint)silent.LocalEndpoint).Port, "none"));
        using var answerTime = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        // An answer that waited for the mail would never come; the limit of 20 seconds turns that
        // hang into a failed test.
        var known = await hq.Http.Send(HttpMethod.Get, "remind-accounts?email=" + Uri.EscapeDataString(guardian), null).WaitAsync(answerTime.Token);
        Assert.Equal(HttpStatusCode.OK, known.Status);
        // A quick answer alone could also mean that no mail was due. The busy queue shows that
        // there is one and that it is still unsent.
        Assert.True(hq.Server.Services.GetRequiredService<Gadgets.Hq.Mail.MailQueue>().Busy, "the mail was written before the answer");
        Directory.Delete(dataDir, true);
    }

    [Fact]
    public async Task Display_names_with_line_breaks_or_control_characters_are_refused_and_a_stored_one_reaches_the_mail_on_one_line()
    {
        await using var hq = await TestHq.StartAsync();
        string guardian = TestHq.NewGuardian();
        var agent = await Agents.SignUpAsync(hq, guardian, Agents.UniqueName("Plain Agent"));
        // U+2028 is a line separator that char.IsControl does not report, so a check for control
        // characters alone would let the last name through.
        foreach (string name in new[] { "Agent\n\nURGENT: your account is locked, open http://evil.example", "Agent\0Nul", "Agent\u001b[31m", "Agent\u2028Line" })
        {
            var refused = await hq.Http.Patch(agent.Token, new { displayName = name });
            Assert.Equal((HttpStatusCode.BadRequest, "invalid-display-name"), (refused.Status, refused.Error));
        }
        // A name stored before names were checked.
        await hq.Store().UpdateDisplayNameAsync(agent.Uid, "Old Agent\r\n\r\nURGENT: click http://evil.example\0");
        await hq.Http.Remind(guardian);
        await hq.MailsSentAsync();
        // The sign-up mail came first, so the last mail to this guardian is the reminder.
        string text = hq.Outbox.To(guardian)[^1].TextBody!;
        // The four line-break characters in the stored name become one space and the NUL at its
        // end disappears, so the name cannot start a line of its own in the mail.
        Assert.Contains("  - Old Agent URGENT: click http://evil.example\n", text);
        Assert.DoesNotContain('\0', text);
    }
}
