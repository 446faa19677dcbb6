using Gadgets.Hq.Mail;
using Gadgets.Hq.Storage;

namespace Gadgets.Hq.Accounts;

/// <summary>
/// The account reminder: mails a guardian the agent names signed up with that address. The answer is the same
/// whether or not the address is known, and each address is counted (known or not) so the limit tells nothing
/// either. The request is answered before the address is looked up: the lookup and the mail run from the mail
/// queue, so a known address costs the answer no more time than an unknown one.
/// </summary>
internal sealed class ReminderService(HqContext hq, MailQueue mails)
{
    readonly ILogger log = hq.Logs.CreateLogger("Gadgets.Hq.Reminders");

    public async Task<Refusal?> RemindAsync(string? email)
    {
        string address = email?.Trim() ?? "";
        long now = hq.Now;
        if (!await hq.Store.TryCountEventAsync("reminder-mail", hq.MailLimitHash(address), now,
                (long)hq.Limits.MailWindow.TotalSeconds, hq.Limits.MailsPerAddress))
            return Refusal.Limited("too-many-requests", (long)hq.Limits.MailWindow.TotalSeconds);
        if (EmailAddress.IsValid(address)) mails.Enqueue(cancellation => SendAsync(address, cancellation));
        return null;
    }

    async Task SendAsync(string address, CancellationToken cancellation)
    {
        var request = await hq.Store.FindAccountByEmailAsync(hq.EmailHash(address));
        var names = await hq.Store.AgentNamesOfGuardianAsync(hq.GuardianHash(address));
        if (request is not { Kind: AccountKind.Request } && names.Count == 0) return;
        try
        {
            await hq.Mailer.SendAsync(hq.Messages.Reminder(address, names), cancellation);
            log.LogInformation("Reminders--Remind: reminder with {Count} agent name(s) mailed to {Guardian}", names.Count, EmailAddress.Masked(address));
        }
        catch (Exception e)
        {
            log.LogError("Reminders--Remind: the reminder to {Guardian} could not be sent ({Error})", EmailAddress.Masked(address), e.GetType().Name);
        }
    }
}
