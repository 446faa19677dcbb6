using System.Net;
using System.Text;
using System.Text.Json;
using Gadgets.Hq.Tests.Support;

namespace Gadgets.Hq.Tests;

public class SecurityTests
{
    [Fact]
    public async Task An_agent_reads_and_writes_only_its_own_node()
    {
        await using var hq = await TestHq.StartAsync();
        var a = await Agents.SignUpAsync(hq, TestHq.NewGuardian(), Agents.UniqueName("Agent A"));
        var b = await Agents.SignUpAsync(hq, TestHq.NewGuardian(), Agents.UniqueName("Agent B"));
        Assert.Equal(HttpStatusCode.OK, (await hq.Http.Write(b.Token, $"users/{b.Uid}/gadget-app", "{\"timeUpdated\":5}")).Status);

        foreach (string path in new[] { $"users/{b.Uid}/gadget-app", $"users/{b.Uid}/emoji-password", $"users/{b.Uid}", "users", $"users/{b.Uid}x/gadget-app" })
        {
            Assert.Equal(HttpStatusCode.Forbidden, (await hq.Http.Read(a.Token, path)).Status);
            Assert.Equal(HttpStatusCode.Forbidden, (await hq.Http.Write(a.Token, path, "{}")).Status);
        }
        Assert.Equal(HttpStatusCode.Unauthorized, (await hq.Http.Read(null, $"users/{a.Uid}/gadget-app")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await hq.Http.Write("not-a-token", $"users/{a.Uid}/gadget-app", "{}")).Status);
        Assert.Equal("{\"timeUpdated\":5}", (await hq.Http.Read(b.Token, $"users/{b.Uid}/gadget-app")).Body);
    }

    [Theory]
    [InlineData("users/{uid}/../other", HttpStatusCode.Forbidden, "forbidden")]   // arrives as users/other
    [InlineData("users/{uid}/a.b", HttpStatusCode.BadRequest, "invalid-path")]
    [InlineData("users/{uid}//x", HttpStatusCode.BadRequest, "invalid-path")]
    [InlineData("users/{uid}/a%2Fb", HttpStatusCode.BadRequest, "invalid-path")]
    public async Task Malformed_or_escaping_paths_are_refused(string pathTemplate, HttpStatusCode status, string error)
    {
        await using var hq = await TestHq.StartAsync();
        var a = await Agents.SignUpAsync(hq, TestHq.NewGuardian(), Agents.UniqueName("Path Agent"));
        var answer = await hq.Http.Read(a.Token, pathTemplate.Replace("{uid}", a.Uid));
        Assert.Equal(status, answer.Status);
        Assert.Equal(error, answer.Error);
    }

    [Fact]
    public async Task Writes_must_be_json_of_bounded_size()
    {
        await using var hq = await TestHq.StartAsync();
        var a = await Agents.SignUpAsync(hq, TestHq.NewGuardian(), Agents.UniqueName("Size Agent"));
        string path = $"users/{a.Uid}/gadget-app";
        Assert.Equal("invalid-json", (await hq.Http.Write(a.Token, path, "{not json")).Error);
        Assert.Equal("invalid-json", (await hq.Http.Write(a.Token, path, new string('[', 100) + new string(']', 100))).Error);
        Assert.Equal("too-large", (await hq.Http.Write(a.Token, path, JsonSerializer.Serialize(new string('x', 70_000)))).Error);
        Assert.Equal("null", (await hq.Http.Read(a.Token, path)).Body);
    }

    [Fact]
    public async Task A_token_stops_working_at_sign_out_and_after_thirty_days_unused()
    {
        await using var hq = await TestHq.StartAsync();
        var a = await Agents.SignUpAsync(hq, TestHq.NewGuardian(), Agents.UniqueName("Token Agent"));
        Assert.Equal(HttpStatusCode.NoContent, (await hq.Http.SignOut(a.Token)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await hq.Http.Me(a.Token)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await hq.Http.Read(a.Token, $"users/{a.Uid}/username")).Status);

        // Each use moves the end of the session thirty days on from that use.
        string token = (await hq.Http.SignIn(a.Email, a.Keycode)).Text("token");
        hq.Advance(TimeSpan.FromDays(30) - TimeSpan.FromMinutes(1));
        Assert.Equal(HttpStatusCode.OK, (await hq.Http.Me(token)).Status);
        hq.Advance(TimeSpan.FromDays(30) - TimeSpan.FromMinutes(1));
        Assert.Equal(HttpStatusCode.OK, (await hq.Http.Read(token, $"users/{a.Uid}/username")).Status);
        hq.Advance(TimeSpan.FromDays(30) + TimeSpan.FromMinutes(1));
        Assert.Equal(HttpStatusCode.Unauthorized, (await hq.Http.Me(token)).Status);
    }

    [Fact]
    public async Task A_session_used_every_day_lasts_until_its_longest_lifetime_and_no_longer()
    {
        await using var hq = await TestHq.StartAsync();
        var a = await Agents.SignUpAsync(hq, TestHq.NewGuardian(), Agents.UniqueName("Daily Agent"));
        string token = (await hq.Http.SignIn(a.Email, a.Keycode)).Text("token");
        var longest = new HqLimits().SessionLongestLifetime;
        for (var used = TimeSpan.FromDays(1); used < longest; used += TimeSpan.FromDays(1))
        {
            hq.Advance(TimeSpan.FromDays(1));
            Assert.Equal(HttpStatusCode.OK, (await hq.Http.Write(token, $"users/{a.Uid}/gadget-app", "{\"timeUpdated\":1}")).Status);
        }
        hq.Advance(TimeSpan.FromDays(1) - TimeSpan.FromMinutes(1));
        Assert.Equal(HttpStatusCode.OK, (await hq.Http.Me(token)).Status);
        hq.Advance(TimeSpan.FromMinutes(2));
        Assert.Equal(HttpStatusCode.Unauthorized, (await hq.Http.Me(token)).Status);
        Assert.Equal(HttpStatusCode.OK, (await hq.Http.SignIn(a.Email, a.Keycode)).Status);   // a new sign-in starts a new session
    }

    [Fact]
    public async Task Address_and_password_changes_need_a_recent_authentication()
    {
        await using var hq = await TestHq.StartAsync();
        var a = await Agents.SignUpAsync(hq, TestHq.NewGuardian(), Agents.UniqueName("Stale Agent"));
        string token = (await hq.Http.SignIn(a.Email, a.Keycode)).Text("token");
        hq.Advance(TimeSpan.FromMinutes(6));

        Assert.Equal("requires-recent-login", (await hq.Http.Patch(token, new { password = a.Keycode[..12] + a.Keycode[..12] })).Error);
        Assert.Equal("requires-recent-login", (await hq.Http.Patch(token, new { email = TestHq.Encoding.TranslateUsernameToEmail(Agents.UniqueName("New")) })).Error);
        Assert.Equal(HttpStatusCode.OK, (await hq.Http.Patch(token, new { displayName = "Still Me" })).Status);
        Assert.Equal("invalid-credentials", (await hq.Http.Reauthenticate(token, a.Email, TestHq.Encoding.DEFAULT_DB_PASSWORD)).Error);
        Assert.Equal(HttpStatusCode.OK, (await hq.Http.Reauthenticate(token, a.Email.ToUpperInvariant(), a.Keycode)).Status);
        Assert.Equal(HttpStatusCode.OK, (await hq.Http.Patch(token, new { password = a.Keycode[..12] + a.Keycode[..12] })).Status);
    }

    [Fact]
    public async Task No_password_keycode_address_or_token_reaches_a_log_line_or_the_database_file()
    {
        await using var hq = await TestHq.StartAsync();
        string guardian = TestHq.NewGuardian();
        const string throwaway = "hqrq987654";
        var request = await hq.Http.CreateAccount(guardian, throwaway);
        string k = TestHq.Encoding.KeycodeIndexesToString(Mails.KeycodeOf(hq.Outbox.To(guardian)[0]), false);
        string prepared = TestHq.Encoding.TranslateVerificationToEmail(guardian, k);
        await hq.Http.SignIn(prepared, "WRONG-" + k[6..]);
        var agent = await Agents.SignUpStepsAfterMailAsync(hq, prepared, k, Agents.UniqueName("Quiet Agent"));
        string next = TestHq.Encoding.KeycodeIndexesToString([3, 1, 4, 1], false);
        await hq.Http.Reauthenticate(agent.Token, agent.Email, k);
        await hq.Http.Patch(agent.Token, new { password = next });
        await hq.Http.Write(agent.Token, $"users/{agent.Uid}/emoji-password", JsonSerializer.Serialize(next));
        await hq.Http.Remind(guardian);
        await hq.Http.Remind("nobody." + guardian);

        string[] secrets = [k, next, throwaway, prepared, guardian, guardian.ToLowerInvariant(), request.Text("token"), agent.Token,
            Convert.ToBase64String(Encoding.UTF8.GetBytes(guardian.ToLowerInvariant()))];
        string logs = string.Join("\n", hq.Logs.Lines);
        Assert.Contains("SignUp--Open", logs);
        foreach (string secret in secrets) Assert.DoesNotContain(secret, logs);

        string stored = Encoding.Latin1.GetString(hq.StoredBytes());
        Assert.Contains("accounts", stored);
        foreach (string secret in secrets) Assert.DoesNotContain(secret, stored);
    }
}
