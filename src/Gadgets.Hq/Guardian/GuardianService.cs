using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Gadgets.Data;
using Gadgets.Hq.Accounts;
using Gadgets.Hq.Storage;

namespace Gadgets.Hq.Guardian;

/// <summary>What a guardian's action came to; the endpoints turn it into a page.</summary>
internal enum GuardianOutcome { Done, NotFound, Limited, MailUnavailable }

/// <summary>One agent as the guardian's page lists it.</summary>
internal sealed record AgentSummary(string Uid, string Name, int MissionsDone, long CreatedAt, long? LastSignInAt);

/// <summary>
/// The guardian's side of the HQ: a one-time sign-in link by mail, a short page session, and for each of the
/// guardian's agents a new keycode by mail, a download of what the HQ keeps, and deletion. Services answer with
/// outcomes; only the endpoints speak HTTP. Addresses are logged masked, tokens never.
/// </summary>
internal sealed class GuardianService(HqContext hq)
{
    /// <summary>The missions the game has (the app's mission ids; a test keeps the two in step).</summary>
    public const int MissionCount = 15;

    readonly ILogger log = hq.Logs.CreateLogger("Gadgets.Hq.Guardian");
    readonly ConcurrentDictionary<Task, byte> mailsInFlight = new();

    /// <summary>Where the page is reached from a mail: set once the HQ knows its address.</summary>
    public string PageUrl { get; set; } = "";

    /// <summary>
    /// Mails a sign-in link when the address has agents or a sign-up request, and answers the same either way: a
    /// link row is stored for any valid address and the mail goes out after the answer, so neither the answer nor
    /// its time tells whether the address is known.
    /// </summary>
    public async Task<GuardianOutcome> RequestLinkAsync(string? address)
    {
        address = address?.Trim() ?? "";
        long now = hq.Now;
        await hq.Store.DeleteExpiredGuardianRowsAsync(now);
        if (!await hq.Store.TryCountEventAsync("guardian-link-mail", hq.Box.Lookup("mail", EmailAddress.Key(address)), now,
                (long)hq.Limits.MailWindow.TotalSeconds, hq.Limits.MailsPerAddress))
            return GuardianOutcome.Limited;
        if (!EmailAddress.IsValid(address)) return GuardianOutcome.Done;

        string guardian = hq.GuardianHash(address);
        string token = SessionTokens.NewToken();
        await hq.Store.InsertGuardianLinkAsync(new GuardianGrant(SessionTokens.HashOf(token), guardian,
            SealAddress(guardian, address), now + (long)hq.Limits.GuardianLinkLifetime.TotalSeconds));
        var request = await hq.Store.FindAccountByEmailAsync(hq.EmailHash(address));
        var agents = await hq.Store.AgentsOfGuardianAsync(guardian);
        bool known = request is { Kind: AccountKind.Request } || agents.Count > 0;
        if (known) SendLater(hq.Messages.GuardianLink(address, PageUrl + "/open?token=" + token, hq.Limits.GuardianLinkLifetime), address, "sign-in link");
        return GuardianOutcome.Done;
    }

    /// <summary>Opens a link once: the new page session's token, or null for a used, expired or unknown link.</summary>
    public async Task<string?> OpenLinkAsync(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 100) return null;
        long now = hq.Now;
        if (await hq.Store.TakeGuardianLinkAsync(SessionTokens.HashOf(token), now) is not { } link)
        {
            log.LogInformation("Guardian--OpenLink: a used, expired or unknown link was refused");
            return null;
        }
        string session = SessionTokens.NewToken();
        await hq.Store.InsertGuardianSessionAsync(link with
        {
            TokenHash = SessionTokens.HashOf(session),
            ExpiresAt = now + (long)hq.Limits.GuardianPageSessionLifetime.TotalSeconds,
        });
        log.LogInformation("Guardian--OpenLink: page session opened for {Guardian}", Masked(link));
        return session;
    }

    public async Task<GuardianGrant?> SessionAsync(string? token) =>
        string.IsNullOrEmpty(token) || token.Length > 100 ? null : await hq.Store.FindGuardianSessionAsync(SessionTokens.HashOf(token), hq.Now);

    public async Task SignOutAsync(GuardianGrant session)
    {
        await hq.Store.DeleteGuardianSessionAsync(session.TokenHash);
        log.LogInformation("Guardian--SignOut: page session ended for {Guardian}", Masked(session));
    }

    public async Task<IReadOnlyList<AgentSummary>> AgentsAsync(GuardianGrant session)
    {
        var agents = new List<AgentSummary>();
        foreach (var (account, lastSignIn) in await hq.Store.AgentsOfGuardianAsync(session.GuardianHash))
            agents.Add(new AgentSummary(account.Uid, account.DisplayName ?? "(no name yet)", await MissionsDoneAsync(account.Uid),
                account.CreatedAt, lastSignIn));
        return agents;
    }

    /// <summary>
    /// Four new symbols: set as the agent's password and keycode node, every session of the agent ended (the
    /// device signs in again with them), and mailed to the guardian with their pictures. A mail that cannot be
    /// sent leaves the old keycode in force.
    /// </summary>
    public async Task<GuardianOutcome> NewKeycodeAsync(GuardianGrant session, string uid)
    {
        if (await AgentOfAsync(session, uid) is not { } agent) return GuardianOutcome.NotFound;
        if (!await hq.Store.TryCountEventAsync("guardian-keycode-mail", AgentMailKey(uid), hq.Now,
                (long)hq.Limits.MailWindow.TotalSeconds, hq.Limits.MailsPerAddress))
            return GuardianOutcome.Limited;
        int[] keycode = [.. Enumerable.Range(0, KeycodeEncoding.KC_SIZE).Select(_ => RandomNumberGenerator.GetInt32(KeycodeEncoding.KC_SYMBOLS))];
        string keycodeString = hq.Encoding.KeycodeIndexesToString(keycode, false);
        string address = OpenAddress(session);
        try
        {
            await hq.Mailer.SendAsync(hq.Messages.NewKeycode(address, agent.DisplayName ?? "", keycode));
        }
        catch (Exception e)
        {
            log.LogWarning("Guardian--NewKeycode: the keycode mail to {Guardian} could not be sent ({Error}); keycode unchanged",
                Masked(session), e.GetType().Name);
            return GuardianOutcome.MailUnavailable;
        }
        await hq.Store.UpdatePasswordHashAsync(uid, await hq.Hasher.HashAsync(keycodeString));
        await hq.Store.WriteNodeAsync($"users/{uid}/emoji-password", JsonSerializer.Serialize(keycodeString));
        await hq.Store.DeleteSessionsOfAsync(uid);
        log.LogInformation("Guardian--NewKeycode: new keycode for '{Uid}' mailed to {Guardian}; its sessions ended", uid, Masked(session));
        return GuardianOutcome.Done;
    }

    /// <summary>
    /// Everything the HQ keeps about the agent as one JSON document. The two secrets (the password hash and the
    /// keycode node) are named but not given: a guardian who needs the keycode mails a new one.
    /// </summary>
    public async Task<string?> ExportAsync(GuardianGrant session, string uid)
    {
        if (await AgentOfAsync(session, uid) is not { } agent) return null;
        var summary = (await AgentsAsync(session)).First(a => a.Uid == uid);
        JsonNode? tree = await hq.Store.ReadNodeAsync("users/" + uid) is { } json ? JsonNode.Parse(json) : null;
        if (tree is JsonObject node && node.ContainsKey("emoji-password")) node["emoji-password"] = "(kept by HQ, not shown: it is the keycode)";
        var export = new JsonObject
        {
            ["agent"] = new JsonObject
            {
                ["uid"] = agent.Uid,
                ["name"] = agent.DisplayName,
                ["signInAddress"] = hq.OpenEmail(agent),
                ["createdAt"] = Iso(agent.CreatedAt),
                ["lastSignInAt"] = summary.LastSignInAt is { } at ? Iso(at) : null,
                ["missionsDone"] = summary.MissionsDone,
                ["missionCount"] = MissionCount,
                ["password"] = "(kept by HQ as a one-way hash, not shown)",
            },
            ["guardian"] = new JsonObject { ["address"] = OpenAddress(session) },
            ["tree"] = tree,
            ["exportedAt"] = Iso(hq.Now),
        };
        log.LogInformation("Guardian--Export: data of '{Uid}' downloaded by {Guardian}", uid, Masked(session));
        return export.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>The agent's account, tree, sessions, last sign-in and mail counts go; the agent can no longer sign in.</summary>
    public async Task<GuardianOutcome> DeleteAsync(GuardianGrant session, string uid)
    {
        if (await AgentOfAsync(session, uid) is null) return GuardianOutcome.NotFound;
        await hq.Store.DeleteAgentAsync(uid, AgentMailKey(uid));
        log.LogInformation("Guardian--Delete: agent '{Uid}' deleted by {Guardian}", uid, Masked(session));
        return GuardianOutcome.Done;
    }

    /// <summary>The agent of that uid when it is one of this guardian's; otherwise null, whoever's it is.</summary>
    public async Task<AccountRecord?> AgentOfAsync(GuardianGrant session, string uid)
    {
        if (uid.Length > 64) return null;
        var account = await hq.Store.FindAccountAsync(uid);
        return account is { Kind: AccountKind.Agent } && account.GuardianHash == session.GuardianHash ? account : null;
    }

    /// <summary>For tests: the link mails still being sent.</summary>
    public Task MailsSentAsync() => Task.WhenAll(mailsInFlight.Keys);

    async Task<int> MissionsDoneAsync(string uid)
    {
        try
        {
            if (await hq.Store.ReadNodeAsync($"users/{uid}/gadget-app") is not { } json) return 0;
            return JsonNode.Parse(json)?["completedStickerIds"] is JsonArray done
                ? done.Select(d => d?.GetValueKind() == JsonValueKind.String ? d.GetValue<string>() : null).Where(d => d != null).Distinct().Count()
                : 0;
        }
        catch (Exception e) when (e is JsonException or ReadTooLargeException)
        {
            return 0;
        }
    }

    void SendLater(MimeKit.MimeMessage message, string address, string what)
    {
        var sending = Task.Run(async () =>
        {
            try
            {
                await hq.Mailer.SendAsync(message);
                log.LogInformation("Guardian--Mail: {What} mailed to {Guardian}", what, EmailAddress.Masked(address));
            }
            catch (Exception e)
            {
                log.LogError("Guardian--Mail: the {What} to {Guardian} could not be sent ({Error})", what, EmailAddress.Masked(address), e.GetType().Name);
            }
        });
        mailsInFlight.TryAdd(sending, 0);
        sending.ContinueWith(t => mailsInFlight.TryRemove(t, out _), TaskScheduler.Default);
    }

    string AgentMailKey(string uid) => hq.Box.Lookup("agent-mail", uid);

    string SealAddress(string guardianHash, string address) => hq.Box.Seal(address, "guardian:" + guardianHash);

    string OpenAddress(GuardianGrant grant) => hq.Box.Open(grant.AddressSealed, "guardian:" + grant.GuardianHash);

    string Masked(GuardianGrant grant) => EmailAddress.Masked(OpenAddress(grant));

    static string Iso(long unixSeconds) => DateTimeOffset.FromUnixTimeSeconds(unixSeconds).ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", System.Globalization.CultureInfo.InvariantCulture);
}
