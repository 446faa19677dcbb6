using System.Text.Json;

namespace Gadgets.Platform;

/// <summary>
/// The account signed in to the HQ. One object per sign-in: a later sign-in, even of the same account, makes a
/// new one. Its address and display name follow the updates made through it; they change on the main thread.
/// </summary>
public sealed class HqUser
{
    readonly HqAuth auth;

    internal HqUser(HqAuth auth, string userId, string email, string? displayName, string token)
    {
        this.auth = auth;
        UserId = userId;
        Email = email;
        DisplayName = displayName;
        Token = token;
    }

    public string UserId { get; }
    public string Email { get; internal set; }
    public string? DisplayName { get; internal set; }
    internal string Token { get; }

    /// <summary>Proves the password again, which e-mail and password changes need.</summary>
    public HqTask ReauthenticateAsync(HqCredential credential) =>
        HqTask.Run(async cancel => await Send(HttpMethod.Post, "/v1/accounts/me/reauthenticate", new { email = credential.Email, password = credential.Password }, cancel));

    public HqTask UpdateEmailAsync(string email) => Patch(new { email }, answer => Email = answer.Email);

    public HqTask UpdateUserProfileAsync(string displayName) => Patch(new { displayName }, answer => DisplayName = answer.DisplayName);

    public HqTask UpdatePasswordAsync(string password) => Patch(new { password }, _ => { });

    HqTask Patch(object change, Action<AccountAnswer> apply) => HqTask.Run(async cancel =>
    {
        var answer = JsonSerializer.Deserialize<AccountAnswer>(await Send(HttpMethod.Patch, "/v1/accounts/me", change, cancel), AccountAnswer.Options)!;
        await HqTask.OnMainThread(() =>
        {
            apply(answer);
            auth.Remember(this);
        });
    });

    Task<string> Send(HttpMethod method, string path, object body, CancellationToken cancel) =>
        HqConnection.SendAsync(method, auth.BaseUrl + path, Token, HqConnection.Json(body), cancel);

    public override string ToString() => "HqUser(" + UserId + ")";

    internal sealed record AccountAnswer(string Uid, string Email, string? DisplayName, string? Token)
    {
        public static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web);
    }
}
