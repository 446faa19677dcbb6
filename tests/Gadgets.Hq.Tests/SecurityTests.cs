/*
 * Runs a whole HQ server for each test and checks, through its HTTP routes, who may do what and
 * for how long. A test starts a TestHq, signs agents up with Agents, sends requests carrying a
 * token, and asserts the status, error code or body that comes back. Time passes only where a test
 * calls hq.Advance, so session limits can be checked to the minute. Tests about traces look past
 * the answers into the captured log lines, the bytes of the database file or its row counts.
 */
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
        // B's node gets a known value before A tries anything. The last read compares against it,
        // which shows that none of A's refused writes landed.
        Assert.Equal(HttpStatusCode.OK, (await hq.Http.Write(b.Token, $"users/{b.Uid}/gadget-app", "{\"timeUpdated\":5}")).Status);

        // The paths cover two children of B's node, the node itself, the parent of all users, and
        // B's uid with an x appended, which is not A's node either. Reads and writes are tried on
        // each, since one could be refused while the other passes.
        foreach (string path in new[] { $"users/{b.Uid}/gadget-app", $"users/{b.Uid}/emoji-password", $"users/{b.Uid}", "users", $"users/{b.Uid}x/gadget-app" })
        {
            Assert.Equal(HttpStatusCode.Forbidden, (await hq.Http.Read(a.Token, path)).Status);
            Assert.Equal(HttpStatusCode.Forbidden, (await hq.Http.Write(a.Token, path, "{}")).Status);
        }
        // The path is A's own here, so only the token can be the reason. A missing or unknown
        // token answers 401, while a valid token on a foreign path answers 403 as above.
        Assert.Equal(HttpStatusCode.Unauthorized, (await hq.Http.Read(null, $"users/{a.Uid}/gadget-app")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await hq.Http.Write("not-a-token", $"users/{a.Uid}/gadget-app", "{}")).Status);
        Assert.Equal("{\"timeUpdated\":5}", (await hq.Http.Read(b.Token, $"users/{b.Uid}/gadget-app")).Body);
    }

    [Fact]
    public async Task A_write_answers_its_value_as_sent_and_a_read_its_stored_form()
    {
        await using var hq = await TestHq.StartAsync();
        var a = await Agents.SignUpAsync(hq, TestHq.NewGuardian(), Agents.UniqueName("Agent A"));
        const string Sent = "{ \"name\" : \"caf\u00e9 <&>\",\n  \"n\": [1, 2.50] }";
        var written = await hq.Http.Write(a.Token, $"users/{a.Uid}/gadget-app", "\r\n " + Sent + " \t");
        Assert.Equal((HttpStatusCode.OK, Sent, "application/json; charset=utf-8"), (written.Status, written.Body, written.ContentType));
        var read = await hq.Http.Read(a.Token, $"users/{a.Uid}/gadget-app");
        Assert.Equal(("{\"name\":\"caf\\u00E9 \\u003C\\u0026\\u003E\",\"n\":[1,2.50]}", "application/json; charset=utf-8"), (read.Body, read.ContentType));
    }

    /// <summary>
    /// The first case is a well-formed path by the time it is checked, just outside the agent's
    /// node, so it answers 403. The other three are malformed and answer 400: a dot inside a key,
    /// an empty segment, and an encoded slash, which is not taken as a separator.
    /// </summary>
    [Theory]
    [InlineData("users/{uid}/../other", HttpStatusCode.Forbidden, "forbidden")]   // arrives as users/other
    [InlineData("users/{uid}/a.b", HttpStatusCode.BadRequest, "invalid-path")]
    [InlineData("users/{uid}//x", HttpStatusCode.BadRequest, "invalid-path")]
    [InlineData("users/{uid}/a%2Fb", HttpStatusCode.BadRequest, "invalid-path")]
    public async Task Malformed_or_escaping_paths_are_refused(string pathTemplate, HttpStatusCode status, string error)
    {
        await using var hq = await TestHq.StartAsync();
        var a = await Agents.SignUpAsync(hq, TestHq.NewGuardian(), Agents.UniqueName("Path Agent"));
        // Attribute arguments must be constants and the uid exists only after sign-up, so the
        // templates carry a {uid} mark that is filled in here.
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
        // A hundred nested arrays are well-formed JSON, so this refusal is about depth, not
        // syntax, though it shares the error code.
        Assert.Equal("invalid-json", (await hq.Http.Write(a.Token, path, new string('[', 100) + new string(']', 100))).Error);
        // Serialized, this is a valid JSON string of 70,002 characters counting its quotes, so
        // only its size can be at fault.
        Assert.Equal("too-large", (await hq.Http.Write(a.Token, path, JsonSerializer.Serialize(new string('x', 70_000)))).Error);
        // A path that holds nothing reads as null, so this shows that none of the three refused
        // writes stored anything.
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
        // This brings the clock to two minutes short of sixty days after the sign-in. The token
        // still works only because the Me call in between renewed it.
        hq.Advance(TimeSpan.FromDays(30) - TimeSpan.FromMinutes(1));
        Assert.Equal(HttpStatusCode.OK, (await hq.Http.Read(token, $"users/{a.Uid}/username")).Status);
        // One minute more than thirty days pass with no request in between, so the token has run
        // out when Me is called.
        hq.Advance(TimeSpan.FromDays(30) + TimeSpan.FromMinutes(1));
        Assert.Equal(HttpStatusCode.Unauthorized, (await hq.Http.Me(token)).Status);
    }

    [Fact]
    public async Task A_session_used_every_day_lasts_until_its_longest_lifetime_and_no_longer()
    {
        await using var hq = await TestHq.StartAsync();
        var a = await Agents.SignUpAsync(hq, TestHq.NewGuardian(), Agents.UniqueName("Daily Agent"));
        string token = (await hq.Http.SignIn(a.Email, a.Keycode)).Text("token");
        // The limit is read from the default HqLimits, so the test follows a changed default. It
        // must be a whole number of days, because the loop below moves in day steps and the checks
        // after it are one minute either side of the limit.
        var longest = new HqLimits().SessionLongestLifetime;
        // The loop stops one day short of the limit. With a limit of 3 days it would run for 1 and
        // 2, leaving a session 2 days old; the next advance makes it 3 days less a minute, and the
        // last one 3 days and a minute. The daily write keeps the thirty-day idle limit out of
        // play, so only the age of the session can end it.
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
        // Six minutes is enough for the sign-in to stop counting as recent, though the session
        // itself is still good, as the display name change below shows.
        hq.Advance(TimeSpan.FromMinutes(6));

        // The new password is the first half-dozen pairs of characters of the keycode, repeated.
        // The range throws if the keycode is shorter than twelve characters.
        Assert.Equal("requires-recent-login", (await hq.Http.Patch(token, new { password = a.Keycode[..12] + a.Keycode[..12] })).Error);
        Assert.Equal("requires-recent-login", (await hq.Http.Patch(token, new { email = TestHq.Encoding.TranslateUsernameToEmail(Agents.UniqueName("New")) })).Error);
        Assert.Equal(HttpStatusCode.OK, (await hq.Http.Patch(token, new { displayName = "Still Me" })).Status);
        Assert.Equal("invalid-credentials", (await hq.Http.Reauthenticate(token, a.Email, TestHq.Encoding.DEFAULT_DB_PASSWORD)).Error);
        // The upper-case address is accepted, so the comparison ignores case. This success makes
        // the authentication recent again, and the password change refused above goes through on
        // the same token.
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
        // A failed sign-in at a real prepared address makes the server log a refusal too. The
        // wrong keycode keeps the tail of the right one but replaces its first six characters.
        await hq.Http.SignIn(prepared, "WRONG-" + k[6..]);
        var agent = await Agents.SignUpStepsAfterMailAsync(hq, prepared, k, Agents.UniqueName("Quiet Agent"));
        string next = TestHq.Encoding.KeycodeIndexesToString([3, 1, 4, 1], false);
        await hq.Http.Reauthenticate(agent.Token, agent.Email, k);
        await hq.Http.Patch(agent.Token, new { password = next });
        await hq.Http.Write(agent.Token, $"users/{agent.Uid}/emoji-password", JsonSerializer.Serialize(next));
        await hq.Http.Remind(guardian);
        await hq.Http.Remind("nobody." + guardian);
        // The reminders are sent apart from the requests that ask for them. Reading the logs
        // before they are done could miss their lines.
        await hq.MailsSentAsync();

        // The guardian's address is searched for as typed, in lower case and as Base64 of the
        // lower-case form, so that a normalized or merely encoded copy is caught as well.
        string[] secrets = [k, next, throwaway, prepared, guardian, guardian.ToLowerInvariant(), request.Text("token"), agent.Token,
            Convert.ToBase64String(Encoding.UTF8.GetBytes(guardian.ToLowerInvariant()))];
        string logs = string.Join("\n", hq.Logs.Lines);
        // An empty log would pass the search below without proving anything, so one expected entry
        // is looked for first. The word "accounts" does the same for the database bytes.
        Assert.Contains("SignUp--Open", logs);
        foreach (string secret in secrets) Assert.DoesNotContain(secret, logs);

        // Latin-1 turns each byte into exactly one character, so ASCII text inside the binary file
        // can be found by a plain string search and no byte is lost in decoding.
        string stored = Encoding.Latin1.GetString(hq.StoredBytes());
        Assert.Contains("accounts", stored);
        foreach (string secret in secrets) Assert.DoesNotContain(secret, stored);
    }

    [Theory]
    [InlineData("password")]
    [InlineData("email")]
    public async Task A_keycode_or_address_change_ends_the_accounts_other_sessions_and_keeps_its_own(string change)
    {
        await using var hq = await TestHq.StartAsync();
        // The account ends up with three sessions: the one from sign-up, laptop and tablet. Tablet
        // makes the change, the other two must end, and the neighbour shows that other accounts
        // are left alone.
        var a = await Agents.SignUpAsync(hq, TestHq.NewGuardian(), Agents.UniqueName("Moving Agent"));
        var neighbour = await Agents.SignUpAsync(hq, TestHq.NewGuardian(), Agents.UniqueName("Neighbour"));
        string laptop = (await hq.Http.SignIn(a.Email, a.Keycode)).Text("token");
        string tablet = (await hq.Http.SignIn(a.Email, a.Keycode)).Text("token");

        Assert.Equal(HttpStatusCode.OK, (await hq.Http.Patch(tablet, new { displayName = "Same Agent" })).Status);   // ends nothing
        Assert.Equal(HttpStatusCode.OK, (await hq.Http.Me(laptop)).Status);

        // The change needs a recent authentication. Doing it on tablet also shows that
        // authenticating again does not cost that session its token.
        Assert.Equal(HttpStatusCode.OK, (await hq.Http.Reauthenticate(tablet, a.Email, a.Keycode)).Status);
        object patch = change == "password"
            ? new { password = TestHq.Encoding.KeycodeIndexesToString([1, 2, 3, 4], false) }
            : new { email = TestHq.Encoding.TranslateUsernameToEmail(Agents.UniqueName("Moved Agent")) };
        Assert.Equal(HttpStatusCode.OK, (await hq.Http.Patch(tablet, patch)).Status);

        foreach (string old in new[] { a.Token, laptop })
        {
            Assert.Equal(HttpStatusCode.Unauthorized, (await hq.Http.Me(old)).Status);
            Assert.Equal(HttpStatusCode.Unauthorized, (await hq.Http.Write(old, $"users/{a.Uid}/gadget-app", "{}")).Status);
        }
        Assert.Equal(HttpStatusCode.OK, (await hq.Http.Write(tablet, $"users/{a.Uid}/gadget-app", "{\"timeUpdated\":9}")).Status);
        Assert.Equal(HttpStatusCode.OK, (await hq.Http.Me(neighbour.Token)).Status);
    }

    [Fact]
    public async Task A_sign_up_request_session_may_only_sign_out()
    {
        await using var hq = await TestHq.StartAsync();
        string guardian = TestHq.NewGuardian();
        var first = await hq.Http.CreateAccount(guardian, "hqrq700001");
        var stranger = await hq.Http.CreateAccount(guardian, "hqrq700002");     // anyone who knows the address
        var byPassword = await hq.Http.SignIn(guardian, "hqrq700001");
        string uid = first.Text("uid");

        // The three tokens come from the first request, a repeated request with another password,
        // and a sign-in with the first password. They belong to one request account, so the single
        // uid serves for all of them.
        foreach (string token in new[] { first.Text("token"), stranger.Text("token"), byPassword.Text("token") })
        {
            // The five requests are all sent while the array is being built, before the first
            // assertion and before the sign-out. Sending them later would give 401 instead of the
            // 403 expected here.
            foreach (var answer in new[]
            {
                await hq.Http.Me(token),
                await hq.Http.Patch(token, new { displayName = "dead drop" }),
                await hq.Http.Reauthenticate(token, guardian, "hqrq700001"),
                await hq.Http.Write(token, $"users/{uid}/drop", "\"hello\""),
                await hq.Http.Read(token, $"users/{uid}"),
            })
            {
                Assert.Equal(HttpStatusCode.Forbidden, answer.Status);
                Assert.Equal("forbidden", answer.Error);
            }
            Assert.Equal(HttpStatusCode.NoContent, (await hq.Http.SignOut(token)).Status);
            // The answer turns from 403 to 401 once the token is signed out. The tokens still
            // waiting their turn keep answering 403, so a sign-out ends one session, not the
            // account's others.
            Assert.Equal(HttpStatusCode.Unauthorized, (await hq.Http.Me(token)).Status);
        }
        // The sign-up itself goes on: the mailed keycodes open their prepared accounts.
        foreach (var mail in hq.Outbox.To(guardian))
        {
            string k = TestHq.Encoding.KeycodeIndexesToString(Mails.KeycodeOf(mail), false);
            Assert.Equal(HttpStatusCode.OK, (await hq.Http.SignIn(TestHq.Encoding.TranslateVerificationToEmail(guardian, k), k)).Status);
        }
    }

    [Fact]
    public async Task Control_characters_a_client_sends_reach_no_log_line()
    {
        await using var hq = await TestHq.StartAsync();
        // The addresses carry a line break followed by a made-up log entry, terminal escape
        // sequences, a NUL, the Unicode line breaks U+0085 and U+2028, and a bell as the very
        // first character.
        string[] addresses = ["spy@evil.org\r\nINFO Accounts--SignIn: signed in 'admin'", "spy@\u001b[2J\u001b[31mred.org", "spy@nul\0.org",
            "spy@\u0085next\u2028line.org", "\u0007@bell.org"];
        foreach (string address in addresses)
        {
            Assert.Equal(HttpStatusCode.Unauthorized, (await hq.Http.SignIn(address, "not-the-keycode")).Status);
            Assert.Equal(HttpStatusCode.BadRequest, (await hq.Http.CreateAccount(address, "hqrq800001")).Status);
            Assert.Equal(HttpStatusCode.OK, (await hq.Http.Remind(address)).Status);
        }

        var lines = hq.Logs.Lines;
        // char.IsControl covers U+0085 but not U+2028 and U+2029, which Unicode classes as
        // separators, so these two are tested by themselves.
        foreach (string line in lines)
            Assert.False(line.Any(c => char.IsControl(c) || c is '\u2028' or '\u2029'), "a control character in: " + line);
        Assert.Equal(addresses.Length, lines.Count(l => l.Contains("Accounts--SignIn: wrong credential for s…@", StringComparison.Ordinal)
            || l.Contains("Accounts--SignIn: wrong credential for \\u0007…@", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task An_account_keeps_its_twenty_newest_sessions_and_what_ran_out_is_swept_from_the_tables()
    {
        await using var hq = await TestHq.StartAsync();
        var agent = await Agents.SignUpAsync(hq, TestHq.NewGuardian(), Agents.UniqueName("Many Devices"));
        var tokens = new List<string> { agent.Token };
        // With the sign-up token first, the list holds 26 tokens, oldest to newest. The one-second
        // steps give the sign-ins distinct times, so which ones are newest is not left to chance.
        for (int i = 0; i < 25; i++)
        {
            hq.Advance(TimeSpan.FromSeconds(1));
            tokens.Add((await hq.Http.SignIn(agent.Email, agent.Keycode)).Text("token"));
        }
        // 26 less 20 is 6, so tokens 0 to 5 must be refused and 6 to 25 must work.
        for (int i = 0; i < tokens.Count; i++)
            Assert.True((i >= tokens.Count - 20 ? HttpStatusCode.OK : HttpStatusCode.Unauthorized) == (await hq.Http.Me(tokens[i])).Status, "session " + i);

        await hq.Http.SignIn(agent.Email, "wrong-keycode");
        await hq.Http.Remind("someone@example.org");
        Assert.Equal((20L, 2L, 2L), (Rows(hq, "sessions"), Rows(hq, "attempts"), Rows(hq, "event_keys")));
        // A month on, nothing of that is alive: the next sign-in's sweep takes it all; its own session stays.
        hq.Advance(TimeSpan.FromDays(31));
        Assert.Equal(HttpStatusCode.OK, (await hq.Http.SignIn(agent.Email, agent.Keycode)).Status);
        Assert.Equal((1L, 1L, 0L, 0L), (Rows(hq, "sessions"), Rows(hq, "attempts"), Rows(hq, "event_keys"), Rows(hq, "events")));
    }

    /// <summary>
    /// Counts the rows through a connection of its own, beside the running server. Pooling is off
    /// so that disposing the connection really closes the file. The table name is joined into the
    /// text because SQL parameters cannot stand for names, so pass only literals. COUNT(*) comes
    /// back as a boxed long, and unboxing it as int would throw.
    /// </summary>
    static long Rows(TestHq hq, string table)
    {
        using var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(hq.DataDir, Gadgets.Hq.Storage.SqliteHqStore.FileName) + ";Pooling=false");
        c.Open();
        using var command = c.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM " + table;
        return (long)command.ExecuteScalar()!;
    }

    [Fact]
    public async Task Display_names_are_stored_sealed_and_still_reach_the_account_and_the_reminder()
    {
        await using var hq = await TestHq.StartAsync();
        string guardian = TestHq.NewGuardian();
        var agent = await Agents.SignUpAsync(hq, guardian, Agents.UniqueName("Sealed Name"));
        Assert.Equal(agent.Name, (await hq.Http.Me(agent.Token)).Text("displayName"));
        await hq.Http.Remind(guardian);
        await hq.MailsSentAsync();
        // The sign-up mail went to the same guardian earlier, so the reminder is the last one in
        // the list. It exists only after the wait above.
        Assert.Contains(agent.Name, hq.Outbox.To(guardian)[^1].TextBody);
        // The name is plain ASCII, so an unsealed copy in the file would show up in this search.
        Assert.DoesNotContain(agent.Name, Encoding.Latin1.GetString(hq.StoredBytes()));
    }
}
