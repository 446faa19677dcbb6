using Gadgets.Hq.Storage;

namespace Gadgets.Hq.Accounts;

/// <summary>
/// A signed-in request: its session and account. The account's address is kept sealed until it is asked for:
/// most signed-in requests (a node's read or write) never need it.
/// </summary>
internal sealed class SignedIn(SessionRecord session, AccountRecord account, Func<AccountRecord, string> openEmail)
{
    string? email;
    public SessionRecord Session { get; } = session;
    public AccountRecord Account { get; } = account;
    public string Email => email ??= openEmail(Account);
}

/// <summary>
/// Accounts and sessions: creation (every creation is a guardian's sign-up request), sign-in and sign-out,
/// re-authentication and the changes of address, display name and password. A try is admitted before the password
/// is checked only while the tries in flight could all fail without passing the lock, so parallel guesses cannot
/// slip past it; it counts as a wrong try only once it has failed.
/// </summary>
internal sealed class AccountService(HqContext hq, SignUpService signUp)
{
    public const int MinPasswordLength = 6, MaxPasswordLength = 128, MaxDisplayNameLength = 100;
    /// <summary>Sessions one account keeps; a sign-in past them ends the oldest.</summary>
    public const int MaxSessionsPerAccount = 20;
    readonly ILogger log = hq.Logs.CreateLogger("Gadgets.Hq.Accounts");
    readonly Func<AccountRecord, string> openEmail = hq.OpenEmail;

    // A prepared sign-up address carries the guardian's address in Base64 and a keycode string, so it is longer
    // than the guardian's own: sign-in takes the longest one that any address accepted at sign-up makes.
    readonly int longestSignInAddress = Math.Max(EmailAddress.MaxLength,
        hq.Encoding.TranslateVerificationToEmail(new string('a', EmailAddress.MaxLength), hq.Encoding.DEFAULT_DB_PASSWORD).Length);

    public async Task<Outcome<SessionAnswer>> CreateAsync(string? email, string? password)
    {
        if (email == null || !EmailAddress.IsValid(email)) return Refusal.Invalid("invalid-email");
        if (IsReservedDomain(email)) return Refusal.Invalid("reserved-domain");
        if (CheckPassword(password) is { } badPassword) return badPassword;
        long now = hq.Now;
        await hq.Store.DeleteExpiredPreparedAsync(now);
        // While the guardian's symbols are locked by wrong tries a fresh code could not be entered either: say so
        // rather than mail one.
        long locked = await hq.Store.LockedForAsync(hq.GuardianAttemptKey(email), now);
        if (locked > 0)
        {
            log.LogWarning("Accounts--Create: refused, the guardian's sign-up symbols are locked for {Seconds} s", locked);
            return Refusal.Limited("too-many-attempts", locked);
        }
        if (!await hq.Store.TryCountEventAsync("sign-up-mail", hq.MailLimitHash(email), now,
                (long)hq.Limits.MailWindow.TotalSeconds, hq.Limits.MailsPerAddress))
            return Refusal.Limited("too-many-requests", (long)hq.Limits.MailWindow.TotalSeconds);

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
        if (request is not { Kind: AccountKind.Request }) return new Refusal(RefusalKind.Conflict, "email-exists");

        if (await signUp.OpenAsync(email) is { } notOpened)
        {
            if (created) await hq.Store.DeleteAccountAsync(request.Uid);
            return notOpened;
        }
        log.LogInformation("Accounts--Create: sign-up request '{Uid}' ({Kind})", request.Uid, created ? "new" : "again");
        // The address as typed, for a known guardian as for a new one: the stored spelling would tell which it is.
        return await NewSessionAsync(request, email, authenticated: created);
    }

    public async Task<Outcome<SessionAnswer>> SignInAsync(string? email, string? password)
    {
        if (string.IsNullOrEmpty(email) || string.IsNullOrEmpty(password) || email.Length > longestSignInAddress || password.Length > MaxPasswordLength)
            return Refusal.Unauthenticated("invalid-credentials");
        string key = hq.AttemptKey(email);
        var checkedAccount = await CheckPasswordAsync(key, email, password);
        if (checkedAccount.Refused is { } refused) return refused;
        var (account, ticket) = checkedAccount.Value!;
        // The try's end, the sign-in for the guardian's page and the new session in one commit.
        var (token, session) = NewSession(account, authenticated: true);
        await hq.Store.CompleteSignInAsync(key, ticket, session, MaxSessionsPerAccount);
        await hq.SweepWhenDueAsync(session.CreatedAt);
        log.LogInformation("Accounts--SignIn: signed in '{Uid}'", account.Uid);
        return new SessionAnswer(account.Uid, token, hq.OpenEmail(account), account.DisplayName);
    }

    public async Task SignOutAsync(string tokenHash)
    {
        await hq.Store.DeleteSessionAsync(tokenHash);
        log.LogInformation("Accounts--SignOut: session ended");
    }

    /// <summary>The session and account of a bearer token, or null when the token is unknown, expired or its account gone.</summary>
    public async ValueTask<SignedIn?> AuthenticateAsync(string token)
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
        return new SignedIn(session, account, openEmail);
    }

    const long SessionRenewalStep = 3600;

    /// <summary>Where a session that was signed in at <paramref name="createdAt"/> and is used at <paramref name="now"/> ends.</summary>
    long SessionEnd(long createdAt, long now) =>
        Math.Min(now + (long)hq.Limits.SessionLifetime.TotalSeconds, createdAt + (long)hq.Limits.SessionLongestLifetime.TotalSeconds);

    public async Task<Outcome<AccountAnswer>> ReauthenticateAsync(SignedIn me, string? email, string? password)
    {
        if (string.IsNullOrEmpty(email) || string.IsNullOrEmpty(password) || password.Length > MaxPasswordLength)
            return Refusal.Unauthenticated("invalid-credentials");
        string key = hq.AttemptKey(me.Email);
        var begun = await BeginAttemptAsync(key);
        if (begun.Refused is { } locked) return locked;
        bool right = string.Equals(EmailAddress.Key(email), EmailAddress.Key(me.Email), StringComparison.Ordinal)
            & await hq.Hasher.VerifyAsync(password, me.Account.PasswordHash);
        await EndAttemptAsync(key, begun.Value!, right);
        if (!right)
        {
            log.LogInformation("Accounts--Reauthenticate: wrong credential for '{Uid}'", me.Account.Uid);
            return Refusal.Unauthenticated("invalid-credentials");
        }
        await hq.Store.MarkSessionAuthenticatedAsync(me.Session.TokenHash, hq.Now);
        log.LogInformation("Accounts--Reauthenticate: '{Uid}' re-authenticated", me.Account.Uid);
        return Answer(me.Account, me.Email);
    }

    public async Task<Outcome<AccountAnswer>> UpdateAsync(SignedIn me, AccountPatchBody patch)
    {
        if (patch.Email == null && patch.DisplayName == null && patch.Password == null) return Refusal.Invalid("nothing-to-change");
        if (patch.DisplayName is { } name && (name.Length > MaxDisplayNameLength || !PlainText.IsSingleLine(name)))
            return Refusal.Invalid("invalid-display-name");
        if (patch.Password != null && CheckPassword(patch.Password) is { } badPassword) return badPassword;
        if (patch.Email != null && CheckNewEmail(me.Account, patch.Email) is { } badEmail) return badEmail;
        if ((patch.Email != null || patch.Password != null)
            && me.Session.AuthenticatedAt < hq.Now - (long)hq.Limits.RecentAuthentication.TotalSeconds)
            return Refusal.Unauthenticated("requires-recent-login");

        var account = me.Account;
        string email = me.Email;
        if (patch.Email != null && EmailAddress.Key(patch.Email) != EmailAddress.Key(me.Email))
        {
            // A prepared account that takes an agent address is set up: it becomes the agent's and no longer expires.
            var kind = EmailAddress.InDomain(patch.Email, hq.Encoding.DOM_ACCOUNT) ? AccountKind.Agent : account.Kind;
            if (!await hq.Store.UpdateAccountEmailAsync(account.Uid, hq.EmailHash(patch.Email), hq.SealEmail(account.Uid, patch.Email), kind,
                    kind == AccountKind.Agent ? null : account.ExpiresAt))
                return new Refusal(RefusalKind.Conflict, "email-exists");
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

    /// <summary>
    /// The account of a right credential, with its try still in flight (the caller ends it with the sign-in); a
    /// wrong one, an unknown address or an expired sign-up all answer 401 alike, their try ended as wrong.
    /// </summary>
    async Task<Outcome<CheckedPassword>> CheckPasswordAsync(string key, string email, string password)
    {
        var begun = await BeginAttemptAsync(key);
        if (begun.Refused is { } locked) return locked;
        var account = await hq.Store.FindAccountByEmailAsync(hq.EmailHash(email));
        bool right = await hq.Hasher.VerifyAsync(password, account?.PasswordHash);
        if (account != null && IsExpired(account, hq.Now))
        {
            await hq.Store.DeleteAccountAsync(account.Uid);
            right = false;
        }
        if (!right || account == null)
        {
            await EndAttemptAsync(key, begun.Value!, right: false);
            log.LogInformation("Accounts--SignIn: wrong credential for {Address}", EmailAddress.Masked(email));
            return Refusal.Unauthenticated("invalid-credentials");
        }
        return new CheckedPassword(account, begun.Value!);
    }

    sealed record CheckedPassword(AccountRecord Account, AttemptTicket Ticket);

    /// <summary>How often a try waits for the tries in flight before it (each could still fail), and how long at most.</summary>
    static readonly TimeSpan AttemptPoll = TimeSpan.FromMilliseconds(20);
    const int AttemptPolls = 500;

    async Task<Outcome<AttemptTicket>> BeginAttemptAsync(string key)
    {
        for (int poll = 0; ; poll++)
        {
            var ticket = await hq.Store.BeginAttemptAsync(key, hq.Now, hq.Attempts);
            if (ticket.Locked)
            {
                log.LogWarning("Accounts--Attempt: refused, too many wrong tries (locked for {Seconds} s)", ticket.RetryAfterSeconds);
                return Refusal.Limited("too-many-attempts", ticket.RetryAfterSeconds);
            }
            if (!ticket.Busy) return ticket;
            // As many tries are in flight as may still fail before the lock: this one waits for them to end.
            if (poll == AttemptPolls) return Refusal.Limited("too-many-attempts", 1);
            await Task.Delay(AttemptPoll);
        }
    }

    async Task EndAttemptAsync(string key, AttemptTicket ticket, bool right)
    {
        if (right) await hq.Store.AttemptSucceededAsync(key, ticket);
        else if (await hq.Store.AttemptFailedAsync(key, ticket, hq.Now, hq.Attempts)) log.LogWarning("Accounts--Attempt: too many wrong tries, locking");
    }

    async Task<SessionAnswer> NewSessionAsync(AccountRecord account, string email, bool authenticated)
    {
        var (token, session) = NewSession(account, authenticated);
        await hq.Store.InsertSessionAsync(session, MaxSessionsPerAccount);
        await hq.SweepWhenDueAsync(session.CreatedAt);
        return new SessionAnswer(account.Uid, token, email, account.DisplayName);
    }

    /// <summary>A fresh token and the session kept for it (by the token's hash), starting now.</summary>
    (string Token, SessionRecord Session) NewSession(AccountRecord account, bool authenticated)
    {
        string token = SessionTokens.NewToken();
        long now = hq.Now;
        return (token, new SessionRecord(SessionTokens.HashOf(token), account.Uid, now, SessionEnd(now, now), authenticated ? now : 0));
    }

    bool IsReservedDomain(string email) =>
        EmailAddress.InDomain(email, hq.Encoding.DOM_ACCOUNT) || EmailAddress.InDomain(email, hq.Encoding.DOM_REQUEST);

    static bool IsExpired(AccountRecord account, long now) => account.Kind == AccountKind.Prepared && account.ExpiresAt <= now;

    /// <summary>
    /// Agent addresses are reached only by setting up a prepared account, and agents keep one: otherwise the
    /// rule that no agent or sign-up address is created through the API could be walked around by a rename.
    /// </summary>
    Refusal? CheckNewEmail(AccountRecord account, string email)
    {
        if (!EmailAddress.IsValid(email)) return Refusal.Invalid("invalid-email");
        bool toAgent = EmailAddress.InDomain(email, hq.Encoding.DOM_ACCOUNT);
        bool allowed = account.Kind switch
        {
            AccountKind.Prepared or AccountKind.Agent => toAgent,
            _ => !IsReservedDomain(email),
        };
        return allowed ? null : Refusal.Invalid("reserved-domain");
    }

    static Refusal? CheckPassword(string? password) =>
        password is { Length: >= MinPasswordLength and <= MaxPasswordLength } ? null : Refusal.Invalid("invalid-password");
}
