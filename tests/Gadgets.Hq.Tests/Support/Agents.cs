using System.Net;
using System.Text.Json;

namespace Gadgets.Hq.Tests.Support;

/// <summary>An agent made the way the app makes one, with what a test needs to act as it.</summary>
public sealed record Agent(string Uid, string Name, string Email, string Keycode, string Token);

/// <summary>The app's three sign-up steps over the wire, for tests that need an agent to exist.</summary>
public static class Agents
{
    /// <summary>Request → keycode mail → sign-in to the prepared account → rename to the agent's address and name.</summary>
    public static async Task<Agent> SignUpAsync(TestHq hq, string guardian, string name)
    {
        int before = hq.Outbox.To(guardian).Count;
        var request = await hq.Http.CreateAccount(guardian, "hqrq" + Random.Shared.Next(100000, 999999));
        Assert.Equal(HttpStatusCode.Created, request.Status);
        await hq.Http.SignOut(request.Text("token"));

        var mail = hq.Outbox.To(guardian)[before];
        string keycode = TestHq.Encoding.KeycodeIndexesToString(Mails.KeycodeOf(mail), false);
        string prepared = TestHq.Encoding.TranslateVerificationToEmail(guardian, keycode);
        return await SignUpStepsAfterMailAsync(hq, prepared, keycode, name);
    }

    /// <summary>The setup step: sign in to the prepared account, re-authenticate, take the agent's address and name.</summary>
    public static async Task<Agent> SignUpStepsAfterMailAsync(TestHq hq, string prepared, string keycode, string name)
    {
        var session = await hq.Http.SignIn(prepared, keycode);
        Assert.Equal(HttpStatusCode.OK, session.Status);
        string token = session.Text("token"), uid = session.Text("uid");

        Assert.Equal(HttpStatusCode.OK, (await hq.Http.Reauthenticate(token, prepared, keycode)).Status);
        string email = TestHq.Encoding.TranslateUsernameToEmail(name);
        var renamed = await hq.Http.Patch(token, new { email });
        Assert.True(renamed.Status == HttpStatusCode.OK, "rename answered " + renamed.Status + " " + renamed.Body);
        Assert.Equal(HttpStatusCode.OK, (await hq.Http.Patch(token, new { displayName = name })).Status);
        Assert.Equal(HttpStatusCode.OK, (await hq.Http.Write(token, $"users/{uid}/username", JsonSerializer.Serialize(name))).Status);
        return new Agent(uid, name, email, keycode, token);
    }

    public static string UniqueName(string stem) => stem + " " + Guid.NewGuid().ToString("N")[..8];
}
