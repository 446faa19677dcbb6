/*
 * Follows a sign-up from a guardian's request to a working agent account, and checks the rules
 * along the way. CreateAccount opens a request account and sends a mail with a four-symbol
 * keycode. The guardian's address and that keycode together give the address of a prepared
 * account, whose password is the keycode. Signing in there and changing the address to one made
 * from the agent's name turns the prepared account into the agent's. The tests read the keycode
 * from the captured outbox, as a guardian would from the mail, and each one has its own TestHq.
 */
using System.Net;
using System.Text.Json;
using Gadgets.Data;
using Gadgets.Hq.Accounts;
using Gadgets.Hq.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Gadgets.Hq.Tests;

public class SignUpTests
{
    [Fact]
    public async Task A_guardians_request_mails_four_symbols_that_open_an_account_which_becomes_the_agents()
    {
        await using var hq = await TestHq.StartAsync();
        string guardian = TestHq.NewGuardian();

        var request = await hq.Http.CreateAccount(guardian, "hqrq123456");
        Assert.Equal(HttpStatusCode.Created, request.Status);
        Assert.Equal(guardian, request.Text("email"));
        Assert.Equal(HttpStatusCode.Forbidden, (await hq.Http.Me(request.Text("token"))).Status);   // it may only sign out
        Assert.Equal(HttpStatusCode.NoContent, (await hq.Http.SignOut(request.Text("token"))).Status);

        var mail = Assert.Single(hq.Outbox.To(guardian));
        int[] keycode = Mails.KeycodeOf(mail);
        // The keycode's numbers serve as indexes into KC_DESCS below, where -1 would throw. This
        // check fails first and more clearly.
        Assert.DoesNotContain(-1, keycode);
        var pictures = Mails.InlinePictures(mail);
        Assert.Equal(4, pictures.Count);
        foreach (var picture in pictures)
        {
            using var png = new MemoryStream();
            picture.Content!.DecodeTo(png);
            // These four bytes open every PNG file, so the attachments are real pictures once
            // decoded, not just parts labelled as such.
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png.ToArray()[..4]);
        }
        foreach (int symbol in keycode) Assert.Contains(KeycodeEncoding.KC_DESCS[symbol], mail.HtmlBody);

        // The same string plays two parts: with the guardian's address it yields the prepared
        // address, and by itself it is that account's password.
        string keycodeString = TestHq.Encoding.KeycodeIndexesToString(keycode, false);
        string prepared = TestHq.Encoding.TranslateVerificationToEmail(guardian, keycodeString);
        var verification = await hq.Http.SignIn(prepared, keycodeString);
        Assert.Equal(HttpStatusCode.OK, verification.Status);
        await hq.Http.SignOut(verification.Text("token"));

        var agent = await Agents.SignUpStepsAfterMailAsync(hq, prepared, keycodeString, "Silver K. Falcon");
        await hq.Http.SignOut(agent.Token);

        // The name is typed with other capitals, hyphens for spaces and no dot, yet leads to the
        // same address as "Silver K. Falcon".
        var signIn = await hq.Http.SignIn(TestHq.Encoding.TranslateUsernameToEmail("silver-k-FALCON"), keycodeString);
        Assert.Equal(HttpStatusCode.OK, signIn.Status);
        // An equal uid shows that the agent's account is the prepared one renamed, not a new one,
        // so data stored under the uid stays with it.
        Assert.Equal(verification.Text("uid"), signIn.Text("uid"));
        Assert.Equal("Silver K. Falcon", signIn.Text("displayName"));
        string token = signIn.Text("token");
        // The node holds a JSON value, so the keycode reads back in quotes and has to be
        // serialized before it is compared.
        Assert.Equal(JsonSerializer.Serialize(keycodeString), (await hq.Http.Read(token, $"users/{signIn.Text("uid")}/emoji-password")).Body);
        Assert.Equal("\"Silver K. Falcon\"", (await hq.Http.Read(token, $"users/{signIn.Text("uid")}/username")).Body);
        // The prepared address is gone with the rename.
        Assert.Equal(HttpStatusCode.Unauthorized, (await hq.Http.SignIn(prepared, keycodeString)).Status);
    }

    [Fact]
    public async Task A_second_request_for_the_same_address_opens_a_second_sign_up_but_cannot_take_over_the_request_account()
    {
        await using var hq = await TestHq.StartAsync();
        string guardian = TestHq.NewGuardian();
        var first = await hq.Http.CreateAccount(guardian, "hqrq111111");
        // The address in capitals counts as the same one, so both requests share one uid. Each
        // still sends its own mail, and each keycode opens its own prepared account.
        var second = await hq.Http.CreateAccount(guardian.ToUpperInvariant(), "hqrq222222");

        Assert.Equal(HttpStatusCode.Created, second.Status);
        Assert.Equal(first.Text("uid"), second.Text("uid"));
        var mails = hq.Outbox.To(guardian);
        Assert.Equal(2, mails.Count);
        foreach (var mail in mails)
        {
            string k = TestHq.Encoding.KeycodeIndexesToString(Mails.KeycodeOf(mail), false);
            Assert.Equal(HttpStatusCode.OK, (await hq.Http.SignIn(TestHq.Encoding.TranslateVerificationToEmail(guardian, k), k)).Status);
        }
        // Whoever asked again holds a session on the shared request account: it changes nothing there.
        var takeover = await hq.Http.Patch(second.Text("token"), new { email = "someone-else@example.org" });
        Assert.Equal(HttpStatusCode.Forbidden, takeover.Status);
        Assert.Equal("forbidden", takeover.Error);
        // The answer is 403 and not a credentials error: a request account's session is refused
        // this route whatever password it gives.
        Assert.Equal(HttpStatusCode.Forbidden, (await hq.Http.Reauthenticate(second.Text("token"), guardian, "hqrq222222")).Status);
    }

    [Fact]
    public async Task Renaming_to_an_agent_name_that_maps_to_a_taken_address_is_refused()
    {
        await using var hq = await TestHq.StartAsync();
        string name = Agents.UniqueName("Epic Fox");
        await Agents.SignUpAsync(hq, TestHq.NewGuardian(), name);

        // The second guardian's sign-up stops halfway, signed in at the prepared address but not
        // yet renamed, which is the point where a name can clash.
        string guardian = TestHq.NewGuardian();
        await hq.Http.CreateAccount(guardian, "hqrq333333");
        string k = TestHq.Encoding.KeycodeIndexesToString(Mails.KeycodeOf(hq.Outbox.To(guardian)[0]), false);
        string prepared = TestHq.Encoding.TranslateVerificationToEmail(guardian, k);
        string token = (await hq.Http.SignIn(prepared, k)).Text("token");

        // Capitals and hyphens make the name look different, but it maps to the address already
        // taken. The clash is therefore found by address, not by the spelling of the name.
        var clash = await hq.Http.Patch(token, new { email = TestHq.Encoding.TranslateUsernameToEmail(name.ToUpperInvariant().Replace(" ", "-")) });
        Assert.Equal(HttpStatusCode.Conflict, clash.Status);
        Assert.Equal("email-exists", clash.Error);
        // The refused change leaves the account at its prepared address, so the same session can
        // go on to try another name.
        Assert.Equal(prepared, (await hq.Http.Me(token)).Text("email"));
    }

    [Fact]
    public async Task A_keycode_change_replaces_the_password_and_the_stored_keycode()
    {
        await using var hq = await TestHq.StartAsync();
        var agent = await Agents.SignUpAsync(hq, TestHq.NewGuardian(), Agents.UniqueName("Tiny Newt"));
        string next = TestHq.Encoding.KeycodeIndexesToString([15, 14, 13, 12], false);

        Assert.Equal(HttpStatusCode.OK, (await hq.Http.Reauthenticate(agent.Token, agent.Email, agent.Keycode)).Status);
        Assert.Equal(HttpStatusCode.OK, (await hq.Http.Patch(agent.Token, new { password = next })).Status);
        // The password and the copy under emoji-password are changed by two separate requests. A
        // client that sends only the first would not have written the new keycode to the node.
        Assert.Equal(HttpStatusCode.OK, (await hq.Http.Write(agent.Token, $"users/{agent.Uid}/emoji-password", JsonSerializer.Serialize(next))).Status);

        Assert.Equal(HttpStatusCode.Unauthorized, (await hq.Http.SignIn(agent.Email, agent.Keycode)).Status);
        var signIn = await hq.Http.SignIn(agent.Email, next);
        Assert.Equal(HttpStatusCode.OK, signIn.Status);
        Assert.Equal(JsonSerializer.Serialize(next), (await hq.Http.Read(signIn.Text("token"), $"users/{agent.Uid}/emoji-password")).Body);
    }

    /// <summary>
    /// The first two cases are well-formed addresses in domains kept for agents and sign-ups, and
    /// the capitals in the second show that the domain is matched without regard to case. The rest
    /// are malformed: empty, no @, two @ signs, and a domain without a dot.
    /// </summary>
    [Theory]
    [InlineData("someone@agents.gadget-hq.example", "reserved-domain")]
    [InlineData("req-abc-xyz@REQUESTS.gadget-hq.example", "reserved-domain")]
    [InlineData("", "invalid-email")]
    [InlineData("not an address", "invalid-email")]
    [InlineData("two@@example.org", "invalid-email")]
    [InlineData("nodot@localhost", "invalid-email")]
    public async Task Accounts_in_the_agent_or_sign_up_domain_and_malformed_addresses_cannot_be_created(string email, string error)
    {
        await using var hq = await TestHq.StartAsync();
        var answer = await hq.Http.CreateAccount(email, "hqrq444444");
        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        Assert.Equal(error, answer.Error);
        // The refusal comes before anything is mailed, so a bad address leaves no message behind.
        Assert.Empty(hq.Outbox.Mails);
    }

    [Fact]
    public async Task Agents_keep_an_agent_address_and_request_accounts_cannot_rename_into_the_agent_domain()
    {
        await using var hq = await TestHq.StartAsync();
        var agent = await Agents.SignUpAsync(hq, TestHq.NewGuardian(), Agents.UniqueName("Neon Bat"));
        // The sign-up session is fresh, so the refusal is about the domain and not about a recent
        // login.
        var leave = await hq.Http.Patch(agent.Token, new { email = "agent@example.org" });
        Assert.Equal("reserved-domain", leave.Error);

        var request = await hq.Http.CreateAccount(TestHq.NewGuardian(), "hqrq555555");
        // The wanted name is free and its address valid. The answer is forbidden because of the
        // kind of account that asks, as with the other routes closed to it.
        var sneak = await hq.Http.Patch(request.Text("token"), new { email = TestHq.Encoding.TranslateUsernameToEmail(Agents.UniqueName("Free Name")) });
        Assert.Equal(HttpStatusCode.Forbidden, sneak.Status);
        Assert.Equal("forbidden", sneak.Error);
    }

    [Fact]
    public async Task A_prepared_account_not_set_up_within_seven_days_no_longer_opens()
    {
        await using var hq = await TestHq.StartAsync();
        string guardian = TestHq.NewGuardian();
        await hq.Http.CreateAccount(guardian, "hqrq666666");
        string k = TestHq.Encoding.KeycodeIndexesToString(Mails.KeycodeOf(hq.Outbox.To(guardian)[0]), false);
        string prepared = TestHq.Encoding.TranslateVerificationToEmail(guardian, k);

        // The first sign-in happens one minute before the seven days are up, the second one minute
        // after, counted from the request. The successful sign-in in between does not extend the
        // time, because the account has not been set up.
        hq.Advance(TimeSpan.FromDays(7) - TimeSpan.FromMinutes(1));
        Assert.Equal(HttpStatusCode.OK, (await hq.Http.SignIn(prepared, k)).Status);
        hq.Advance(TimeSpan.FromMinutes(2));
        Assert.Equal(HttpStatusCode.Unauthorized, (await hq.Http.SignIn(prepared, k)).Status);
    }

    [Fact]
    public async Task A_sign_up_request_for_an_address_seen_before_costs_as_many_hashes_as_for_a_new_one()
    {
        await using var hq = await TestHq.StartAsync();
        var hasher = hq.Server.Services.GetRequiredService<HqContext>().Hasher;
        // Takes the difference of the server's own hash counter around one request. Nothing else
        // may use the hasher meanwhile, so the two calls below run one after the other.
        async Task<int> HashesOf(string guardian, string password)
        {
            int before = hasher.Runs;
            Assert.Equal(HttpStatusCode.Created, (await hq.Http.CreateAccount(guardian, password)).Status);
            return hasher.Runs - before;
        }

        string guardian = TestHq.NewGuardian();
        int fresh = await HashesOf(guardian, "hqrq900001");
        int again = await HashesOf(guardian.ToUpperInvariant(), "hqrq900002");
        // Hashing is slow by design, so an extra or missing run would show in the answer time and
        // tell whether the address was known. Only equality is checked, which leaves the number of
        // hashes per request free to change.
        Assert.Equal(fresh, again);
    }

    [Fact]
    public async Task A_request_is_answered_with_the_address_as_typed_whether_or_not_the_guardian_asked_before()
    {
        await using var hq = await TestHq.StartAsync();
        string guardian = TestHq.NewGuardian();
        var first = await hq.Http.CreateAccount(guardian, "hqrq246810");
        var again = await hq.Http.CreateAccount(guardian.ToUpperInvariant(), "hqrq246810");
        Assert.Equal(guardian, first.Text("email"));
        // The address comes back in the spelling of this request, not that of the first. Otherwise
        // the answer itself would reveal that the guardian had asked before.
        Assert.Equal(guardian.ToUpperInvariant(), again.Text("email"));
    }

    [Fact]
    public async Task Sub_addresses_of_one_mailbox_share_its_mail_limit()
    {
        await using var hq = await TestHq.StartAsync();
        // The random part gives each run a mailbox of its own, and the tags after the plus sign
        // are what varies below.
        string victim = "victim." + Guid.NewGuid().ToString("N")[..8];
        // Five requests with tags +1 to +5 use up the mailbox's limit. The sixth is refused with a
        // new tag, and so is the bare address in capitals, so both the tag and the case are
        // ignored in the count.
        for (int i = 1; i <= 5; i++) Assert.Equal(HttpStatusCode.Created, (await hq.Http.CreateAccount($"{victim}+{i}@example.org", "hqrq135790")).Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await hq.Http.CreateAccount($"{victim}+6@example.org", "hqrq135790")).Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await hq.Http.CreateAccount($"{victim.ToUpperInvariant()}@example.org", "hqrq135790")).Status);
        // Reminders are counted apart from sign-up mails: five more pass although the sign-up
        // limit is used up, and the sixth is refused. They answer 200 for tags that were not used
        // in any request.
        for (int i = 1; i <= 5; i++) Assert.Equal(HttpStatusCode.OK, (await hq.Http.Remind($"{victim}+r{i}@example.org")).Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await hq.Http.Remind($"{victim}@example.org")).Status);
    }
}
