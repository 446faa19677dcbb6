/*
 * Checks two separate limits of the HQ: a lock set by ten wrong keycodes, for one account or one
 * guardian's sign-ups, and a bucket of requests for one client address. The tests make the
 * failures over HTTP and move the HQ's clock with Advance, so hours of lock pass without waiting.
 * Both limits answer 429; the error code tells them apart, too-many-attempts for the lock and
 * too-many-requests for the bucket, and Retry-After gives the time left. Lock tests spread their
 * wrong tries over addresses from Client, so that no single address fills its bucket. Where nodes
 * must share counts, a second HQ starts on the first one's data directory and clock.
 */
using System.Net;
using Gadgets.Hq.Tests.Support;

namespace Gadgets.Hq.Tests;

public class LockTests
{
    /// <summary>
    /// The last number runs from 1 to 250: n = 0 gives .1, n = 249 gives .250, and n = 250 gives .1
    /// again, so a test's ranges of n must not lie 250 apart.
    /// </summary>
    static string Client(int n) => $"198.51.100.{n % 250 + 1}";

    /// <summary>
    /// Sends the tries one after another and expects 401 for each, so a lock that comes too early,
    /// or one left over from before, fails here and not in the caller. Callers pass firstClient to
    /// move on to addresses they have not used yet.
    /// </summary>
    static async Task WrongTries(TestHq hq, string email, int count, int firstClient = 0)
    {
        for (int i = 0; i < count; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await hq.Http.SignIn(email, TestHq.Encoding.DEFAULT_DB_PASSWORD, Client(firstClient + i))).Status);
    }

    [Fact]
    public async Task After_ten_wrong_keycodes_even_the_right_one_is_refused_from_any_address_and_each_lock_doubles()
    {
        await using var hq = await TestHq.StartAsync();
        var a = await Agents.SignUpAsync(hq, TestHq.NewGuardian(), Agents.UniqueName("Locked Agent"));

        // The tenth try is itself still answered 401; only what follows it meets the lock.
        await WrongTries(hq, a.Email, 10);
        // Address 77 made none of the wrong tries, so this refusal comes from the account's lock
        // and not from the client.
        var refused = await hq.Http.SignIn(a.Email, a.Keycode, Client(77));
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.Status);
        Assert.Equal("too-many-attempts", refused.Error);
        Assert.Equal(TimeSpan.FromHours(1), refused.Headers.RetryAfter!.Delta);
        // Re-authentication counts against the same lock.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await hq.Http.Reauthenticate(a.Token, a.Email, a.Keycode, Client(78))).Status);

        // Advancing by exactly the lock's length ends it, or the first of the next ten tries would
        // get 429. The earlier lock is still remembered, which is why ten more wrong tries now
        // cost two hours.
        hq.Advance(TimeSpan.FromHours(1));
        await WrongTries(hq, a.Email, 10, firstClient: 100);
        Assert.Equal(TimeSpan.FromHours(2), (await hq.Http.SignIn(a.Email, a.Keycode, Client(150))).Headers.RetryAfter!.Delta);
        hq.Advance(TimeSpan.FromHours(2));
        await WrongTries(hq, a.Email, 10, firstClient: 160);
        Assert.Equal(TimeSpan.FromHours(4), (await hq.Http.SignIn(a.Email, a.Keycode, Client(200))).Headers.RetryAfter!.Delta);

        hq.Advance(TimeSpan.FromHours(4));
        Assert.Equal(HttpStatusCode.OK, (await hq.Http.SignIn(a.Email, a.Keycode)).Status);
    }

    [Fact]
    public async Task The_lock_holds_on_every_hq_node_sharing_the_database_and_reaches_at_most_a_day()
    {
        await using var first = await TestHq.StartAsync();
        // The clock must be shared as well as the data: Advance on the first node has to end the
        // lock on this one too. This node is disposed before the first, whose directory it uses.
        await using var second = await TestHq.StartAsync(dataDir: first.DataDir, clock: first.Clock);
        var a = await Agents.SignUpAsync(first, TestHq.NewGuardian(), Agents.UniqueName("Two Node Agent"));

        // The seven locks last 1, 2, 4, 8, 16, 24 and 24 hours: 1 << 5 is 32 and 1 << 6 is 64,
        // both cut to 24. The second capped round shows that the length stays there.
        for (int round = 0; round < 7; round++)
        {
            // The nodes swap roles each round: one takes the wrong tries and the other must refuse
            // the right keycode, so a count kept in one node's memory would fail.
            await WrongTries(round % 2 == 0 ? first : second, a.Email, 10, firstClient: round * 10);
            var refused = await (round % 2 == 0 ? second : first).Http.SignIn(a.Email, a.Keycode);
            Assert.Equal(HttpStatusCode.TooManyRequests, refused.Status);
            var expected = TimeSpan.FromHours(Math.Min(24, 1 << round));
            Assert.Equal(expected, refused.Headers.RetryAfter!.Delta);
            first.Advance(expected);
        }
    }

    [Fact]
    public async Task Wrong_guesses_at_a_guardians_prepared_addresses_lock_that_guardians_sign_ups()
    {
        await using var hq = await TestHq.StartAsync();
        string guardian = TestHq.NewGuardian();
        await hq.Http.CreateAccount(guardian, "hqrq121212");
        string k = TestHq.Encoding.KeycodeIndexesToString(Mails.KeycodeOf(hq.Outbox.To(guardian)[0]), false);

        // Ten guesses, each at another address (another keycode), from ten client addresses; the case of the guardian part varies too.
        for (int i = 0; i < 10; i++)
        {
            string guess = TestHq.Encoding.KeycodeIndexesToString([i, i, (i + 1) % 16, 0], false);
            // Should the guess happen to be the mailed keycode, the sign-in would succeed and
            // spoil the count. Changing the third index avoids that, and the guesses stay distinct
            // because the first two are i.
            if (guess == k) guess = TestHq.Encoding.KeycodeIndexesToString([i, i, (i + 2) % 16, 0], false);
            string address = TestHq.Encoding.TranslateVerificationToEmail(guardian, guess);
            // Five of the ten guesses go out in upper case; were they counted apart, neither half
            // would reach ten and no lock would follow.
            if (i % 2 == 1) address = address.ToUpperInvariant();
            Assert.Equal(HttpStatusCode.Unauthorized, (await hq.Http.SignIn(address, guess, Client(i))).Status);
        }
        // No guess used this address, so its refusal shows that the count belongs to the guardian
        // and not to the address tried.
        var right = await hq.Http.SignIn(TestHq.Encoding.TranslateVerificationToEmail(guardian, k), k, Client(99));
        Assert.Equal(HttpStatusCode.TooManyRequests, right.Status);

        // Another guardian's sign-up is not affected.
        string other = TestHq.NewGuardian();
        await hq.Http.CreateAccount(other, "hqrq343434");
        string otherK = TestHq.Encoding.KeycodeIndexesToString(Mails.KeycodeOf(hq.Outbox.To(other)[0]), false);
        Assert.Equal(HttpStatusCode.OK, (await hq.Http.SignIn(TestHq.Encoding.TranslateVerificationToEmail(other, otherK), otherK)).Status);
    }

    [Fact]
    public async Task A_new_request_for_a_guardian_whose_symbols_are_locked_is_answered_as_locked_and_mails_nothing()
    {
        await using var hq = await TestHq.StartAsync();
        string guardian = TestHq.NewGuardian();
        await hq.Http.CreateAccount(guardian, "hqrq565656");
        string k = TestHq.Encoding.KeycodeIndexesToString(Mails.KeycodeOf(hq.Outbox.To(guardian)[0]), false);
        for (int i = 0; i < 10; i++)
        {
            string guess = TestHq.Encoding.KeycodeIndexesToString([i, (i + 3) % 16, 1, 2], false);
            if (guess == k) guess = TestHq.Encoding.KeycodeIndexesToString([i, (i + 4) % 16, 1, 2], false);
            await hq.Http.SignIn(TestHq.Encoding.TranslateVerificationToEmail(guardian, guess), guess, Client(i));
        }

        // Twenty minutes into a lock of one hour, Retry-After must give the 40 minutes left and
        // not the full length. The lower-case guardian below must meet the same lock.
        hq.Advance(TimeSpan.FromMinutes(20));
        var again = await hq.Http.CreateAccount(guardian.ToLowerInvariant(), "hqrq787878");
        Assert.Equal(HttpStatusCode.TooManyRequests, again.Status);
        Assert.Equal("too-many-attempts", again.Error);
        Assert.Equal(TimeSpan.FromMinutes(40), again.Headers.RetryAfter!.Delta);
        Assert.Single(hq.Outbox.To(guardian));

        // 20 + 40 minutes complete the hour, and the refused request has not extended the lock:
        // the sign-up goes through and sends the second mail.
        hq.Advance(TimeSpan.FromMinutes(40));
        Assert.Equal(HttpStatusCode.Created, (await hq.Http.CreateAccount(guardian, "hqrq787878")).Status);
        Assert.Equal(2, hq.Outbox.To(guardian).Count);
    }

    [Fact]
    public async Task Parallel_guesses_cannot_slip_past_the_count()
    {
        await using var hq = await TestHq.StartAsync();
        var a = await Agents.SignUpAsync(hq, TestHq.NewGuardian(), Agents.UniqueName("Raced Agent"));
        // All forty start before any is awaited. If checking and counting a try were separate
        // steps, several could pass the check on the same old count and more than ten would get
        // 401.
        var answers = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => hq.Http.SignIn(a.Email, TestHq.Encoding.DEFAULT_DB_PASSWORD, Client(i))));
        // 10 and 30 add up to the 40 sent, so no request may end in any other status.
        Assert.Equal(10, answers.Count(x => x.Status == HttpStatusCode.Unauthorized));
        Assert.Equal(30, answers.Count(x => x.Status == HttpStatusCode.TooManyRequests));
    }

    [Fact]
    public async Task One_client_address_has_one_bucket_of_sign_ins_on_every_node_refilled_on_the_hqs_clock()
    {
        // The bucket lets three sign-ins through at once and then one more for each hour.
        var limits = new HqLimits() with { ClientSignIns = new ClientBucket(3, 1, TimeSpan.FromHours(1)) };
        await using var first = await TestHq.StartAsync(limits);
        await using var second = await TestHq.StartAsync(limits, dataDir: first.DataDir, clock: first.Clock);
        // Each n is another account address, so no account gathers ten wrong tries and only the
        // client's bucket can refuse.
        Task<Answer> SignIn(TestHq node, int n, string from = "203.0.113.5") => node.Http.SignIn($"n{n}@example.org", "whatever1", from);

        // The middle try goes to the second node. It must draw on the same bucket, or the fourth
        // sign-in, only the second one there, would still pass.
        for (int i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.Unauthorized, (await SignIn(i == 1 ? second : first, i)).Status);
        var limited = await SignIn(second, 4);
        Assert.Equal((HttpStatusCode.TooManyRequests, "too-many-requests"), (limited.Status, limited.Error));
        Assert.Equal(TimeSpan.FromHours(1), limited.Headers.RetryAfter!.Delta);
        Assert.Equal(HttpStatusCode.Unauthorized, (await SignIn(first, 5, "203.0.113.6")).Status);

        // At 59 minutes the try is refused with one minute left, and that refusal costs nothing:
        // at 60 minutes one sign-in passes, on the other node, and the next is refused again.
        first.Advance(TimeSpan.FromMinutes(59));
        Assert.Equal(TimeSpan.FromMinutes(1), (await SignIn(first, 6)).Headers.RetryAfter!.Delta);
        first.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(HttpStatusCode.Unauthorized, (await SignIn(second, 7)).Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await SignIn(first, 8)).Status);
    }

    [Fact]
    public async Task Right_sign_ins_in_flight_at_once_are_all_answered_and_count_no_wrong_try()
    {
        await using var hq = await TestHq.StartAsync();
        var a = await Agents.SignUpAsync(hq, TestHq.NewGuardian(), Agents.UniqueName("Busy Agent"));
        // Sixteen is more than the ten tries that lock, so counting each sign-in as wrong until
        // its keycode is checked would refuse some of them.
        var answers = await Task.WhenAll(Enumerable.Range(0, 16).Select(i => hq.Http.SignIn(a.Email, a.Keycode, Client(i))));
        Assert.All(answers, x => Assert.Equal(HttpStatusCode.OK, x.Status));
        // None of them counted: ten wrong tries still make the lock, and nine do not.
        await WrongTries(hq, a.Email, 9, firstClient: 20);
        Assert.Equal(HttpStatusCode.OK, (await hq.Http.SignIn(a.Email, a.Keycode)).Status);
    }

    [Fact]
    public async Task IPv6_clients_of_one_network_share_one_bucket()
    {
        var limits = new HqLimits() with { ClientReminders = new ClientBucket(2, 1, TimeSpan.FromHours(1)) };
        await using var hq = await TestHq.StartAsync(limits);
        // The first three addresses share their first four groups, 2001:db8:1:2, and so one bucket
        // of two: the third is refused. The last has 3 as its fourth group and a bucket of its
        // own. The mail addresses differ so that no limit per mail address plays a part.
        Assert.Equal(HttpStatusCode.OK, (await hq.Http.Remind("a@example.org", "2001:db8:1:2::1")).Status);
        Assert.Equal(HttpStatusCode.OK, (await hq.Http.Remind("b@example.org", "2001:db8:1:2:ffff::9")).Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await hq.Http.Remind("c@example.org", "2001:db8:1:2:1234:5678:9abc:def0")).Status);
        Assert.Equal(HttpStatusCode.OK, (await hq.Http.Remind("d@example.org", "2001:db8:1:3::1")).Status);
    }
}
