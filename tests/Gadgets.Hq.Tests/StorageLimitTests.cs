/*
 * Checks through HTTP what an account may store and read: a quota of nodes and bytes, a largest
 * answer, and a refusal of values that could not be read back from their place in the tree. The
 * tests set small limits where they need them, fill an account to the edge, step over it, and then
 * confirm that the refused request changed nothing. WithoutClientBuckets is applied together with
 * those limits, so the many requests are not themselves held back.
 */
using System.Net;
using System.Text.Json;
using Gadgets.Hq.Tests.Support;

namespace Gadgets.Hq.Tests;

/// <summary>What one account may keep and read back: its quota, the bound on a read, and only values that read back.</summary>
public class StorageLimitTests
{
    /// <summary>
    /// A JSON string of exactly the given size, quotes included: Value(6000) holds 5998 letters. A
    /// size below 2 throws.
    /// </summary>
    static string Value(int bytes) => JsonSerializer.Serialize(new string('v', bytes - 2));

    [Fact]
    public async Task An_account_cannot_keep_more_nodes_or_bytes_than_its_quota_and_room_it_frees_is_room_again()
    {
        // The agent holds emoji-password and username; four nodes of 6 KB, about 8 KB each as stored, fit.
        var limits = new HqLimits().WithoutClientBuckets() with { MaxAccountNodes = 6, MaxAccountBytes = 40_000 };
        await using var hq = await TestHq.StartAsync(limits);
        var a = await Agents.SignUpAsync(hq, TestHq.NewGuardian(), Agents.UniqueName("Hoarder"));
        async Task<Answer> Write(string key, string json) => await hq.Http.Write(a.Token, $"users/{a.Uid}/{key}", json);

        // With the two nodes from the sign-up these make six, the most allowed, so the single
        // character written next is refused for the count alone.
        for (int i = 0; i < 4; i++) Assert.Equal(HttpStatusCode.OK, (await Write("n" + i, Value(6000))).Status);
        var refused = await Write("n4", "1");
        Assert.Equal(HttpStatusCode.Forbidden, refused.Status);
        Assert.Equal("quota-exceeded", refused.Error);
        // Stored at the same ratio, 20,000 bytes take about 27 KB, and with three nodes of about 8
        // KB the total passes 40,000.
        Assert.Equal(HttpStatusCode.Forbidden, (await Write("n0", Value(20_000))).Status);   // no new node, but too many bytes
        Assert.Equal("null", (await hq.Http.Read(a.Token, $"users/{a.Uid}/n4")).Body);
        Assert.Equal(Value(6000), (await hq.Http.Read(a.Token, $"users/{a.Uid}/n0")).Body);

        Assert.Equal(HttpStatusCode.OK, (await Write("n0", Value(100))).Status);               // smaller in place
        Assert.Equal(HttpStatusCode.OK, (await Write("n1/inside", "true")).Status);            // inside a stored node
        Assert.Equal(HttpStatusCode.OK, (await Write("n2", "null")).Status);                   // removed
        Assert.Equal(HttpStatusCode.OK, (await Write("n4", "1")).Status);                      // its place is free again
        // Removing n2 made room for one node, which n4 has taken, so the account is full again.
        Assert.Equal(HttpStatusCode.Forbidden, (await Write("n5", "1")).Status);

        // The whole account replaced by one node: the quota counts what remains, and writes beneath go into it.
        Assert.Equal(HttpStatusCode.OK, (await Write("", "{\"emoji-password\":" + JsonSerializer.Serialize(a.Keycode) + "}")).Status);
        // About 37 KB as stored, which leaves less than 3 KB. The next 2000 bytes no longer fit
        // although the node count is far below six, while a single digit does.
        Assert.Equal(HttpStatusCode.OK, (await Write("m0", Value(28_000))).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await Write("m1", Value(2000))).Status);
        Assert.Equal(HttpStatusCode.OK, (await Write("m1", "1")).Status);
    }

    [Fact]
    public async Task A_read_whose_answer_would_pass_the_bound_is_refused_and_every_node_still_reads()
    {
        var limits = new HqLimits().WithoutClientBuckets() with { MaxReadBytes = 20_000 };
        await using var hq = await TestHq.StartAsync(limits);
        var a = await Agents.SignUpAsync(hq, TestHq.NewGuardian(), Agents.UniqueName("Big Reader"));
        // Each value is well under the bound of 20,000, but the five make 25,000. After c3 and c4
        // are removed, 15,000 remain and the read passes.
        for (int i = 0; i < 5; i++)
            Assert.Equal(HttpStatusCode.OK, (await hq.Http.Write(a.Token, $"users/{a.Uid}/box/c{i}", Value(5000))).Status);

        var refused = await hq.Http.Read(a.Token, $"users/{a.Uid}/box");
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, refused.Status);
        Assert.Equal("read-too-large", refused.Error);
        // The bound holds for each level above the values, not just for their direct parent.
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await hq.Http.Read(a.Token, $"users/{a.Uid}")).Status);
        for (int i = 0; i < 5; i++) Assert.Equal(Value(5000), (await hq.Http.Read(a.Token, $"users/{a.Uid}/box/c{i}")).Body);
        foreach (string gone in new[] { "c3", "c4" }) Assert.Equal(HttpStatusCode.OK, (await hq.Http.Write(a.Token, $"users/{a.Uid}/box/" + gone, "null")).Status);
        Assert.Equal(HttpStatusCode.OK, (await hq.Http.Read(a.Token, $"users/{a.Uid}/box")).Status);
    }

    [Theory]
    [InlineData("gadget-app/a/b/c", 62)]     // 62 levels fit alone; under four keys of the account they do not
    [InlineData("gadget-app/x", -1)]         // a duplicate key
    public async Task A_write_that_could_not_be_read_back_is_refused_and_its_parent_stays_readable_and_writable(string key, int depth)
    {
        await using var hq = await TestHq.StartAsync();
        var a = await Agents.SignUpAsync(hq, TestHq.NewGuardian(), Agents.UniqueName("Deep Writer"));
        string parent = $"users/{a.Uid}/gadget-app";
        Assert.Equal(HttpStatusCode.OK, (await hq.Http.Write(a.Token, parent, "{\"timeUpdated\":1}")).Status);

        // A depth of -1 selects the duplicate key instead of nested arrays.
        string body = depth > 0 ? new string('[', depth) + new string(']', depth) : "{\"k\":1,\"k\":2}";
        var write = await hq.Http.Write(a.Token, $"users/{a.Uid}/{key}", body);
        Assert.Equal(HttpStatusCode.BadRequest, write.Status);
        Assert.Equal("invalid-json", write.Error);

        Assert.Equal("{\"timeUpdated\":1}", (await hq.Http.Read(a.Token, parent)).Body);
        // The refused key is read as well: absent, it still answers 200.
        Assert.Equal(HttpStatusCode.OK, (await hq.Http.Read(a.Token, $"users/{a.Uid}/{key}")).Status);
        Assert.Equal(HttpStatusCode.OK, (await hq.Http.Write(a.Token, parent + "/timeUpdated", "2")).Status);
        Assert.Equal("{\"timeUpdated\":2}", (await hq.Http.Read(a.Token, parent)).Body);
        // The deepest value that fits there is taken and reads back.
        int fits = 64 - key.Split('/').Length;
        string deepest = new string('[', fits) + new string(']', fits);
        Assert.Equal(HttpStatusCode.OK, (await hq.Http.Write(a.Token, $"users/{a.Uid}/{key}", deepest)).Status);
        // Reading the whole account is the hardest case, since keys and value together reach the
        // full 64 levels.
        Assert.Equal(HttpStatusCode.OK, (await hq.Http.Read(a.Token, $"users/{a.Uid}")).Status);
    }
}
