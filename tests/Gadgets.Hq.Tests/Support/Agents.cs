using System.Net;
using System.Text.Json;

namespace Gadgets.Hq.Tests.Support;

/// <summary>An agent made the way the app makes one, with what a test needs to act as it.</summary>
public sealed record Agent(string Uid, string Name, string Email, string Keycode, string Token);

/// <summary>The app's three sign-up steps over the wire, for tests that need an agent to exist.</summary>
public static class Agents
{
    /// <summary>Request → keycode mail → sign-in to the prepared account → rename to the agent's address and name.</summary>
    public static Task<Agent> SignUpAsync(TestHq hq, string guardian, string name) => SignUpAsync(hq.Http, hq.Outbox, guardian, name);

    /// <summary>The same through any HQ (a balancer in front of nodes) that writes its mail to <paramref name="outbox"/>.</summary>
    public static async Task<Agent> SignUpAsync(HqHttp http, Outbox outbox, string guardian, string name)
    {
        int before = outbox.To(guardian).Count;
        var request = await http.CreateAccount(guardian, "hqrq" + Random.Shared.Next(100000, 999999));
        Assert.Equal(HttpStatusCode.Created, request.Status);
        await http.SignOut(request.Text("token"));

        var mail = outbox.To(guardian)[before];
        string keycode = TestHq.Encoding.KeycodeIndexesToString(Mails.KeycodeOf(mail), false);
        string prepared = TestHq.Encoding.TranslateVerificationToEmail(guardian, keycode);
        return await SignUpStepsAfterMailAsync(http, prepared, keycode, name);
    }

    public static Task<Agent> SignUpStepsAfterMailAsync(TestHq hq, string prepared, string keycode, string name) =>
        SignUpStepsAfterMailAsync(hq.Http, prepared, keycode, name);

    /// <summary>The setup step: sign in to the prepared account, re-authenticate, take the agent's address and name.</summary>
    public static async Task<Agent> SignUpStepsAfterMailAsync(HqHttp http, string prepared, string keycode, string name)
    {
        var session = await http.SignIn(prepared, keycode);
        Assert.Equal(HttpStatusCode.OK, session.Status);
        string token = session.Text("token"), uid = session.Text("uid");

        Assert.Equal(HttpStatusCode.OK, (await http.Reauthenticate(token, prepared, keycode)).Status);
        string email = TestHq.Encoding.TranslateUsernameToEmail(name);
        var renamed = await http.Patch(token, new { email });
        Assert.True(renamed.Status == HttpStatusCode.OK, "rename answered " + renamed.Status + " " + renamed.Body);
        Assert.Equal(HttpStatusCode.OK, (await http.Patch(token, new { displayName = name })).Status);
        Assert.Equal(HttpStatusCode.OK, (await http.Write(token, $"users/{uid}/username", JsonSerializer.Serialize(name))).Status);
        return new Agent(uid, name, email, keycode, token);
    }

    public static string UniqueName(string stem) => stem + " " + Guid.NewGuid().ToString("N")[..8];
}
