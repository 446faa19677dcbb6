using System.Net;
using Gadgets.Hq.Tests.Support;

namespace Gadgets.Hq.Tests;

/// <summary>What a guardian's mail program sees of the sign-up mail besides the keycode: whose game it is, and where it comes from.</summary>
public class SignUpMailTests
{
    [Theory]
    [InlineData(null, null)]
    [InlineData("Agent HQ <hq@mail.example.net>", "mail.example.net")]
    public async Task The_sign_up_mail_names_the_game_and_its_ids_carry_the_senders_domain_not_the_host_name(string? mailFrom, string? domain)
    {
        domain ??= TestHq.Encoding.DOM_ACCOUNT[1..];
        string dataDir = Directory.CreateTempSubdirectory("hq-mail-").FullName;
        try
        {
            await using var hq = await HqServer.StartAsync(new HqOptions { DataDir = dataDir, MailFrom = mailFrom }, TestHq.Settings);
            using var http = new HqHttp(hq.BaseUrl);
            string guardian = TestHq.NewGuardian();
            Assert.Equal(HttpStatusCode.Created, (await http.CreateAccount(guardian, "hqrq424242")).Status);

            var mail = Assert.Single(new Outbox(hq.Outbox!).To(guardian));
            Assert.Equal(domain, mail.From.Mailboxes.Single().Domain);
            Assert.EndsWith("@" + domain, mail.MessageId);
            var pictures = Mails.InlinePictures(mail);
            Assert.Equal(4, pictures.Count);
            Assert.All(pictures, p => Assert.EndsWith("@" + domain, p.ContentId));
            string host = Dns.GetHostName();
            // Only the part after the '@' can carry a machine's name: the part before it is random, and a short host
            // name (this machine's has two letters) turns up in it by chance now and then.
            string id = mail.MessageId ?? "";
            string idDomain = id[(id.LastIndexOf('@') + 1)..];
            if (!domain.Contains(host, StringComparison.OrdinalIgnoreCase)) Assert.DoesNotContain(host, idDomain, StringComparison.OrdinalIgnoreCase);

            Assert.Contains("Agent Gadget Kit", mail.Subject);
            Assert.Contains("Agent Gadget Kit", mail.TextBody);
            Assert.Contains("Agent Gadget Kit", mail.HtmlBody);
        }
        finally
        {
            Directory.Delete(dataDir, true);
        }
    }

    [Fact]
    public async Task A_sending_address_without_a_domain_stops_the_start_saying_so()
    {
        string dataDir = Directory.CreateTempSubdirectory("hq-mail-").FullName;
        try
        {
            // MailFrom parses as a name and a mailbox without an @, so the mistake must surface at
            // start and not at the first mail.
            var refused = await Assert.ThrowsAsync<InvalidOperationException>(() =>
                HqServer.StartAsync(new HqOptions { DataDir = dataDir, MailFrom = "HQ <hq>" }, TestHq.Settings));
            Assert.Contains("'hq' has no domain", refused.Message);
        }
        finally
        {
            Directory.Delete(dataDir, true);
        }
    }
}
