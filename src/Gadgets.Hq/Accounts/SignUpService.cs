using System.Security.Cryptography;
using System.Text.Json;
using Gadgets.Data;
using Gadgets.Hq.Storage;

namespace Gadgets.Hq.Accounts;

/// <summary>
/// The hosted side of a sign-up: for a guardian's request, draw a keycode with a cryptographic random source,
/// prepare the account the keycode opens (its address made of the guardian's address and the keycode string,
/// its password the keycode string), store the keycode at users/&lt;uid&gt;/emoji-password and mail the guardian
/// the four symbols. The prepared account becomes the agent's when the app renames it.
/// </summary>
internal sealed class SignUpService(HqContext hq)
{
    readonly ILogger log = hq.Logs.CreateLogger("Gadgets.Hq.SignUp");

    /// <summary>Prepares one sign-up; null when done. A mail that cannot be sent undoes it: refused "mail-unavailable".</summary>
    public async Task<Refusal?> OpenAsync(string guardianAddress)
    {
        long now = hq.Now;
        var (account, keycode, keycodeString) = await PrepareAccountAsync(guardianAddress, now);
        await hq.Store.WriteNodeAsync($"users/{account.Uid}/emoji-password", JsonSerializer.Serialize(keycodeString));
        try
        {
            await hq.Mailer.SendAsync(hq.Messages.SignUp(guardianAddress, keycode));
        }
        catch (Exception e)
        {
            log.LogWarning("SignUp--Open: the keycode mail to {Guardian} could not be sent ({Error}); sign-up withdrawn",
                EmailAddress.Masked(guardianAddress), e.GetType().Name);
            await hq.Store.DeleteAccountAsync(account.Uid);
            return new Refusal(RefusalKind.Unavailable, "mail-unavailable");
        }
        log.LogInformation("SignUp--Open: prepared account '{Uid}' for {Guardian}, keycode mailed", account.Uid, EmailAddress.Masked(guardianAddress));
        return null;
    }

    async Task<(AccountRecord Account, int[] Keycode, string KeycodeString)> PrepareAccountAsync(string guardianAddress, long now)
    {
        string guardian = hq.GuardianHash(guardianAddress);
        long expires = now + (long)hq.Limits.PreparedAccountLifetime.TotalSeconds;
        // A draw that repeats one of this guardian's open sign-ups (1 in 65,536) is drawn again.
        for (int attempt = 0; attempt < 16; attempt++)
        {
            int[] keycode = [.. Enumerable.Range(0, KeycodeEncoding.KC_SIZE).Select(_ => RandomNumberGenerator.GetInt32(KeycodeEncoding.KC_SYMBOLS))];
            string keycodeString = hq.Encoding.KeycodeIndexesToString(keycode, false);
            string address = hq.Encoding.TranslateVerificationToEmail(guardianAddress, keycodeString);
            string uid = HqContext.NewUid();
            var account = new AccountRecord(uid, hq.EmailHash(address), hq.SealEmail(uid, address),
                await hq.Hasher.HashAsync(keycodeString), null, AccountKind.Prepared, guardian, now, expires);
            if (await hq.Store.InsertAccountAsync(account)) return (account, keycode, keycodeString);
        }
        throw new InvalidOperationException("no free keycode for this guardian");
    }
}
