/*
 * Carries a message to the SMTP server in a fixed order: connect, sign in, send, disconnect. An
 * exception from any step goes through to the caller, as IMailer requires.
 */
using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;

namespace Gadgets.Hq.Mail;

/// <summary>Mail through an SMTP server (one connection per message: sign-up and reminder mails are rare).</summary>
internal sealed class SmtpMailer(SmtpOptions options) : IMailer
{
    public string Description => $"SMTP {options.Host}:{options.Port} ({options.Security})";

    public async Task SendAsync(MimeMessage message, CancellationToken cancellation = default)
    {
        using var client = new SmtpClient();
        await client.ConnectAsync(options.Host, options.Port, Security(options.Security), cancellation);
        // Without a user name the sign-in is skipped, for servers that take mail unauthenticated.
        if (!string.IsNullOrEmpty(options.User))
            await client.AuthenticateAsync(options.User, options.Password ?? "", cancellation);
        await client.SendAsync(message, cancellation);
        await client.DisconnectAsync(true, cancellation);
    }

    /// <summary>
    /// Any other name, "auto" included, lets MailKit choose by port and by what the server offers.
    /// </summary>
    static SecureSocketOptions Security(string name) => name switch
    {
        "none" => SecureSocketOptions.None,
        "starttls" => SecureSocketOptions.StartTls,
        "ssl" => SecureSocketOptions.SslOnConnect,
        _ => SecureSocketOptions.Auto,
    };
}
