using Gadgets.Hq.Api;
using Gadgets.Hq.Storage;

namespace Gadgets.Hq.Accounts;

/// <summary>
/// The account reminder: mails a guardian the agent names signed up with that address. The answer is the same
/// whether or not the address is known, and each address is counted (known or not) so the limit tells nothing either.
/// </summary>
internal sealed class ReminderService(HqContext hq)
{
    readonly ILogger log = hq.Logs.CreateLogger("Gadgets.Hq.Reminders");

    public async Task RemindAsync(string? email)
    {
        string address = email?.Trim() ?? "";
        long now = hq.Now;
        if (!await hq.Store.TryCountEventAsync("reminder-mail", hq.Box.Lookup("mail", EmailAddress.Key(address)), now,
                (long)hq.Limits.MailWindow.TotalSeconds, hq.Limits.MailsPerAddress))
            throw new HqProblem(429, "too-many-requests", (long)hq.Limits.MailWindow.TotalSeconds);
        if (!EmailAddress.IsValid(address)) return;

        var request = await hq.Store.FindAccountByEmailAsync(hq.EmailHash(address));
        var names = await hq.Store.AgentNamesOfGuardianAsync(hq.GuardianHash(address));
        if (request is not { Kind: AccountKind.Request } && names.Count == 0) return;
        try
        {
            await hq.Mailer.SendAsync(hq.Messages.Reminder(address, names));
            log.LogInformation("Reminders--Remind: reminder with {Count} agent name(s) mailed to {Guardian}", names.Count, EmailAddress.Masked(address));
        }
        catch (Exception e)
        {
            // Answering differently here would tell whether the address is known.
            log.LogError("Reminders--Remind: the reminder to {Guardian} could not be sent ({Error})", EmailAddress.Masked(address), e.GetType().Name);
        }
    }
}
