/*
 * Exercises the storage layer through `IHqStore`: accounts, sessions, attempt locks, event counts,
 * token buckets, and the sealed node tree with its quotas and batched writes. Most tests call
 * `Open`, which makes a fresh database, records where it lies and initializes the store;
 * `SameDatabase` and `Scalar` later use that record to reach the same data with another store or
 * with raw SQL. The current time is passed in as a number, so locks and expiries are checked at
 * exact seconds. One test is for SQLite files alone and two are for PostgreSQL alone. `Dispose`
 * removes the temporary folders afterwards.
 */
using System.Net;
using System.Security.Cryptography;
using Gadgets.Hq.Secrets;
using Gadgets.Hq.Storage;
using Gadgets.Hq.Tests.Support;

namespace Gadgets.Hq.Tests;

/// <summary>One contract, both stores: every case runs on SQLite and on PostgreSQL (skipped, saying why, where there is none).</summary>
public sealed partial class StoreContractTests(PostgresServer postgres) : IClassFixture<PostgresServer>, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so this list holds the folders
    /// of a single case, and `Dispose` can delete them without touching another's.
    /// </summary>
    readonly List<string> folders = [];
    /// <summary>
    /// A random key per test case. Stores opened in one case share it, so a value sealed by one can
    /// be opened by another, unless `SameDatabase` is given a different box.
    /// </summary>
    readonly SecretBox box = new(RandomNumberGenerator.GetBytes(32));
    /// <summary>
    /// Three wrong tries set a lock. Successive locks last 100, then 200, then 350 seconds, because
    /// the doubled 400 is cut to the longest.
    /// </summary>
    static readonly AttemptPolicy Policy = new(MaxFailures: 3, FirstLockSeconds: 100, LongestLockSeconds: 350);

    /// <summary>
    /// Limits wide enough not to interfere with tests about other things. A stored node may still
    /// hold no more than 4096 bytes, which the tree test relies on for its refusal.
    /// </summary>
    static readonly NodeLimits Roomy = new(MaxStoredNodeBytes: 4096, new StorageQuota(MaxBytes: 1 << 20, MaxNodes: 1000), MaxReadBytes: 1 << 20);

    /// <summary>
    /// Returns an initialized store on a database of its own, so two calls in one test give two
    /// independent stores. The caller disposes the store; the folder of an SQLite file stays until
    /// `Dispose`.
    /// </summary>
    async Task<IHqStore> Open(string kind, NodeLimits? limits = null)
    {
        limits ??= Roomy;
        IHqStore store;
        string place;
        if (kind == "postgres")
        {
            // `Skip.If` throws, so without a server the test ends here, before a database is
            // requested or a store is made.
            Skip.If(postgres.Unavailable != null, postgres.Unavailable);
            store = new PostgresHqStore(place = postgres.NewDatabase(), box, limits);
        }
        else
        {
            string folder = Directory.CreateTempSubdirectory("hq-store-").FullName;
            folders.Add(folder);
            store = new SqliteHqStore(place = Path.Combine(folder, SqliteHqStore.FileName), box, limits);
        }
        places[store] = place;
        await store.InitializeAsync();
        return store;
    }

    /// <summary>
    /// Where each store from `Open` keeps its data: a connection string for PostgreSQL, a file path
    /// for SQLite. A store made by `SameDatabase` is not entered here, so handing one to
    /// `SameDatabase` or `Scalar` fails with a missing key.
    /// </summary>
    readonly Dictionary<IHqStore, string> places = [];

    /// <summary>A second store on the same database as <paramref name="store"/>, sealing with another key.</summary>
    IHqStore SameDatabase(IHqStore store, SecretBox otherBox) => store is PostgresHqStore
        ? new PostgresHqStore(places[store], otherBox, Roomy)
        : new SqliteHqStore(places[store], otherBox, Roomy);

    /// <summary>
    /// The address hash and the sealed address both derive from `email`, so two accounts given the
    /// same `email` collide whatever their uid: "a" gives "hash-a" in both. The name derives from
    /// the uid, which lets tests expect "Name u1".
    /// </summary>
    static AccountRecord Account(string uid, string email, AccountKind kind = AccountKind.Agent, string? guardian = null, long created = 1, long? expires = null) =>
        new(uid, "hash-" + email, "sealed-" + email, "phc", "Name " + uid, kind, guardian, created, expires);

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Accounts_are_unique_by_address_and_leave_with_their_sessions_and_nodes(string kind)
    {
        await using var store = await Open(kind);
        Assert.True(await store.InsertAccountAsync(Account("u1", "a")));
        Assert.False(await store.InsertAccountAsync(Account("u2", "a")));
        Assert.True(await store.InsertAccountAsync(Account("u2", "b")));
        // Moving u2 to "hash-a" is refused because u1 holds it. Uniqueness therefore covers
        // updates as well as inserts, and the refusal is a false result, not an exception.
        Assert.False(await store.UpdateAccountEmailAsync("u2", "hash-a", "x", AccountKind.Agent, null));
        Assert.True(await store.UpdateAccountEmailAsync("u2", "hash-c", "sealed-c", AccountKind.Agent, null));
        Assert.Equal("u2", (await store.FindAccountByEmailAsync("hash-c"))!.Uid);
        await store.UpdateDisplayNameAsync("u1", null);
        await store.UpdatePasswordHashAsync("u1", "phc2");
        // Comparing the whole record shows that the two updates changed their own field and left
        // the others as inserted.
        Assert.Equal(Account("u1", "a") with { DisplayName = null, PasswordHash = "phc2" }, await store.FindAccountAsync("u1"));

        await store.InsertSessionAsync(new SessionRecord("t1", "u1", 1, 100, 1), 20);
        await store.WriteNodeAsync("users/u1/gadget-app", "{\"a\":1}");
        // "users/u11" begins with the text "users/u1" but belongs to another account. Deleting u1
        // must match whole path segments; a bare prefix match would take this node along.
        await store.WriteNodeAsync("users/u11/gadget-app", "{\"b\":2}");
        await store.DeleteAccountAsync("u1");
        Assert.Null(await store.FindAccountAsync("u1"));
        Assert.Null(await store.FindSessionAsync("t1", 2));
        Assert.Null(await store.ReadNodeAsync("users/u1/gadget-app"));
        Assert.Equal("{\"b\":2}", await store.ReadNodeAsync("users/u11/gadget-app"));
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Expired_prepared_accounts_go_and_a_guardians_agents_are_listed_in_sign_up_order(string kind)
    {
        await using var store = await Open(kind);
        await store.InsertAccountAsync(Account("p1", "p1", AccountKind.Prepared, "g", created: 5, expires: 10));
        await store.InsertAccountAsync(Account("p2", "p2", AccountKind.Prepared, "g", created: 6, expires: 20));
        await store.InsertAccountAsync(Account("a2", "a2", AccountKind.Agent, "g", created: 3));
        await store.InsertAccountAsync(Account("a1", "a1", AccountKind.Agent, "g", created: 2));
        await store.InsertAccountAsync(Account("x", "x", AccountKind.Agent, "other", created: 1));
        // At 15 the account expiring at 10 goes and the one expiring at 20 stays. The agents have
        // no expiry and are not counted.
        Assert.Equal(1, await store.DeleteExpiredPreparedAsync(now: 15));
        Assert.Null(await store.FindAccountAsync("p1"));
        Assert.NotNull(await store.FindAccountAsync("p2"));
        // a1 comes first by its creation time of 2, although a2 was inserted before it. p2 still
        // exists under the same guardian but is missing here, since it is prepared and not yet an
        // agent.
        Assert.Equal(["Name a1", "Name a2"], await store.AgentNamesOfGuardianAsync("g"));
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Sessions_end_at_their_expiry_which_a_renewal_moves_and_keep_their_authentication_time(string kind)
    {
        await using var store = await Open(kind);
        await store.InsertSessionAsync(new SessionRecord("t", "u", 10, 100, 0), 20);
        await store.MarkSessionAuthenticatedAsync("t", 50);
        // The last value of the record is the authentication time: it was inserted as 0 and is now
        // 50, while creation and expiry are unchanged.
        Assert.Equal(new SessionRecord("t", "u", 10, 100, 50), await store.FindSessionAsync("t", 99));
        await store.RenewSessionAsync("t", 150);
        await store.RenewSessionAsync("t", 120);   // never moved back
        Assert.Equal(new SessionRecord("t", "u", 10, 150, 50), await store.FindSessionAsync("t", 149));
        Assert.Null(await store.FindSessionAsync("t", 150));
        // Time 0 lies far before the expiry of 150, yet nothing is found: once a lookup has met
        // the session as ended, a caller with an earlier clock does not get it back.
        Assert.Null(await store.FindSessionAsync("t", 0));
    }

    /// <summary>A try admitted and found wrong; true when it set the lock.</summary>
    static async Task<bool> Wrong(IHqStore store, long now, string key = "k")
    {
        // The try is begun and failed at the same second. It must have been admitted, so calling
        // this helper while the key is locked or its places are taken fails the test here.
        var ticket = await store.BeginAttemptAsync(key, now, Policy);
        Assert.False(ticket.Locked || ticket.Busy);
        return await store.AttemptFailedAsync(key, ticket, now, Policy);
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Wrong_tries_lock_a_key_for_doubling_times_and_a_right_try_starts_the_count_again(string kind)
    {
        await using var store = await Open(kind);
        async Task<AttemptTicket> Try(long now) => await store.BeginAttemptAsync("k", now, Policy);

        await Wrong(store, 0); await Wrong(store, 1);
        // This right try clears the two wrong ones before it. Otherwise the wrong try at 2 would
        // be the third and would set the lock two steps early.
        await store.AttemptSucceededAsync("k", await Try(1));
        Assert.False(await Wrong(store, 2));
        Assert.False(await Wrong(store, 3));
        Assert.True(await Wrong(store, 4));                         // third wrong try since the right one
        Assert.Equal(AttemptTicket.Refused(100), await Try(4));
        // The lock set at 4 runs for 100 seconds, to 104. At 103 one second is left, and at 104
        // the next try is admitted.
        Assert.Equal(AttemptTicket.Refused(1), await Try(103));
        foreach (long t in new long[] { 104, 105 }) await Wrong(store, t);
        // The count began anew after the first lock, so it again takes three wrong tries, at 104,
        // 105 and 106. The lock they set lasts 200 seconds, to 306, which is why the next round
        // starts there.
        Assert.True(await Wrong(store, 106));
        Assert.Equal(200, (await Try(106)).RetryAfterSeconds);      // doubled
        foreach (long t in new long[] { 306, 307, 308 }) await Wrong(store, t);
        Assert.Equal(350, (await Try(308)).RetryAfterSeconds);      // 400 capped at the longest
        // A quiet spell as long as the longest lock forgets the earlier locks.
        foreach (long t in new long[] { 1100, 1101, 1102 }) await Wrong(store, t);
        // The third lock ran from 308 to 658, and the next try came at 1100, which is 442 seconds
        // later and more than the longest lock of 350. So the doubling starts over at 100.
        Assert.Equal(100, (await Try(1102)).RetryAfterSeconds);
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task The_time_a_key_stays_locked_is_read_without_counting_a_try(string kind)
    {
        await using var store = await Open(kind);
        Assert.Equal(0, await store.LockedForAsync("k", 0));      // never tried
        // The third wrong try at 10 sets a lock to 110. The reads below give the time left, 100 at
        // 10 and 40 at 70, and 0 from the second the lock ends.
        for (int i = 0; i < 3; i++) await Wrong(store, 10);
        Assert.Equal(100, await store.LockedForAsync("k", 10));
        Assert.Equal(40, await store.LockedForAsync("k", 70));
        Assert.Equal(0, await store.LockedForAsync("k", 110));
        Assert.Equal(0, await store.LockedForAsync("other", 70));
        // Reading counted nothing: two more wrong tries after the lock do not lock again.
        await Wrong(store, 110);
        Assert.False(await Wrong(store, 111));
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Tries_in_flight_are_not_wrong_tries_but_no_more_are_admitted_than_may_fail_before_the_lock(string kind)
    {
        await using var store = await Open(kind);
        var first = await store.BeginAttemptAsync("k", 0, Policy);
        var second = await store.BeginAttemptAsync("k", 0, Policy);
        var third = await store.BeginAttemptAsync("k", 0, Policy);
        // Three tries are open and none has failed. Were a fourth admitted, four could turn out
        // wrong although the policy locks after three, so the store answers that it must wait,
        // which is different from being locked.
        Assert.Equal(AttemptTicket.Waiting, await store.BeginAttemptAsync("k", 0, Policy));
        // Right tries end without counting: the next ones are admitted.
        await store.AttemptSucceededAsync("k", first);
        await store.AttemptSucceededAsync("k", second);
        // Two of the three places were freed, so this try fits beside the third, which is still
        // open. Both then fail as wrong tries one and two, and the `Wrong` call after them sets
        // the lock.
        var fourth = await store.BeginAttemptAsync("k", 0, Policy);
        Assert.False(fourth.Busy || fourth.Locked);
        Assert.False(await store.AttemptFailedAsync("k", third, 0, Policy));
        Assert.False(await store.AttemptFailedAsync("k", fourth, 0, Policy));
        Assert.True(await Wrong(store, 0));
        Assert.True((await store.BeginAttemptAsync("k", 0, Policy)).Locked);

        // A try whose node never ended it stops holding a place after a minute.
        for (int i = 0; i < 3; i++) await store.BeginAttemptAsync("j", 0, Policy);
        // The three abandoned tries began at 0. At 59 they still hold their places; at 60 they no
        // longer count.
        Assert.True((await store.BeginAttemptAsync("j", 59, Policy)).Busy);
        Assert.False((await store.BeginAttemptAsync("j", 60, Policy)).Busy);
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Concurrent_tries_and_counts_never_exceed_their_limits(string kind)
    {
        await using var store = await Open(kind);
        // `Task.Run` puts the calls on pool threads, so they overlap even if a store call does its
        // work synchronously. One-by-one calls would not show a race between reading the count and
        // writing it.
        var tickets = await Task.WhenAll(Enumerable.Range(0, 30).Select(_ => Task.Run(() => store.BeginAttemptAsync("k", 0, Policy))));
        Assert.Equal(3, tickets.Count(t => !t.Busy && !t.Locked));
        var locks = await Task.WhenAll(tickets.Where(t => !t.Busy).Select(t => Task.Run(() => store.AttemptFailedAsync("k", t, 0, Policy))));
        // The three admitted tries fail together, and exactly one of them may report that it set
        // the lock. Two reports would mean that two callers each saw themselves as the third
        // failure.
        Assert.Equal(1, locks.Count(l => l));

        var counted = await Task.WhenAll(Enumerable.Range(0, 30).Select(_ => Task.Run(() => store.TryCountEventAsync("mail", "a", 0, 60, 5))));
        Assert.Equal(5, counted.Count(c => c));
        // The window is 60 seconds and the limit 5. Events counted at 0 still fill it at 59 and
        // have left it at 60. The name and the key both separate the counts, so "other" and "b"
        // are admitted in between.
        Assert.False(await store.TryCountEventAsync("mail", "a", 60 - 1, 60, 5));
        Assert.True(await store.TryCountEventAsync("other", "a", 1, 60, 5));
        Assert.True(await store.TryCountEventAsync("mail", "b", 1, 60, 5));
        Assert.True(await store.TryCountEventAsync("mail", "a", 60, 60, 5));
    }

    /// <summary>The rows of a table, read past the store.</summary>
    async Task<long> Rows(IHqStore store, string table) =>
        Convert.ToInt64(await Scalar(store, "SELECT COUNT(*) FROM " + table), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>One statement run past the store, on its database; its first value as text.</summary>
    async Task<string?> Scalar(IHqStore store, string sql)
    {
        // Opens a connection of its own on the recorded place, so the result shows what is really
        // stored, without the store's unsealing or expiry rules in between.
        await using System.Data.Common.DbConnection c = store is PostgresHqStore
            ? new Npgsql.NpgsqlConnection(places[store])
            : new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + places[store]);
        await c.OpenAsync();
        await using var command = c.CreateCommand();
        command.CommandText = sql;
        // `ExecuteScalarAsync` also runs an UPDATE, which returns no value, so the same helper can
        // alter rows. Numbers come back as text, and `Rows` parses them again with the invariant
        // culture.
        return Convert.ToString(await command.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task An_account_keeps_its_newest_sessions_up_to_the_cap_and_the_sweep_removes_what_ran_out(string kind)
    {
        await using var store = await Open(kind);
        // With a cap of three, inserting t4 pushes out t1, the oldest by creation time. The
        // session of account v is counted separately.
        foreach (var (token, created) in new[] { ("t1", 1L), ("t2", 2L), ("t3", 3L), ("t4", 4L) })
            await store.InsertSessionAsync(new SessionRecord(token, "u", created, 100 + created, created), maxPerAccount: 3);
        await store.InsertSessionAsync(new SessionRecord("v1", "v", 1, 50, 1), maxPerAccount: 3);
        Assert.Null(await store.FindSessionAsync("t1", 5));
        foreach (string kept in new[] { "t2", "t3", "t4", "v1" }) Assert.NotNull(await store.FindSessionAsync(kept, 5));
        // One signed in in the same second as the newest stays: it is the one just made.
        await store.InsertSessionAsync(new SessionRecord("t5", "u", 4, 104, 4), maxPerAccount: 3);
        // t4 and t5 share the creation time 4. The new one must survive the tie, or a sign-in
        // would return a token that is already dead. Three remain, t3, t4 and t5, so t2 goes.
        Assert.NotNull(await store.FindSessionAsync("t5", 5));
        Assert.Null(await store.FindSessionAsync("t2", 5));

        await Wrong(store, 10);
        await store.BeginAttemptAsync("gone", 10, Policy);           // a try whose node stopped
        Assert.True(await store.TryCountEventAsync("mail", "a", 10, 60, 5));
        await store.SweepExpiredAsync(now: 20, Policy, eventWindowSeconds: 60);
        // At 20 nothing has run out: the sessions are t3, t4, t5 and v1. "k" and "gone" each have
        // an attempts row, but only "gone" has an open try, because `Wrong` ended its own.
        Assert.Equal((4L, 2L, 1L, 1L), (await Rows(store, "sessions"), await Rows(store, "attempts"), await Rows(store, "attempt_tries"), await Rows(store, "event_keys")));

        await store.SweepExpiredAsync(now: 60, Policy, eventWindowSeconds: 60);
        Assert.Equal(3, await Rows(store, "sessions"));              // v1 ended at 50
        // One second past the quiet time counted from the tries at 10. By then the event window,
        // which closed at 70, and the sessions ending at 103 and 104 are over too, so the five
        // tables must be empty.
        await store.SweepExpiredAsync(now: 10 + Policy.QuietResetSeconds + 1, Policy, eventWindowSeconds: 60);
        Assert.Equal((0L, 0L, 0L, 0L, 0L), (await Rows(store, "sessions"), await Rows(store, "attempts"), await Rows(store, "attempt_tries"),
            await Rows(store, "event_keys"), await Rows(store, "events")));
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Display_names_are_kept_sealed_and_one_kept_in_the_clear_before_is_sealed_at_the_next_start(string kind)
    {
        await using var store = await Open(kind);
        await store.InsertAccountAsync(Account("u1", "a"));
        await store.InsertAccountAsync(Account("u2", "b"));
        // The raw column is read because `FindAccountAsync` returns the name already opened and
        // could not show whether it is sealed at rest.
        Assert.StartsWith("v1.", await Scalar(store, "SELECT display_name FROM accounts WHERE uid = 'u1'"));
        await Scalar(store, "UPDATE accounts SET display_name = 'Name u2' WHERE uid = 'u2'");

        // A second store with the same key stands for a restart. The conversion happens in its
        // `InitializeAsync`, so leaving out that call would leave the name of u2 in the clear.
        await using var restarted = SameDatabase(store, box);
        await restarted.InitializeAsync();
        Assert.StartsWith("v1.", await Scalar(store, "SELECT display_name FROM accounts WHERE uid = 'u2'"));
        Assert.Equal("Name u2", (await restarted.FindAccountAsync("u2"))!.DisplayName);
        // The name of u1 was sealed before the restart. Reading it back correctly shows that the
        // start did not seal it a second time.
        Assert.Equal("Name u1", (await restarted.FindAccountAsync("u1"))!.DisplayName);
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task The_key_check_tells_an_empty_store_a_fitting_key_and_a_wrong_one_also_for_a_store_kept_before_the_check(string kind)
    {
        await using var store = await Open(kind);
        Assert.Equal(KeyCheck.EmptyStore, await store.CheckKeyAsync());
        // From here on the database holds a check value sealed with this key. The same key then
        // fits, and a store on the same database with another random key is told that its key is
        // wrong.
        await store.SealKeyCheckAsync();
        Assert.Equal(KeyCheck.Fits, await store.CheckKeyAsync());
        await using (var foreign = SameDatabase(store, new SecretBox(RandomNumberGenerator.GetBytes(32))))
            Assert.Equal(KeyCheck.WrongKey, await foreign.CheckKeyAsync());

        // A store with sealed values and no check value yet is checked by one of its values.
        await using var older = await Open(kind);
        await older.WriteNodeAsync("users/u/gadget-app", "{\"a\":1}");
        await using (var foreign = SameDatabase(older, new SecretBox(RandomNumberGenerator.GetBytes(32))))
            Assert.Equal(KeyCheck.WrongKey, await foreign.CheckKeyAsync());
        // The node was written without a prior `SealKeyCheckAsync`, so the answer comes from
        // opening a sealed value. A sealed node alone is also enough for the store not to be
        // reported as empty.
        Assert.Equal(KeyCheck.Fits, await older.CheckKeyAsync());
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Writes_that_wait_together_commit_as_one_batch_in_order_and_a_refused_one_fails_alone(string kind)
    {
        await using var store = await Open(kind, Roomy with { Quota = new StorageQuota(MaxBytes: 1 << 20, MaxNodes: 2) });
        // The batching writer is reached through `SqlHqStore`, the base of both stores, since
        // `IHqStore` is not used for it. `Committed` holds running totals, so the tests compare it
        // with a value taken beforehand.
        var writer = ((SqlHqStore)store).NodeWrites;
        var before = writer.Committed;
        Task[] writes;
        // While the hold lasts, writes queue up and are not committed. They are therefore started
        // inside the block and awaited after it; this makes the single batch certain and not a
        // matter of timing.
        using (writer.Hold())
            writes =
            [
                store.WriteNodeAsync("users/u/a", "1"),
                store.WriteNodeAsync("users/u/b", "2"),
                store.WriteNodeAsync("users/u/c", "3"),       // a third node: past the quota
                store.WriteNodeAsync("users/v/a", "4"),
                store.WriteNodeAsync("users/u/a/x", "5"),     // into the node written first in the batch
            ];
        await Assert.ThrowsAsync<QuotaExceededException>(() => writes[2]);
        // The refused write is left out because `Task.WhenAll` would throw its exception again.
        // Its failure was already observed above.
        await Task.WhenAll(writes.Where((_, i) => i != 2));
        Assert.Equal((before.Batches + 1, before.Writes + 4), writer.Committed);
        // The write to "users/u/a/x" turned the stored 1 into an object. It was accepted although
        // the account had its two nodes, because it changes an existing node and adds none.
        Assert.Equal("{\"a\":{\"x\":5},\"b\":2}", await store.ReadNodeAsync("users/u"));
        Assert.Equal("4", await store.ReadNodeAsync("users/v/a"));

        // Within one batch: nodes written, then replaced by a write above them (the account's two nodes become one,
        // so the next fits its quota), then a removal inside the new value and a node beside it.
        using (writer.Hold())
            writes =
            [
                store.WriteNodeAsync("users/w/t/a", "1"),
                store.WriteNodeAsync("users/w/t/b", "2"),
                store.WriteNodeAsync("users/w/t", "{\"c\":1,\"d\":2}"),
                store.WriteNodeAsync("users/w/t/c", "null"),
                store.WriteNodeAsync("users/w/s", "3"),
            ];
        await Task.WhenAll(writes);
        Assert.Equal("{\"s\":3,\"t\":{\"d\":2}}", await store.ReadNodeAsync("users/w"));
        // The account now has the nodes "t" and "s", so a third is refused. This shows that the
        // count after the batch is two and not the number of writes made.
        await Assert.ThrowsAsync<QuotaExceededException>(() => store.WriteNodeAsync("users/w/r", "4"));

        // A stored node beneath one write and above another of the same batch: the write into it comes first, then
        // the write above replaces it, and the batch still commits as one.
        await store.WriteNodeAsync("users/q/t/a", "{\"k\":1}");
        await store.WriteNodeAsync("users/q/t/b", "2");
        // Taken again because the two single writes above have raised the totals.
        before = writer.Committed;
        using (writer.Hold())
            writes = [store.WriteNodeAsync("users/q/t/a/x", "5"), store.WriteNodeAsync("users/q/t", "{\"z\":1}"), store.WriteNodeAsync("users/q/t/y", "3")];
        await Task.WhenAll(writes);
        Assert.Equal((before.Batches + 1, before.Writes + 3), writer.Committed);
        // The result depends on order: the replacement drops "a" and "b", and "y" is then put into
        // the new value. Had the replacement come last, "y" would be missing.
        Assert.Equal("{\"t\":{\"z\":1,\"y\":3}}", await store.ReadNodeAsync("users/q"));
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_write_that_breaks_its_batch_fails_alone_and_the_rest_of_the_batch_is_committed(string kind)
    {
        await using var store = await Open(kind);
        // A stored value this store cannot open (sealed with another key): a write into it fails mid-batch.
        await using (var foreign = SameDatabase(store, new SecretBox(RandomNumberGenerator.GetBytes(32))))
            await foreign.WriteNodeAsync("users/x/box", "{}");
        var writer = ((SqlHqStore)store).NodeWrites;
        var before = writer.Committed;
        Task[] writes;
        using (writer.Hold())
            writes = [store.WriteNodeAsync("users/a/p", "1"), store.WriteNodeAsync("users/x/box/inner", "2"), store.WriteNodeAsync("users/b/p", "3")];
        // Writing "inner" means opening the stored value of "users/x/box" first, and that fails
        // under this store's key. `ThrowsAnyAsync` is used so that a derived exception type is
        // accepted too.
        await Assert.ThrowsAnyAsync<CryptographicException>(() => writes[1]);
        await Task.WhenAll(writes[0], writes[2]);
        // Only the number of writes is compared. How many batches it takes to commit the other two
        // after the failure is left open.
        Assert.Equal(before.Writes + 2, writer.Committed.Writes);
        Assert.Equal("1", await store.ReadNodeAsync("users/a/p"));
        Assert.Equal("3", await store.ReadNodeAsync("users/b/p"));
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_clients_bucket_gives_its_burst_then_a_refill_each_whole_period_and_never_more_than_the_burst(string kind)
    {
        await using var store = await Open(kind);
        // Three tokens at first, then two more for each full 100 seconds, with three as the
        // ceiling.
        var bucket = new ClientBucket(Burst: 3, Refill: 2, Period: TimeSpan.FromSeconds(100));
        async Task<bool[]> Take(int count, long now) =>
            [.. await Task.WhenAll(Enumerable.Range(0, count).Select(_ => Task.Run(async () => (await store.TryTakeTokenAsync("sign-in", "c1", now, bucket)).Taken)))];

        // Taken at once by many requests, as from several nodes: exactly the burst.
        Assert.Equal(3, (await Take(20, 1000)).Count(t => t));
        var refused = await store.TryTakeTokenAsync("sign-in", "c1", 1040, bucket);
        // The bucket began at 1000, so its next refill is due at 1100. At 1040 that is 60 seconds
        // away. The bucket belongs to the action and the client together, so changing either one
        // gives a full bucket.
        Assert.Equal((false, 60), (refused.Taken, refused.RetryAfterSeconds));
        Assert.True((await store.TryTakeTokenAsync("sign-in", "c2", 1040, bucket)).Taken);
        Assert.True((await store.TryTakeTokenAsync("create", "c1", 1040, bucket)).Taken);

        Assert.Equal(2, (await Take(5, 1199)).Count(t => t));   // one whole period since the first request
        // One second after the previous takes there are two tokens again, because periods are
        // counted from 1000 and not from the last request. The refill at 1100 was used at 1199,
        // and the next falls on 1200.
        Assert.Equal(2, (await Take(5, 1200)).Count(t => t));   // the second period
        // 78 periods have passed since 1200, which would add 156 tokens without the ceiling of
        // three.
        Assert.Equal(3, (await Take(5, 9000)).Count(t => t));   // a long quiet time fills it to the burst only
    }

    [SkippableFact]
    public async Task Nodes_starting_together_on_a_new_database_all_make_or_find_the_schema()
    {
        Skip.If(postgres.Unavailable != null, postgres.Unavailable);
        string database = postgres.NewDatabase();
        // Six stores on one database without a schema, set up at the same time below. A create
        // step that fails when another node got there first would surface in the `WhenAll`.
        var stores = Enumerable.Range(0, 6).Select(_ => new PostgresHqStore(database, box, Roomy)).ToList();
        try
        {
            await Task.WhenAll(stores.Select(s => Task.Run(() => s.InitializeAsync())));
            Assert.True(await stores[5].InsertAccountAsync(Account("u1", "a")));
        }
        finally
        {
            // `await using` does not work on a list, so the stores are disposed by hand, even when
            // an initialization failed.
            foreach (var s in stores) await s.DisposeAsync();
        }
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Nodes_form_one_tree_whichever_level_is_written(string kind)
    {
        await using var store = await Open(kind);
        Assert.Null(await store.ReadNodeAsync("users/u/gadget-app"));

        await store.WriteNodeAsync("users/u/gadget-app", "{\"timeUpdated\":7,\"ids\":[\"A\"]}");
        await store.WriteNodeAsync("users/u/emoji-password", "\"k\"");
        Assert.Equal("{\"timeUpdated\":7,\"ids\":[\"A\"]}", await store.ReadNodeAsync("users/u/gadget-app"));
        // The children were stored as two nodes and are put together on reading. They appear in
        // name order, not in the order written, while the members inside a stored value keep their
        // own order.
        Assert.Equal("{\"emoji-password\":\"k\",\"gadget-app\":{\"timeUpdated\":7,\"ids\":[\"A\"]}}", await store.ReadNodeAsync("users/u"));
        Assert.Equal("7", await store.ReadNodeAsync("users/u/gadget-app/timeUpdated"));

        await store.WriteNodeAsync("users/u/gadget-app/timeUpdated", "8");             // inside a stored value
        Assert.Equal("{\"timeUpdated\":8,\"ids\":[\"A\"]}", await store.ReadNodeAsync("users/u/gadget-app"));
        // "new" does not exist yet, so the write has to make the level in between inside the
        // stored value.
        await store.WriteNodeAsync("users/u/gadget-app/new/deep", "true");
        Assert.Equal("true", await store.ReadNodeAsync("users/u/gadget-app/new/deep"));

        await store.WriteNodeAsync("users/u", "{\"username\":\"Zed\"}");                // replaces the subtree
        Assert.Null(await store.ReadNodeAsync("users/u/gadget-app"));
        Assert.Equal("\"Zed\"", await store.ReadNodeAsync("users/u/username"));
        await store.WriteNodeAsync("users/u/username", "null");
        // Removing the last member leaves an empty object, because "users/u" is itself a stored
        // node since the write above. It takes a null written to the node itself to make the read
        // return null.
        Assert.Equal("{}", await store.ReadNodeAsync("users/u"));
        await store.WriteNodeAsync("users/u", "null");
        Assert.Null(await store.ReadNodeAsync("users/u"));

        // 5000 characters exceed the 4096 bytes allowed for one stored node. The write is refused
        // as a whole, so the read after it finds nothing.
        await Assert.ThrowsAsync<NodeTooLargeException>(() => store.WriteNodeAsync("users/u/big", "\"" + new string('x', 5000) + "\""));
        Assert.Null(await store.ReadNodeAsync("users/u/big"));
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Ending_an_accounts_other_sessions_keeps_the_named_one_and_other_accounts_sessions(string kind)
    {
        await using var store = await Open(kind);
        foreach (var (token, uid) in new[] { ("t1", "u"), ("t2", "u"), ("t3", "u"), ("t4", "v") })
            await store.InsertSessionAsync(new SessionRecord(token, uid, 1, 100, 1), 20);
        // Sessions are removed by account and spared by token: t1 and t3 go, t2 is the one named,
        // and t4 belongs to v.
        await store.DeleteOtherSessionsAsync("u", "t2");
        Assert.Null(await store.FindSessionAsync("t1", 2));
        Assert.NotNull(await store.FindSessionAsync("t2", 2));
        Assert.Null(await store.FindSessionAsync("t3", 2));
        Assert.NotNull(await store.FindSessionAsync("t4", 2));
    }

    /// <summary>
    /// Small enough to reach with a few writes: three nodes or 2000 bytes per account, whichever is
    /// hit first.
    /// </summary>
    static readonly NodeLimits Tight = new(MaxStoredNodeBytes: 4096, new StorageQuota(MaxBytes: 2000, MaxNodes: 3), MaxReadBytes: 1 << 20);

    /// <summary>
    /// A JSON string of `length` characters plus its two quotes, so `Text(600)` is 602 bytes before
    /// sealing.
    /// </summary>
    static string Text(int length) => "\"" + new string('x', length) + "\"";

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task The_quota_counts_an_accounts_nodes_and_bytes_through_every_kind_of_write(string kind)
    {
        await using var store = await Open(kind, Tight);
        foreach (string n in new[] { "a", "b", "c" }) await store.WriteNodeAsync("users/u/" + n, "1");
        await Assert.ThrowsAsync<QuotaExceededException>(() => store.WriteNodeAsync("users/u/d", "1"));
        Assert.Null(await store.ReadNodeAsync("users/u/d"));
        await store.WriteNodeAsync("users/v/d", "1");                        // another account has its own
        await store.WriteNodeAsync("users/u/a/inside", "{\"x\":1}");         // into a stored node: no new node
        // Frees one of the three places, so "d", refused above, is accepted, and "e" then finds
        // the account full with "a", "c" and "d".
        await store.WriteNodeAsync("users/u/b", "null");
        await store.WriteNodeAsync("users/u/d", "2");
        await Assert.ThrowsAsync<QuotaExceededException>(() => store.WriteNodeAsync("users/u/e", "1"));

        // The byte limit applies to the sealed form, which is longer than the text: 1500
        // characters are below 2000 but come out above it when stored. The node count does not
        // change, so bytes alone cause the refusal.
        await Assert.ThrowsAsync<QuotaExceededException>(() => store.WriteNodeAsync("users/u/d", Text(1500)));   // about 2 KB as stored
        Assert.Equal("2", await store.ReadNodeAsync("users/u/d"));
        await store.WriteNodeAsync("users/u", "{\"only\":true}");               // the subtree replaced: one node left
        await store.WriteNodeAsync("users/u/only", Text(1000));
        // This goes into the one node "users/u", next to the 1000 characters already there, so
        // together they pass the byte limit although neither does alone.
        await Assert.ThrowsAsync<QuotaExceededException>(() => store.WriteNodeAsync("users/u/more", Text(500)));
        Assert.Equal("{\"only\":" + Text(1000) + "}", await store.ReadNodeAsync("users/u"));

        await store.DeleteAccountAsync("u");                                    // a new account of the uid starts from nothing
        // Were the old node still counted, the third of these would be the fourth node and would
        // be refused.
        foreach (string n in new[] { "a", "b", "c" }) await store.WriteNodeAsync("users/u/" + n, "1");
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Concurrent_writes_of_one_account_never_pass_its_quota(string kind)
    {
        await using var store = await Open(kind, Tight);
        var written = await Task.WhenAll(Enumerable.Range(0, 30).Select(i => Task.Run(async () =>
        {
            try { await store.WriteNodeAsync($"users/u/n{i}", "1"); return true; }
            catch (QuotaExceededException) { return false; }
        })));
        Assert.Equal(3, written.Count(w => w));
        // Counts what is really stored, so a write that reported a refusal but still left its node
        // would be noticed.
        Assert.Equal(3, System.Text.Json.JsonDocument.Parse((await store.ReadNodeAsync("users/u"))!).RootElement.EnumerateObject().Count());
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_read_past_the_bound_is_refused_whether_its_node_is_made_of_children_stored_or_inside_one(string kind)
    {
        await using var store = await Open(kind, Roomy with { MaxReadBytes = 1000 });
        await store.WriteNodeAsync("users/u/box/a", Text(600));
        await store.WriteNodeAsync("users/u/box/b", Text(600));
        await Assert.ThrowsAsync<ReadTooLargeException>(() => store.ReadNodeAsync("users/u/box"));
        await Assert.ThrowsAsync<ReadTooLargeException>(() => store.ReadNodeAsync("users/u"));
        // The bound applies to the result of a read. One child of about 600 bytes passes, while
        // the two together, at over 1200, do not.
        Assert.Equal(Text(600), await store.ReadNodeAsync("users/u/box/a"));

        await store.WriteNodeAsync("users/u/one", "{\"big\":" + Text(1200) + ",\"small\":1}");
        await Assert.ThrowsAsync<ReadTooLargeException>(() => store.ReadNodeAsync("users/u/one"));
        await Assert.ThrowsAsync<ReadTooLargeException>(() => store.ReadNodeAsync("users/u/one/big"));
        // The node holding "small" is larger than the bound, yet this read succeeds because what
        // it returns is one character. "big" from the same node is refused for its own size.
        Assert.Equal("1", await store.ReadNodeAsync("users/u/one/small"));
    }

    /// <summary>
    /// A plain `Fact` on SQLite alone: the old database is built by hand as a file, so no server is
    /// needed and nothing is skipped.
    /// </summary>
    [Fact]
    public async Task A_file_from_before_the_quota_has_an_accounts_nodes_counted_at_its_first_write_and_may_shrink_while_above()
    {
        string folder = Directory.CreateTempSubdirectory("hq-store-").FullName;
        folders.Add(folder);
        string file = Path.Combine(folder, SqliteHqStore.FileName);
        // Without pooling, disposing this connection really closes the file before the store opens
        // it.
        using (var old = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + file + ";Pooling=false"))
        {
            old.Open();
            using var create = old.CreateCommand();
            create.CommandText = "CREATE TABLE nodes (path TEXT PRIMARY KEY, value TEXT NOT NULL)";
            create.ExecuteNonQuery();
            for (int i = 0; i < 4; i++)
            {
                using var insert = old.CreateCommand();
                insert.CommandText = "INSERT INTO nodes (path, value) VALUES ($p, $v)";
                insert.Parameters.AddWithValue("$p", "users/u/n" + i);
                // The value is sealed with the test's key and with the path of its row, so that
                // the store can open it later under that same path.
                insert.Parameters.AddWithValue("$v", box.Seal("1", "users/u/n" + i));
                insert.ExecuteNonQuery();
            }
        }
        await using var store = new SqliteHqStore(file, box, Tight);
        // The file has just the nodes table and no record of an account's usage. Four nodes are in
        // it, one more than `Tight` allows.
        await store.InitializeAsync();

        await Assert.ThrowsAsync<QuotaExceededException>(() => store.WriteNodeAsync("users/u/n4", "1"));   // four are there already
        await store.WriteNodeAsync("users/u/n0", "2");                                                    // adds nothing: taken
        await store.WriteNodeAsync("users/u/n1", "null");                                                 // shrinks: taken
        // Removing n1 brought the account from four nodes to three, which is the limit itself, so
        // a new node is still refused. After n2 goes, two are left and n4 fits.
        await Assert.ThrowsAsync<QuotaExceededException>(() => store.WriteNodeAsync("users/u/n4", "1"));
        await store.WriteNodeAsync("users/u/n2", "null");
        await store.WriteNodeAsync("users/u/n4", "1");
        Assert.Equal("{\"n0\":2,\"n3\":1,\"n4\":1}", await store.ReadNodeAsync("users/u"));
    }

    [SkippableFact]
    public async Task The_whole_sign_up_runs_on_an_hq_over_postgresql()
    {
        Skip.If(postgres.Unavailable != null, postgres.Unavailable);
        await using var hq = await TestHq.StartAsync(postgres: postgres.NewDatabase());
        Assert.StartsWith("PostgreSQL 127.0.0.1:", hq.Server.Store);
        var agent = await Agents.SignUpAsync(hq, TestHq.NewGuardian(), Agents.UniqueName("Pg Agent"));
        // The first session is ended, so the read at the end depends on the token from the new
        // sign-in.
        await hq.Http.SignOut(agent.Token);
        var signIn = await hq.Http.SignIn(agent.Email, agent.Keycode);
        Assert.Equal(HttpStatusCode.OK, signIn.Status);
        // The node holds the keycode as a JSON string, hence the quotes around the expected text.
        Assert.Equal("\"" + agent.Keycode + "\"", (await hq.Http.Read(signIn.Text("token"), $"users/{agent.Uid}/emoji-password")).Body);
    }

    /// <summary>
    /// Runs after a test case, when its `await using` has already disposed the stores. A file still
    /// held open raises an `IOException` on deletion; it is swallowed so that leftover temporary
    /// data does not fail a passed test, and the loop goes on to the next folder.
    /// </summary>
    public void Dispose()
    {
        foreach (string folder in folders)
            try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
