using Gadgets.Data;
using Gadgets.Hq.Mail;
using Gadgets.Hq.Secrets;
using Gadgets.Hq.Storage;

namespace Gadgets.Hq.Accounts;

/// <summary>What the HQ's services share: the store, the sealing key, the hasher, the deployment's encodings, limits, clock and mail.</summary>
internal sealed class HqContext(
    IHqStore store, SecretBox box, PasswordHasher hasher, KeycodeEncoding encoding, HqLimits limits,
    TimeProvider clock, IMailer mailer, HqMessages messages, ILoggerFactory logs) : IDisposable
{
    public IHqStore Store { get; } = store;
    public SecretBox Box { get; } = box;
    public PasswordHasher Hasher { get; } = hasher;
    public KeycodeEncoding Encoding { get; } = encoding;
    public HqLimits Limits { get; } = limits;
    public IMailer Mailer { get; } = mailer;
    public HqMessages Messages { get; } = messages;
    public ILoggerFactory Logs { get; } = logs;

    public long Now => clock.GetUtcNow().ToUnixTimeSeconds();

    public AttemptPolicy Attempts => new(Limits.WrongTriesBeforeLock, (long)Limits.FirstLock.TotalSeconds, (long)Limits.LongestLock.TotalSeconds);

    /// <summary>The keyed hash an address is found by (letter case aside).</summary>
    public string EmailHash(string address) => Box.Lookup("email", EmailAddress.Key(address));

    /// <summary>The keyed hash that the mail limits count an address's mailbox by (see <see cref="EmailAddress.MailboxKey"/>).</summary>
    public string MailLimitHash(string address) => Box.Lookup("mail", EmailAddress.MailboxKey(address));

    public string GuardianHash(string guardianAddress) => Box.Lookup("guardian", EmailAddress.Key(guardianAddress));

    public string SealEmail(string uid, string address) => Box.Seal(address, "email:" + uid);

    public string OpenEmail(AccountRecord account) => Box.Open(account.EmailSealed, "email:" + account.Uid);

    /// <summary>
    /// Whose wrong tries an address counts against: its own, or, for a prepared sign-up address (which carries its
    /// keycode, so guessing means trying other addresses), its guardian's.
    /// </summary>
    public string AttemptKey(string address)
    {
        string? guardian = EmailAddress.GuardianPart(address, Encoding.DOM_REQUEST, KeycodeEncoding.KEYCODE_STRING_LENGTH);
        return guardian != null
            ? "guardian:" + Box.Lookup("attempt-guardian", guardian.ToLowerInvariant())
            : "email:" + Box.Lookup("attempt-email", EmailAddress.Key(address));
    }

    long nextSweep;

    /// <summary>
    /// Removes what has run out (sessions, forgotten wrong-try counts, mail counts) at most once every
    /// <see cref="HqLimits.SweepInterval"/> on this node, in statements of their own, so the tables do not only grow.
    /// </summary>
    public async Task SweepWhenDueAsync(long now)
    {
        long due = Interlocked.Read(ref nextSweep);
        if (now < due || Interlocked.CompareExchange(ref nextSweep, now + (long)Limits.SweepInterval.TotalSeconds, due) != due) return;
        await Store.SweepExpiredAsync(now, Attempts, (long)Limits.MailWindow.TotalSeconds);
    }

    /// <summary>The key a guardian's sign-up symbols count their wrong tries against (any keycode string gives the same one).</summary>
    public string GuardianAttemptKey(string guardianAddress) =>
        AttemptKey(Encoding.TranslateVerificationToEmail(guardianAddress, Encoding.DEFAULT_DB_PASSWORD));

    public static string NewUid() => System.Security.Cryptography.RandomNumberGenerator.GetString("abcdefghijklmnopqrstuvwxyz0123456789", 20);

    /// <summary>The service container ends the context with the HQ; the hasher's gate goes with it.</summary>
    public void Dispose() => Hasher.Dispose();
}
