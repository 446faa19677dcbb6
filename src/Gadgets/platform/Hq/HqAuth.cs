using System.Text.Json;

namespace Gadgets.Platform;

/// <summary>
/// The HQ's account service as the app sees it: the dependency check, the default instance, the state-changed
/// event, the current user, sign-in, account creation and sign-out. The current user changes only on the main
/// thread, and <see cref="StateChanged"/> is raised there. A sign-in is kept in the data folder; at the next
/// start it comes back once the HQ confirms the kept token (a revoked or expired one is forgotten, an unchecked
/// one waits for a later start). A sign-in, sign-up or sign-out that starts meanwhile wins over it.
/// </summary>
public sealed class HqAuth
{
    static HqAuth? defaultInstance;

    /// <summary>The instance for the HQ address in the settings (made on first use, with the session kept from an earlier run).</summary>
    public static HqAuth DefaultInstance => defaultInstance ??= new HqAuth(HqConnection.BaseUrl());

    /// <summary>Forgets the default instance and ends the calls under way (tests that start a new HQ, or a changed address).</summary>
    internal static void ResetDefaultInstance()
    {
        HqConnection.CancelAll();
        defaultInstance = null;
        HqDatabase.ResetInstances();
    }

    /// <summary>Told the user id whose kept sign-in the HQ refused at start (its account deleted, or its keycode reset).</summary>
    public static Action<string>? KeptSignInRefused { get; set; }

    static volatile Task addressKnown = Task.CompletedTask;

    /// <summary>Whether a sign-in is kept in the data folder: this start confirms it with the HQ straight away.</summary>
    public static bool SessionKept => HqSessionFile.Exists;

    /// <summary>
    /// The host is starting the HQ inside the app: <paramref name="started"/> completes once its address is in the
    /// settings (or it failed). The dependency check waits for it; nothing else has to.
    /// </summary>
    public static void AddressKnownWhen(Task started) => addressKnown = started;

    /// <summary>Whether the HQ can be used: 0 when it answers its health check; fails when it cannot be reached.</summary>
    public static HqTask<int> CheckDependenciesAsync() => HqTask<int>.Run(async cancel =>
    {
        await addressKnown.WaitAsync(cancel);
        string body = await HqConnection.SendAsync(HttpMethod.Get, HqConnection.BaseUrl() + "/v1/health", null, null, cancel);
        using var answer = JsonDocument.Parse(body);
        return answer.RootElement.TryGetProperty("status", out var status) && status.GetString() == "ok" ? 0 : 2;
    });

    HqAuth(string baseUrl)
    {
        BaseUrl = baseUrl;
        var saved = HqSessionFile.Load(baseUrl);
        if (saved != null) Restore(new HqUser(this, saved.Uid, saved.Email, saved.DisplayName, saved.Token));
    }

    public string BaseUrl { get; }

    /// <summary>
    /// Whose sessions are kept for the next run: the account client keeps only real agents', so a sign-up's
    /// passing sign-in to its request or prepared account never comes back as a signed-in agent. Everyone's by default.
    /// </summary>
    public static Func<HqUser, bool> KeepsSession { get; set; } = _ => true;

    public event EventHandler? StateChanged;

    /// <summary>
    /// The kept sign-in until the HQ confirms or refuses it; one it could not check stays here, so that a sign-in
    /// or sign-out made instead still ends its session.
    /// </summary>
    HqUser? restoring;

    /// <summary>The signed-in user, or null.</summary>
    public HqUser? CurrentUser { get; private set; }

    public HqTask<HqUser> SignInWithEmailAndPasswordAsync(string email, string password)
    {
        DropKeptSignIn();
        return SessionCall("/v1/sessions", email, password);
    }

    /// <summary>Creates an account; it is signed in when the call completes.</summary>
    public HqTask<HqUser> CreateUserWithEmailAndPasswordAsync(string email, string password)
    {
        DropKeptSignIn();
        return SessionCall("/v1/accounts", email, password);
    }

    /// <summary>
    /// Signs out at once (raising <see cref="StateChanged"/> when a user was signed in); the HQ forgets the token in
    /// the background. A kept sign-in still being checked is dropped too, signed in or not.
    /// </summary>
    public void SignOut()
    {
        DropKeptSignIn();
        var user = CurrentUser;
        if (user == null) return;
        CurrentUser = null;
        HqSessionFile.Delete();
        EndSession(user);
        RaiseStateChanged();
    }

    public override string ToString() => "HqAuth(" + BaseUrl + ")";

    /// <summary>Keeps the user's session for the next run, if it is still the signed-in one.</summary>
    internal void Remember(HqUser user)
    {
        if (ReferenceEquals(user, CurrentUser)) Keep(user);
    }

    void Keep(HqUser user)
    {
        if (KeepsSession(user)) HqSessionFile.Save(BaseUrl, user);
        else HqSessionFile.Delete();
    }

    HqTask<HqUser> SessionCall(string path, string email, string password) => HqTask<HqUser>.Run(async cancel =>
    {
        string body = await HqConnection.SendAsync(HttpMethod.Post, BaseUrl + path, null, HqConnection.Json(new { email, password }), cancel);
        var answer = JsonSerializer.Deserialize<HqUser.AccountAnswer>(body, HqUser.AccountAnswer.Options)!;
        var user = new HqUser(this, answer.Uid, answer.Email, answer.DisplayName, answer.Token!);
        await HqTask.OnMainThread(() => SignedIn(user));
        return user;
    });

    void SignedIn(HqUser user)
    {
        CurrentUser = user;
        Keep(user);
        RaiseStateChanged();
    }

    /// <summary>
    /// Asks the HQ whether the kept token still works. Confirmed, the user is signed in (with the HQ's current
    /// address and name); refused, the kept session is forgotten; unanswered, the user stays signed out and the
    /// session stays kept for a later start. Whatever the answer, a sign-in or sign-out that started first wins.
    /// </summary>
    void Restore(HqUser user)
    {
        restoring = user;
        HqTask<HqUser.AccountAnswer>.Run(async cancel =>
            JsonSerializer.Deserialize<HqUser.AccountAnswer>(
                await HqConnection.SendAsync(HttpMethod.Get, BaseUrl + "/v1/accounts/me", user.Token, null, cancel), HqUser.AccountAnswer.Options)!)
        .ContinueWithOnMainThread(check =>
        {
            if (!ReferenceEquals(restoring, user) || !ReferenceEquals(defaultInstance, this) || check.IsCanceled) return;   // overtaken, or replaced
            if (check.Exception is HqException { Status: 401 })
            {
                restoring = null;
                Log.Info("HqAuth--Restore: the kept sign-in is no longer valid; signed out");
                HqSessionFile.Delete();
                KeptSignInRefused?.Invoke(user.UserId);
                return;
            }
            if (check.IsFaulted)
            {
                Log.Warning("HqAuth--Restore: the kept sign-in could not be checked (" + Why(check) + "); signed out until a start that can check it");
                return;
            }
            restoring = null;
            user.Email = check.Result.Email;
            user.DisplayName = check.Result.DisplayName;
            if (!KeepsSession(user))
            {
                Log.Info("HqAuth--Restore: the kept sign-in is not one to come back; signed out");
                HqSessionFile.Delete();
                EndSession(user);
                return;
            }
            Log.Info("HqAuth--Restore: a sign-in from an earlier run is back ('" + user.UserId + "')");
            SignedIn(user);
        });
    }

    /// <summary>A sign-in, sign-up or sign-out has started: the kept sign-in not yet confirmed will not come back, and its session ends.</summary>
    void DropKeptSignIn()
    {
        var kept = restoring;
        if (kept == null) return;
        restoring = null;
        Log.Info("HqAuth--Restore: another sign-in or a sign-out came first; the kept sign-in is dropped");
        HqSessionFile.Delete();
        EndSession(kept);
    }

    /// <summary>Tells the HQ to forget a session's token, in the background; one it no longer knows is already ended.</summary>
    void EndSession(HqUser user) =>
        HqTask.Run(cancel => HqConnection.SendAsync(HttpMethod.Delete, BaseUrl + "/v1/sessions/current", user.Token, null, cancel))
            .ContinueWithOnMainThread(told =>
            {
                if (told.IsFaulted && told.Exception is not HqException { Status: 401 })
                    Log.Warning("HqAuth--SignOut: the HQ could not be told (" + Why(told) + "); its session ends at its expiry");
            });

    static string Why(HqTask task) => task.Exception is HqException hq ? hq.Code : task.Exception?.GetType().Name ?? "unknown";

    void RaiseStateChanged() => StateChanged?.Invoke(this, EventArgs.Empty);
}
