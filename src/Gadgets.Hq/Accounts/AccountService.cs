using Gadgets.Hq.Api;
using Gadgets.Hq.Storage;

namespace Gadgets.Hq.Accounts;

/// <summary>A signed-in request: its session and account.</summary>
internal sealed record SignedIn(SessionRecord Session, AccountRecord Account, string Email);

/// <summary>
/// Accounts and sessions: creation (every creation is a guardian's sign-up request), sign-in and sign-out,
/// re-authentication and the changes of address, display name and password. Wrong tries are counted before
/// the password is checked, so parallel guesses cannot slip past the lock.
/// </summary>
internal sealed class AccountService(HqContext hq, SignUpService signUp)
{
    public const int MinPasswordLength = 6, MaxPasswordLength = 128, MaxDisplayNameLength = 100;
    readonly ILogger log = hq.Logs.CreateLogger("Gadgets.Hq.Accounts");

    // A prepared sign-up address carries the guardian's address in Base64 and a keycode string, so it is longer
    // than the guardian's own: sign-in takes the longest one that any address accepted at sign-up makes.
    readonly int longestSignInAddress = Math.Max(EmailAddress.MaxLength,
        hq.Encoding.TranslateVerificationToEmail(new string('a', EmailAddress.MaxLength), hq.Encoding.DEFAULT_DB_PASSWORD).Length);

    public async Task<SessionAnswer> CreateAsync(string? email, string? password)
    {
        if (email == null || !EmailAddress.IsValid(email)) throw HqProblem.BadRequest("invalid-email");
        if (IsReservedDomain(email)) throw HqProblem.BadRequest("reserved-domain");
        CheckPassword(password);
        long now = hq.Now;
        await hq.Store.DeleteExpiredPreparedAsync(now);
        if (!await hq.Store.TryCountEventAsync("sign-up-mail", hq.Box.Lookup("mail", EmailAddress.Key(email)), now,
                (long)hq.Limits.MailWindow.TotalSeconds, hq.Limits.MailsPerAddress))
            throw new HqProblem(429, "too-many-requests", (long)hq.Limits.MailWindow.TotalSeconds);

        // A second request for the same address is a second child's sign-up: answered like the first, but its
        // session has not proved the password, so it cannot change the request account. The password is hashed
        // either way, so the time of the answer does not tell whether the address asked before.
        string passwordHash = await hq.Hasher.HashAsync(password!);
        var request = await hq.Store.FindAccountByEmailAsync(hq.EmailHash(email));
        bool created = false;
        if (request == null)
        {
            string uid = HqContext.NewUid();
            var fresh = new AccountRecord(uid, hq.EmailHash(email), hq.SealEmail(uid, email), passwordHash,
                null, AccountKind.Request, hq.GuardianHash(email), now, null);
            created = await hq.Store.InsertAccountAsync(fresh);
            request = created ? fresh : await hq.Store.FindAccountByEmailAsync(hq.EmailHash(email));
        }
        if (request is not { Kind: AccountKind.Request }) throw new HqProblem(409, "email-exists");

        try
        {
            await signUp.OpenAsync(email);
        }
        catch (HqProblem) when (created)
        {
            await hq.Store.DeleteAccountAsync(request.Uid);
            throw;
        }
        log.LogInformation("Accounts--Create: sign-up request '{Uid}' ({Kind})", request.Uid, created ? "new" : "again");
        return await NewSessionAsync(request, hq.OpenEmail(request), authenticated: created);
    }

    public async Task<SessionAnswer> SignInAsync(string? email, string? password)
    {
        if (string.IsNullOrEmpty(email) || string.IsNullOrEmpty(password) || email.Length > longestSignInAddress || password.Length > MaxPasswordLength)
            throw HqProblem.Unauthenticated("invalid-credentials");
        var account = await CheckPasswordAsync(hq.AttemptKey(email), email, password);
        await hq.Store.RecordSignInAsync(account.Uid, hq.Now);   // for the guardian's page
        log.LogInformation("Accounts--SignIn: signed in '{Uid}'", account.Uid);
        return await NewSessionAsync(account, hq.OpenEmail(account), authenticated: true);
    }

    public async Task SignOutAsync(string tokenHash)
    {
        await hq.Store.DeleteSessionAsync(tokenHash);
        log.LogInformation("Accounts--SignOut: session ended");
    }

    /// <summary>The session and account of a bearer token, or null when the token is unknown, expired or its account gone.</summary>
    public async Task<SignedIn?> AuthenticateAsync(string token)
    {
        // One query for the session and its account: every signed-in request comes through here.
        long now = hq.Now;
        if (await hq.Store.FindSessionWithAccountAsync(SessionTokens.HashOf(token), now) is not ({ } session, { } account)) return null;
        if (IsExpired(account, now)) return null;
        // A session in use stays alive: each use moves its end on, up to its longest lifetime. The end moves at
        // most once an hour, so a busy agent costs the store one write an hour rather than one a request.
        long renewed = SessionEnd(session.CreatedAt, now);
        if (renewed - session.ExpiresAt >= SessionRenewalStep)
        {
            await hq.Store.RenewSessionAsync(session.TokenHash, renewed);
            session = session with { ExpiresAt = renewed };
        }
        return new SignedIn(session, account, hq.OpenEmail(account));
    }

    const long SessionRenewalStep = 3600;

    /// <summary>Where a session that was signed in at <paramref name="createdAt"/> and is used at <paramref name="now"/> ends.</summary>
    long SessionEnd(long createdAt, long now) =>
        Math.Min(now + (long)hq.Limits.SessionLifetime.TotalSeconds, createdAt + (long)hq.Limits.SessionLongestLifetime.TotalSeconds);

    public async Task<AccountAnswer> ReauthenticateAsync(SignedIn me, string? email, string? password)
    {
        if (string.IsNullOrEmpty(email) || string.IsNullOrEmpty(password) || password.Length > MaxPasswordLength)
            throw HqProblem.Unauthenticated("invalid-credentials");
        string key = hq.AttemptKey(me.Email);
        var ticket = await BeginAttemptAsync(key);
        bool right = string.Equals(EmailAddress.Key(email), EmailAddress.Key(me.Email), StringComparison.Ordinal)
            & await hq.Hasher.VerifyAsync(password, me.Account.PasswordHash);
        if (!right)
        {
            log.LogInformation("Accounts--Reauthenticate: wrong credential for '{Uid}'", me.Account.Uid);
            throw HqProblem.Unauthenticated("invalid-credentials");
        }
        await hq.Store.AttemptSucceededAsync(key, ticket);
        await hq.Store.MarkSessionAuthenticatedAsync(me.Session.TokenHash, hq.Now);
        log.LogInformation("Accounts--Reauthenticate: '{Uid}' re-authenticated", me.Account.Uid);
        return Answer(me.Account, me.Email);
    }

    public async Task<AccountAnswer> UpdateAsync(SignedIn me, AccountPatchBody patch)
    {
        if (patch.Email == null && patch.DisplayName == null && patch.Password == null) throw HqProblem.BadRequest("nothing-to-change");
        if (patch.DisplayName is { Length: > MaxDisplayNameLength }) throw HqProblem.BadRequest("invalid-display-name");
        if (patch.Password != null) CheckPassword(patch.Password);
        if (patch.Email != null) CheckNewEmail(me.Account, patch.Email);
        if ((patch.Email != null || patch.Password != null)
            && me.Session.AuthenticatedAt < hq.Now - (long)hq.Limits.RecentAuthentication.TotalSeconds)
            throw HqProblem.Unauthenticated("requires-recent-login");

        var account = me.Account;
        string email = me.Email;
        if (patch.Email != null && EmailAddress.Key(patch.Email) != EmailAddress.Key(me.Email))
        {
            // A prepared account that takes an agent address is set up: it becomes the agent's and no longer expires.
            var kind = EmailAddress.InDomain(patch.Email, hq.Encoding.DOM_ACCOUNT) ? AccountKind.Agent : account.Kind;
            if (!await hq.Store.UpdateAccountEmailAsync(account.Uid, hq.EmailHash(patch.Email), hq.SealEmail(account.Uid, patch.Email), kind,
                    kind == AccountKind.Agent ? null : account.ExpiresAt))
                throw new HqProblem(409, "email-exists");
            account = account with { Kind = kind };
            email = patch.Email;
            log.LogInformation("Accounts--Update: address of '{Uid}' changed", account.Uid);
            await EndOtherSessionsAsync(me);
        }
        else if (patch.Email != null) email = patch.Email;
        if (patch.DisplayName != null)
        {
            await hq.Store.UpdateDisplayNameAsync(account.Uid, patch.DisplayName);
            account = account with { DisplayName = patch.DisplayName };
            log.LogInformation("Accounts--Update: display name of '{Uid}' changed", account.Uid);
        }
        if (patch.Password != null)
        {
            await hq.Store.UpdatePasswordHashAsync(account.Uid, await hq.Hasher.HashAsync(patch.Password));
            log.LogInformation("Accounts--Update: password of '{Uid}' changed", account.Uid);
            await EndOtherSessionsAsync(me);
        }
        return Answer(account, email);
    }

    /// <summary>After a new address or password, a token handed out before (another device, a thief's copy) stops working.</summary>
    async Task EndOtherSessionsAsync(SignedIn me)
    {
        await hq.Store.DeleteOtherSessionsAsync(me.Account.Uid, me.Session.TokenHash);
        log.LogInformation("Accounts--Update: the other sessions of '{Uid}' ended", me.Account.Uid);
    }

    public static AccountAnswer Answer(AccountRecord account, string email) => new(account.Uid, email, account.DisplayName);

    /// <summary>The account of a right credential; a wrong one, an unknown address or an expired sign-up all answer 401 alike.</summary>
    async Task<AccountRecord> CheckPasswordAsync(string key, string email, string password)
    {
        var ticket = await BeginAttemptAsync(key);
        var account = await hq.Store.FindAccountByEmailAsync(hq.EmailHash(email));
        bool right = await hq.Hasher.VerifyAsync(password, account?.PasswordHash);
        if (account != null && IsExpired(account, hq.Now))
        {
            await hq.Store.DeleteAccountAsync(account.Uid);
            right = false;
        }
        if (!right || account == null)
        {
            log.LogInformation("Accounts--SignIn: wrong credential for {Address}", EmailAddress.Masked(email));
            throw HqProblem.Unauthenticated("invalid-credentials");
        }
        await hq.Store.AttemptSucceededAsync(key, ticket);
        return account;
    }

    async Task<AttemptTicket> BeginAttemptAsync(string key)
    {
        var ticket = await hq.Store.BeginAttemptAsync(key, hq.Now, hq.Attempts);
        if (ticket.Locked)
        {
            log.LogWarning("Accounts--Attempt: refused, too many wrong tries (locked for {Seconds} s)", ticket.RetryAfterSeconds);
            throw new HqProblem(429, "too-many-attempts", ticket.RetryAfterSeconds);
        }
        if (ticket.SetLock) log.LogWarning("Accounts--Attempt: too many wrong tries, locking");
        return ticket;
    }

    async Task<SessionAnswer> NewSessionAsync(AccountRecord account, string email, bool authenticated)
    {
        string token = SessionTokens.NewToken();
        long now = hq.Now;
        await hq.Store.InsertSessionAsync(new SessionRecord(SessionTokens.HashOf(token), account.Uid, now,
            SessionEnd(now, now), authenticated ? now : 0));
        return new SessionAnswer(account.Uid, token, email, account.DisplayName);
    }

    bool IsReservedDomain(string email) =>
        EmailAddress.InDomain(email, hq.Encoding.DOM_ACCOUNT) || EmailAddress.InDomain(email, hq.Encoding.DOM_REQUEST);

    static bool IsExpired(AccountRecord account, long now) => account.Kind == AccountKind.Prepared && account.ExpiresAt <= now;

    /// <summary>
    /// Agent addresses are reached only by setting up a prepared account, and agents keep one: otherwise the
    /// rule that no agent or sign-up address is created through the API could be walked around by a rename.
    /// </summary>
    void CheckNewEmail(AccountRecord account, string email)
    {
        if (!EmailAddress.IsValid(email)) throw HqProblem.BadRequest("invalid-email");
        bool toAgent = EmailAddress.InDomain(email, hq.Encoding.DOM_ACCOUNT);
        bool allowed = account.Kind switch
        {
            AccountKind.Prepared or AccountKind.Agent => toAgent,
            _ => !IsReservedDomain(email),
        };
        if (!allowed) throw HqProblem.BadRequest("reserved-domain");
    }

    static void CheckPassword(string? password)
    {
        if (password is not { Length: >= MinPasswordLength and <= MaxPasswordLength }) throw HqProblem.BadRequest("invalid-password");
    }
}
