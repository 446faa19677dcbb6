using MimeKit;

namespace Gadgets.Hq.Mail;

/// <summary>Sends one message; throws when it could not be handed on.</summary>
internal interface IMailer
{
    /// <summary>For the start-up log: where mail goes.</summary>
    string Description { get; }
    Task SendAsync(MimeMessage message, CancellationToken cancellation = default);
}
