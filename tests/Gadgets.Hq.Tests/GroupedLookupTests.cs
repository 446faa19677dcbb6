/*
 * Drives GroupedLookup with a query function held back by a gate, so the test and not the timing
 * decides which look-ups share a query. No query answers until SetResult is called. One test
 * checks the groups and each caller's outcome, the other closes the lookup while a query may still
 * be held.
 */
using Gadgets.Hq.Storage;

namespace Gadgets.Hq.Tests;

public sealed class GroupedLookupTests
{
    [Fact]
    public async Task Look_ups_that_wait_together_are_one_query_and_each_gets_its_own_answer_or_its_groups_failure()
    {
        var groups = new List<string[]>();
        var entered = new SemaphoreSlim(0);
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await using var lookup = new GroupedLookup<string, int>(async keys =>
        {
            // Sorted, so the expected groups do not depend on the order in which the keys are
            // handed over.
            lock (groups) groups.Add([.. keys.Order(StringComparer.Ordinal)]);
            entered.Release();
            await gate.Task;
            if (keys.Contains("broken")) throw new InvalidOperationException("the database is gone");
            return keys.Where(k => k != "none").ToDictionary(k => k, k => k.Length);
        }, readers: 1, maxGroup: 3);

        // The first look-up holds the only reader; the ones that come meanwhile wait, and go three to a query.
        var first = lookup.FindAsync("a");
        // Once the query has begun, "a" is surely alone in its group.
        await entered.WaitAsync();
        // The limit of three counts look-ups, not keys: bb, none, bb make one query with two keys,
        // and cccc and broken make the next.
        var waiting = new[] { "bb", "none", "bb", "cccc", "broken" }.Select(lookup.FindAsync).ToArray();
        gate.SetResult();
        Assert.Equal(1, await first);
        Assert.Equal(2, await waiting[0]);
        // A key the query leaves out gives null, not zero.
        Assert.Null(await waiting[1]);
        Assert.Equal(2, await waiting[2]);
        // The last query had a key that breaks it: both of its look-ups fail with its error.
        foreach (var failed in waiting[3..])
            Assert.Equal("the database is gone", (await Assert.ThrowsAsync<InvalidOperationException>(() => failed)).Message);
        Assert.Equal([["a"], ["bb", "none"], ["broken", "cccc"]], groups);
    }

    [Fact]
    public async Task A_closed_lookup_answers_what_it_took_and_refuses_more()
    {
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var lookup = new GroupedLookup<string, int>(async keys =>
        {
            await gate.Task;
            return keys.ToDictionary(k => k, _ => 7);
        }, readers: 2, maxGroup: 16);
        var taken = lookup.FindAsync("k");
        // Not awaited yet, because the gate is still closed.
        var closing = lookup.DisposeAsync();
        await Assert.ThrowsAsync<ObjectDisposedException>(() => lookup.FindAsync("late"));
        gate.SetResult();
        await closing;
        Assert.Equal(7, await taken);
    }
}
