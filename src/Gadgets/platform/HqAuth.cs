using System.Text.Json;

namespace Gadgets.Platform;

/// <summary>
/// The HQ's account service as the app sees it: the dependency check, the default instance, the state-changed
/// event, the current user, sign-in, account creation and sign-out. The current user changes only on the main
/// thread, and <see cref="StateChanged"/> is raised there; a sign-in is kept in the data folder across restarts.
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

    /// <summary>Whether the HQ can be used: 0 when it answers its health check; fails when it cannot be reached.</summary>
    public static HqTask<int> CheckDependenciesAsync() => HqTask<int>.Run(async () =>
    {
        string body = await HqConnection.SendAsync(HttpMethod.Get, HqConnection.BaseUrl() + "/v1/health", null);
        using var answer = JsonDocument.Parse(body);
        return answer.RootElement.TryGetProperty("status", out var status) && status.GetString() == "ok" ? 0 : 2;
    });

    HqAuth(string baseUrl)
    {
        BaseUrl = baseUrl;
        var saved = HqSessionFile.Load(baseUrl);
        if (saved != null)
        {
            CurrentUser = new HqUser(this, saved.Uid, saved.Email, saved.DisplayName, saved.Token);
            Log.Info("HqAuth--Restore: a sign-in from an earlier run was kept ('" + saved.Uid + "')");
            CheckRestoredSession(CurrentUser);
        }
    }

    public string BaseUrl { get; }

    public event EventHandler? StateChanged;

    /// <summary>The signed-in user, or null.</summary>
    public HqUser? CurrentUser { get; private set; }

    public HqTask<HqUser> SignInWithEmailAndPasswordAsync(string email, string password) =>
        SessionCall("/v1/sessions", email, password);

    /// <summary>Creates an account; it is signed in when the call completes.</summary>
    public HqTask<HqUser> CreateUserWithEmailAndPasswordAsync(string email, string password) =>
        SessionCall("/v1/accounts", email, password);

    /// <summary>Signs out at once (raising <see cref="StateChanged"/> when a user was signed in); the HQ forgets the token in the background.</summary>
    public void SignOut()
    {
        var user = CurrentUser;
        if (user == null) return;
        CurrentUser = null;
        HqSessionFile.Delete();
        _ = Task.Run(async () =>
        {
            try { await HqConnection.SendAsync(HttpMethod.Delete, BaseUrl + "/v1/sessions/current", user.Token); }
            catch (Exception e) { Log.Warning("HqAuth--SignOut: the HQ could not be told (" + e.GetType().Name + "); its session ends at its expiry"); }
        });
        RaiseStateChanged();
    }

    public override string ToString() => "HqAuth(" + BaseUrl + ")";

    /// <summary>Keeps the user's session for the next run, if it is still the signed-in one.</summary>
    internal void Remember(HqUser user)
    {
        if (ReferenceEquals(user, CurrentUser)) HqSessionFile.Save(BaseUrl, user);
    }

    HqTask<HqUser> SessionCall(string path, string email, string password) => HqTask<HqUser>.Run(async () =>
    {
        string body = await HqConnection.SendAsync(HttpMethod.Post, BaseUrl + path, null, HqConnection.Json(new { email, password }));
        var answer = JsonSerializer.Deserialize<HqUser.AccountAnswer>(body, HqUser.AccountAnswer.Options)!;
        var user = new HqUser(this, answer.Uid, answer.Email, answer.DisplayName, answer.Token!);
        await HqTask.OnMainThread(() => SignedIn(user));
        return user;
    });

    void SignedIn(HqUser user)
    {
        CurrentUser = user;
        HqSessionFile.Save(BaseUrl, user);
        RaiseStateChanged();
    }

    /// <summary>A kept token may have expired or been revoked: the HQ is asked, and a refused one signs out.</summary>
    void CheckRestoredSession(HqUser user) => _ = Task.Run(async () =>
    {
        try
        {
            string body = await HqConnection.SendAsync(HttpMethod.Get, BaseUrl + "/v1/accounts/me", user.Token);
            var answer = JsonSerializer.Deserialize<HqUser.AccountAnswer>(body, HqUser.AccountAnswer.Options)!;
            MainThreadQueue.Post(() =>
            {
                user.Email = answer.Email;
                user.DisplayName = answer.DisplayName;
                Remember(user);
            });
        }
        catch (HqException e) when (e.Status == 401)
        {
            MainThreadQueue.Post(() =>
            {
                if (!ReferenceEquals(CurrentUser, user)) return;
                Log.Info("HqAuth--Restore: the kept sign-in is no longer valid; signed out");
                SignOut();
            });
        }
        catch (Exception e)
        {
            Log.Warning("HqAuth--Restore: could not check the kept sign-in (" + e.GetType().Name + ")");
        }
    });

    void RaiseStateChanged() => StateChanged?.Invoke(this, EventArgs.Empty);
}
