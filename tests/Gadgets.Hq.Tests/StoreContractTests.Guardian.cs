/*
 * Checks one-time guardian links, guardian page sessions, and the listing and deletion of a
 * guardian's agents against a real database. The tests get their store from `Open` and their
 * accounts from `Account`, both defined in the class's other part, which also does the cleanup.
 * Times are plain numbers handed to the store, so expiry is tested without waiting. Steps within a
 * test build on the rows left by earlier ones, so their order matters.
 */
using Gadgets.Hq.Guardian;
using Gadgets.Hq.Storage;

namespace Gadgets.Hq.Tests;

/// <summary>The guardian page's part of the store contract, on both stores.</summary>
public sealed partial class StoreContractTests
{
    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_guardian_link_is_taken_once_while_it_lasts_and_page_sessions_end_on_time(string kind)
    {
        await using var store = await Open(kind);
        await store.InsertGuardianLinkAsync(new GuardianGrant("l1", "g1", "sealed", ExpiresAt: 100));
        await store.InsertGuardianLinkAsync(new GuardianGrant("l2", "g1", "sealed", ExpiresAt: 100));
        await store.InsertGuardianLinkAsync(new GuardianGrant("l3", "g1", "sealed", ExpiresAt: 10));

        // Two nodes opening one link at once: only one gets it.
        var both = await Task.WhenAll(store.TakeGuardianLinkAsync("l1", 50), store.TakeGuardianLinkAsync("l1", 50));
        // Either call may win the race, so the test looks for a single non-null result and not for
        // a position.
        Assert.Equal(new GuardianGrant("l1", "g1", "sealed", 100), Assert.Single(both, g => g != null));
        Assert.Null(await store.TakeGuardianLinkAsync("l1", 50));
        Assert.Null(await store.TakeGuardianLinkAsync("l3", 50));   // expired, and gone with the try
        Assert.Null(await store.TakeGuardianLinkAsync("unknown", 50));

        await store.InsertGuardianSessionAsync(new GuardianGrant("s1", "g1", "sealed", ExpiresAt: 200));
        await store.InsertGuardianSessionAsync(new GuardianGrant("s2", "g1", "sealed", ExpiresAt: 300));
        Assert.Equal("g1", (await store.FindGuardianSessionAsync("s1", 199))?.GuardianHash);
        // The end is exclusive: with `ExpiresAt` 200 the session is found at 199 and gone at 200.
        Assert.Null(await store.FindGuardianSessionAsync("s1", 200));
        await store.DeleteGuardianSessionAsync("s2");
        Assert.Null(await store.FindGuardianSessionAsync("s2", 1));

        await store.InsertGuardianSessionAsync(new GuardianGrant("s3", "g1", "sealed", ExpiresAt: 500));
        // The count of 2 also proves earlier steps: l1 was taken, the refused try removed l3, and
        // s2 was deleted, while s1 still had its row after being refused at 200.
        Assert.Equal(2, await store.DeleteExpiredGuardianRowsAsync(250));   // link l2 and session s1
        Assert.Null(await store.TakeGuardianLinkAsync("l2", 1));
        Assert.NotNull(await store.FindGuardianSessionAsync("s3", 250));
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_guardians_agents_come_with_their_last_sign_in_and_a_deleted_agent_leaves_nothing_behind(string kind)
    {
        await using var store = await Open(kind);
        Assert.True(await store.InsertAccountAsync(Account("u1", "a", guardian: "g", created: 2)));
        Assert.True(await store.InsertAccountAsync(Account("u2", "b", guardian: "g", created: 1)));
        Assert.True(await store.InsertAccountAsync(Account("u3", "c", AccountKind.Prepared, guardian: "g", created: 3)));
        Assert.True(await store.InsertAccountAsync(Account("u4", "d", guardian: "other", created: 1)));
        await store.RecordSignInAsync("u1", 40);
        await store.RecordSignInAsync("u1", 70);

        var agents = await store.AgentsOfGuardianAsync("g");
        // Order follows creation, so u2 (1) precedes u1 (2) although inserted later. The prepared
        // u3 and the other guardian's u4 are left out, and 70 replaces 40 as the last sign-in.
        Assert.Equal([("u2", (long?)null), ("u1", 70L)], agents.Select(a => (a.Account.Uid, a.LastSignInAt)));

        await store.InsertSessionAsync(new SessionRecord("t1", "u1", 1, 100, 1), 20);
        await store.InsertSessionAsync(new SessionRecord("t2", "u1", 1, 100, 1), 20);
        await store.InsertSessionAsync(new SessionRecord("t3", "u2", 1, 100, 1), 20);
        await store.DeleteSessionsOfAsync("u1");
        Assert.Null(await store.FindSessionAsync("t1", 2));
        Assert.Null(await store.FindSessionAsync("t2", 2));
        Assert.NotNull(await store.FindSessionAsync("t3", 2));

        await store.WriteNodeAsync("users/u1/gadget-app", "{\"a\":1}");
        Assert.True(await store.TryCountEventAsync("guardian-keycode-mail", "mail-u1", 10, 3600, 1));
        // One event per 3600 is allowed, so the second is refused. After `DeleteAgentAsync` the
        // count at 12 succeeds, well inside that window, which shows that the events kept under
        // "mail-u1" went too.
        Assert.False(await store.TryCountEventAsync("guardian-keycode-mail", "mail-u1", 11, 3600, 1));
        await store.DeleteAgentAsync("u1", "mail-u1");
        Assert.Null(await store.FindAccountAsync("u1"));
        Assert.Null(await store.ReadNodeAsync("users/u1"));
        Assert.True(await store.TryCountEventAsync("guardian-keycode-mail", "mail-u1", 12, 3600, 1));
        Assert.Equal(["u2"], (await store.AgentsOfGuardianAsync("g")).Select(a => a.Account.Uid));

        // A new account with the same uid starts with no sign-in of the old one.
        Assert.True(await store.InsertAccountAsync(Account("u1", "a", guardian: "g", created: 5)));
        // A sign-in row left behind by the deletion would show up here as 70.
        Assert.Null((await store.AgentsOfGuardianAsync("g")).Single(a => a.Account.Uid == "u1").LastSignInAt);
    }
}
