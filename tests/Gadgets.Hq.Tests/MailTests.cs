/*
 * Checks sign-up when its keycode goes out over SMTP: once to a real server, where the received
 * mail must be enough to sign in, and once to a port without a server, where the sign-up must fail
 * as a whole.
 */
using System.Net;
using Gadgets.Hq.Tests.Support;

namespace Gadgets.Hq.Tests;

public class MailTests
{
    [SkippableFact]
    public async Task The_keycode_mail_reaches_a_real_smtp_server_with_its_four_pictures()
    {
        using var smtp = new SmtpServer();
        Skip.If(smtp.Unavailable != null, smtp.Unavailable);
        await using var hq = await TestHq.StartAsync(smtp: new SmtpOptions("127.0.0.1", smtp.Port, "none"));
        // With SMTP set there is no outbox folder, so the mail can only be read from the SMTP
        // server.
        Assert.Null(hq.Server.Outbox);
        string guardian = TestHq.NewGuardian();

        Assert.Equal(HttpStatusCode.Created, (await hq.Http.CreateAccount(guardian, "hqrq424242")).Status);

        var mail = Assert.Single(smtp.Received());
        Assert.Equal(guardian, mail.To.Mailboxes.Single().Address);
        Assert.Equal(4, Mails.InlinePictures(mail).Count);
        string k = TestHq.Encoding.KeycodeIndexesToString(Mails.KeycodeOf(mail), false);
        Assert.Equal(HttpStatusCode.OK, (await hq.Http.SignIn(TestHq.Encoding.TranslateVerificationToEmail(guardian, k), k)).Status);
    }

    [Fact]
    public async Task A_sign_up_whose_mail_cannot_be_sent_fails_and_leaves_nothing_behind()
    {
        // A free port has no listener, so the connection fails.
        await using var hq = await TestHq.StartAsync(smtp: new SmtpOptions("127.0.0.1", LoopbackPort.Free(), "none"));
        string guardian = TestHq.NewGuardian();

        var answer = await hq.Http.CreateAccount(guardian, "hqrq131313");

        Assert.Equal(HttpStatusCode.ServiceUnavailable, answer.Status);
        Assert.Equal("mail-unavailable", answer.Error);
        Assert.Equal(HttpStatusCode.Unauthorized, (await hq.Http.SignIn(guardian, "hqrq131313")).Status);
        // The log line must show the address shortened, not in full.
        Assert.Contains(hq.Logs.Lines, l => l.Contains("SignUp--Open: the keycode mail to G…@Example.org could not be sent"));
    }
}
