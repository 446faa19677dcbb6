/*
 * Checks the reminder mail through the HTTP answers and the outbox: who gets one, what it lists,
 * and how often it can be asked for. The answers must not tell a known address from an unknown
 * one, so the tests compare status, body and limit for both and use the outbox to see what was
 * really sent.
 */
using System.Net;
using Gadgets.Hq.Tests.Support;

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
        // Counted after the sign-ups, whose keycode mails are in the outbox too.
        int mailsBefore = hq.Outbox.Mails.Count;

        // Written in lower case, unlike at sign-up, so the lookup must ignore case.
        var known = await hq.Http.Remind(guardian.ToLowerInvariant());
        var unknown = await hq.Http.Remind("nobody." + guardian);
        var malformed = await hq.Http.Remind("not an address");

        Assert.Equal(HttpStatusCode.OK, known.Status);
        Assert.Equal((known.Status, known.Body), (unknown.Status, unknown.Body));
        Assert.Equal((known.Status, known.Body), (malformed.Status, malformed.Body));
        // Three requests, one mail: neither the unknown nor the malformed address gets any.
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
        // The unknown address must hit the limit at the same sixth request; a difference would
        // reveal which addresses have agents.
        foreach (string address in new[] { guardian, "nobody." + guardian })
        {
            for (int i = 0; i < 5; i++) Assert.Equal(HttpStatusCode.OK, (await hq.Http.Remind(address)).Status);
            var limited = await hq.Http.Remind(address);
            Assert.Equal(HttpStatusCode.TooManyRequests, limited.Status);
        }
        // The sign-up at the start of the test counts as the first of five, so four more pass and
        // the next is refused. The reminders already used up do not count against sign-ups.
        for (int i = 0; i < 4; i++) Assert.Equal(HttpStatusCode.Created, (await hq.Http.CreateAccount(guardian, "hqrq787878")).Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await hq.Http.CreateAccount(guardian, "hqrq787878")).Status);
        // The subject filter leaves out the reminders sent to the same guardian. Five mails for
        // six requests means the refused one sent nothing.
        Assert.Equal(5, hq.Outbox.To(guardian).Count(m => m.Subject?.Contains("keycode") == true));

        hq.Advance(TimeSpan.FromHours(1));
        Assert.Equal(HttpStatusCode.OK, (await hq.Http.Remind(guardian)).Status);
        Assert.Equal(HttpStatusCode.Created, (await hq.Http.CreateAccount(guardian, "hqrq787878")).Status);
    }
}
