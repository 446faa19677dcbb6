/*
 * Tests the scaled deployment as its clients meet it, with real node processes, a shared database
 * and a balancer. The fixture starts the cluster once for the class, or leaves it null with a
 * reason, and the tests then skip. Tests of failure and shutdown run a Load of request loops while
 * a node goes away, then judge the recorded requests by their times. The others talk to single
 * nodes directly to choose which one handles a step, or to the balancer to see the spread. A test
 * that takes a node down restarts it, because the next test uses the same cluster.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Gadgets.Hq.Tests.Support;
using Xunit.Abstractions;

namespace Gadgets.Hq.Tests;

/// <summary>Three HQ node processes on one PostgreSQL behind HAProxy with the deployment's configuration.</summary>
public sealed class ClusterFixture : IAsyncLifetime
{
    public PostgresServer Database { get; } = new();
    /// <summary>
    /// Stays null when the cluster cannot run here. Tests go through the Cluster property of the
    /// test class, which skips before it hands this out.
    /// </summary>
    public HqCluster? Cluster { get; private set; }
    /// <summary>
    /// Null means the cluster can run; otherwise this is the reason shown for the skipped tests.
    /// </summary>
    public string? Unavailable => HqCluster.Unavailable(Database);

    public async Task InitializeAsync()
    {
        // Does not throw when something is missing, since a failing fixture would fail its tests
        // instead of skipping them. The layout has to have three nodes: the tests index Nodes up
        // to 2 and spread requests with i % 3.
        if (Unavailable == null) Cluster = await HqCluster.StartAsync(Database, new ClusterLayout(3));
    }

    public async Task DisposeAsync()
    {
        // The nodes go before the database they use. The database is disposed even if no cluster
        // was started, because the fixture created it either way.
        if (Cluster != null) await Cluster.DisposeAsync();
        Database.Dispose();
    }
}

/// <summary>
/// The scaled deployment under load and failure: what a client of the balancer sees when a node dies or is
/// stopped, and the limits that must hold however the balancer spreads requests over the nodes.
/// </summary>
public sealed class ClusterTests(ClusterFixture fixture, ITestOutputHelper output) : IClassFixture<ClusterFixture>
{
    /// <summary>
    /// The upper limit for a node to be seen down or to exit; a wait normally ends as soon as the
    /// state is reached.
    /// </summary>
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    /// <summary>
    /// Static because xUnit makes a new instance of the class for each test, and an address used by
    /// an earlier test may have an exhausted bucket.
    /// </summary>
    static int nextSource;

    HqCluster Cluster
    {
        get
        {
            // Skip.If throws, so the line below is reached only with a running cluster. The
            // exception counts as a skip only under SkippableFact; with a plain Fact the test
            // would fail.
            Skip.If(fixture.Unavailable != null, fixture.Unavailable);
            return fixture.Cluster!;
        }
    }

    /// <summary>A client of the balancer with an address of its own (127.0.x.y), so it has its own per-client buckets.</summary>
    HqHttp NewClient()
    {
        int n = Interlocked.Increment(ref nextSource);
        return new HqHttp(Cluster.Url, IPAddress.Parse($"127.0.{1 + n / 250}.{1 + n % 250}"));
    }

    /// <summary>A client of one node directly, bypassing the balancer.</summary>
    static HqHttp Direct(HqNodeProcess node) => new(node.Url);

    /// <summary>
    /// Signs the agents up at the same time, each with a guardian and name of its own. The mails
    /// are looked up in the cluster's outbox folder, as the nodes are separate processes and share
    /// no memory with the test.
    /// </summary>
    async Task<Agent[]> SignUpAgentsAsync(int count)
    {
        using var http = NewClient();
        return await Task.WhenAll(Enumerable.Range(0, count).Select(_ =>
            Agents.SignUpAsync(http, new Outbox(Cluster.OutboxFolder), TestHq.NewGuardian(), Agents.UniqueName("Cluster Agent"))));
    }

    /// <summary>
    /// Runs load, kills one node in the middle of it, then checks three things in turn: which
    /// requests failed, whether the acknowledged writes are stored, and whether the restarted node
    /// gets work again.
    /// </summary>
    [SkippableFact]
    public async Task A_node_killed_under_load_loses_no_acknowledged_write_fails_only_its_requests_in_flight_and_rejoins_when_restarted()
    {
        var cluster = Cluster;
        var victim = cluster.Nodes[1];
        var agents = await SignUpAgentsAsync(8);
        using var setup = NewClient();
        // Creates the log node the writers add their keys to, and shows that the agents can write
        // before anything is killed.
        foreach (var a in agents) Assert.Equal(HttpStatusCode.OK, (await setup.Write(a.Token, $"users/{a.Uid}/gadget-app", "{\"log\":{}}")).Status);

        // Four writers per agent (so writes of one account meet on different nodes) and a few sign-ins, which the
        // balancer may not replay: a sign-in on the killed node can only fail.
        var load = new Load();
        // Eight agents with four writers make 32 loops. The query is lazy: nothing is sent until
        // it is enumerated further down.
        var writers = agents.SelectMany(a => Enumerable.Range(0, 4).Select(w => load.RunAsync(NewClient(), async (http, seq) =>
        {
            // Unique within an agent, for example w2-17, so writers never overwrite each other and
            // a lost write leaves a gap that can be seen.
            string key = $"w{w}-{seq}";
            var answer = await http.Write(a.Token, $"users/{a.Uid}/gadget-app/log/{key}", seq.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return (answer.Status, a.Uid + "/" + key);
        })));
        // The null key keeps sign-ins out of the list of acknowledged writes.
        var signIns = agents.Take(6).Select(a => load.RunAsync(NewClient(), async (http, _) =>
            ((await http.SignIn(a.Email, a.Keycode)).Status, null), pause: TimeSpan.FromMilliseconds(200)));
        // Spreading the two queries enumerates them once, and that is what starts the 38 loops.
        var running = Task.WhenAll([.. writers, .. signIns]);

        await Task.Delay(TimeSpan.FromSeconds(2));
        // The node is dying from the signal until its process is gone: a request can reach it in that time too.
        long killedAt = Stopwatch.GetTimestamp();
        victim.Kill();
        // Taken once Kill has returned, this closes the window in which a request may fail.
        long goneAt = Stopwatch.GetTimestamp();
        await cluster.Balancer.WaitForAsync(victim.Name, "DOWN", Patience);
        long downAt = Stopwatch.GetTimestamp();
        // Keeps the load going after the node is down, so that each loop has time to finish
        // requests the later check can find.
        await Task.Delay(TimeSpan.FromSeconds(2));
        load.Stop();
        // The loops must have ended before the records are judged, or requests still open would be
        // missing from them.
        await running;
        var all = load.Requests;
        output.WriteLine($"{all.Count} requests from {load.Loops.Count()} loops; {all.Count(r => r.Status != HttpStatusCode.OK)} failed " +
            $"({string.Join(", ", all.Where(r => r.Status != HttpStatusCode.OK).Select(r => r.Key == null ? "a sign-in" : "a write"))}); " +
            $"the process was gone {Stopwatch.GetElapsedTime(killedAt, goneAt).TotalMilliseconds:F0} ms after the kill, " +
            $"the balancer saw it down after {Stopwatch.GetElapsedTime(killedAt, downAt).TotalMilliseconds:F0} ms");

        // Every failure was a request the killed node had in flight: begun before it was gone, answered after the kill.
        var failures = load.Requests.Where(r => r.Status != HttpStatusCode.OK).ToList();
        // Tests that the request overlapped the window from kill to gone. With the process gone
        // after 40 ms, a request from -5 to 10 ms may fail, while one begun at 45 ms may not.
        // Status 0, recorded when the connection broke, counts as a failure too.
        Assert.All(failures, f => Assert.True(f.Start < goneAt && f.End > killedAt,
            $"a request (loop {f.Loop}) that was not in flight at the kill failed: {f.Status} {f.Error}, from {Stopwatch.GetElapsedTime(killedAt, f.Start).TotalMilliseconds:F0} ms to {Stopwatch.GetElapsedTime(killedAt, f.End).TotalMilliseconds:F0} ms after the kill; the process was gone after {Stopwatch.GetElapsedTime(killedAt, goneAt).TotalMilliseconds:F0} ms"));
        // A loop has one request open at a time, so six sign-in loops give the limit of six.
        // Failed writes count against it as well.
        Assert.True(failures.Count <= 6, $"{failures.Count} requests failed; at most the 6 sign-ins can have been in flight un-replayed");
        // The others went on: every loop had answers after the node was gone.
        Assert.All(load.Loops, loop => Assert.Contains(load.Requests, r => r.Loop == loop && r.Start > goneAt && r.Status == HttpStatusCode.OK));

        // Every acknowledged write is there.
        var acknowledged = load.Requests.Where(r => r.Status == HttpStatusCode.OK && r.Key != null).Select(r => r.Key!).ToList();
        // Guards the check below, which would pass without testing anything if hardly any write
        // had been acknowledged.
        Assert.True(acknowledged.Count > 100, $"only {acknowledged.Count} writes were made");
        foreach (var a in agents)
        {
            var stored = JsonDocument.Parse((await setup.Read(a.Token, $"users/{a.Uid}/gadget-app/log")).Body).RootElement;
            // Picks this agent's entries and cuts off the uid and the slash: "uid/w2-17" becomes
            // "w2-17", the key in the stored log.
            foreach (string key in acknowledged.Where(k => k.StartsWith(a.Uid + "/", StringComparison.Ordinal)).Select(k => k[(a.Uid.Length + 1)..]))
                Assert.True(stored.TryGetProperty(key, out _), $"the acknowledged write {key} of {a.Uid} is missing");
        }

        // Started again, the node rejoins and is sent requests.
        await cluster.RestartAsync(victim);
        // Read after the restart, so requests from before the kill cannot satisfy the comparison.
        long before = (await cluster.Balancer.StatsAsync())[victim.Name].Requests;
        await Task.WhenAll(Enumerable.Range(0, 30).Select(i => setup.Read(agents[i % agents.Length].Token, $"users/{agents[i % agents.Length].Uid}/username")));
        Assert.True((await cluster.Balancer.StatsAsync())[victim.Name].Requests > before, "the restarted node got no requests");
    }

    /// <summary>
    /// The counterpart to the kill: a node that is asked to stop has time to leave the pool first,
    /// so here not a single request may fail.
    /// </summary>
    [SkippableFact]
    public async Task A_node_told_to_stop_leaves_the_pool_before_it_exits_and_no_request_fails()
    {
        var cluster = Cluster;
        var leaving = cluster.Nodes[2];
        var agents = await SignUpAgentsAsync(4);
        var load = new Load();
        // Twelve loops, three per agent, all overwriting the same node. Only the status matters,
        // so no key is recorded.
        var running = Task.WhenAll(agents.SelectMany(a => Enumerable.Range(0, 3).Select(w => load.RunAsync(NewClient(), async (http, seq) =>
            ((await http.Write(a.Token, $"users/{a.Uid}/gadget-app", "{\"n\":" + seq + "}")).Status, null)))));

        await Task.Delay(TimeSpan.FromSeconds(1));
        leaving.Terminate();
        await cluster.Balancer.WaitForAsync(leaving.Name, "DOWN", Patience);
        // Has to come straight after the wait: it shows that the balancer saw the node down while
        // its process was still alive, and not because it had died.
        Assert.True(leaving.Running, "the node exited before the balancer took it out");
        Assert.Equal(0, await leaving.WaitForExitAsync(Patience));
        // Leaves some load running after the exit, to catch requests still sent to the departed
        // node.
        await Task.Delay(TimeSpan.FromSeconds(1));
        load.Stop();
        await running;

        Assert.Empty(load.Requests.Where(r => r.Status != HttpStatusCode.OK).Select(r => r.Status));
        Assert.Contains("HqServer--Stop: leaving the balancer's pool", leaving.Log);
        // Brings the shared cluster back to three nodes for the tests that follow.
        await cluster.RestartAsync(leaving);
    }

    /// <summary>
    /// Checks the lock twice, with a fresh agent each time: first with tries one after another,
    /// then with tries that race. Both go to the nodes directly, so the test decides which node
    /// counts which try.
    /// </summary>
    [SkippableFact]
    public async Task Ten_wrong_tries_spread_over_the_nodes_lock_the_account_on_all_of_them_even_when_sent_at_once()
    {
        var cluster = Cluster;
        var agents = await SignUpAgentsAsync(2);
        var direct = cluster.Nodes.Select(Direct).ToArray();
        try
        {
            string wrong = TestHq.Encoding.DEFAULT_DB_PASSWORD;
            // Node 0 gets four tries and the others three, so no node sees ten by itself. Each try
            // also gives another client address, which leaves the account as the only thing they
            // have in common.
            for (int i = 0; i < 10; i++)
                Assert.Equal(HttpStatusCode.Unauthorized, (await direct[i % 3].SignIn(agents[0].Email, wrong, $"198.51.100.{i + 1}")).Status);
            foreach (var node in direct)
            {
                // Uses the right keycode from an address not seen before, so a refusal can only
                // come from the lock on the account.
                var refused = await node.SignIn(agents[0].Email, agents[0].Keycode, "198.51.100.99");
                Assert.Equal((HttpStatusCode.TooManyRequests, "too-many-attempts"), (refused.Status, refused.Error));
            }

            var raced = await Task.WhenAll(Enumerable.Range(0, 30).Select(i => direct[i % 3].SignIn(agents[1].Email, wrong, $"198.51.101.{i + 1}")));
            // Exactly ten of the 30 may reach the password check. Each node gets ten, so counters
            // kept per node would let all 30 through, and a count read and raised in separate
            // steps could let through more than ten.
            Assert.Equal(10, raced.Count(a => a.Status == HttpStatusCode.Unauthorized));
            Assert.Equal(20, raced.Count(a => a.Status == HttpStatusCode.TooManyRequests));
            Assert.Equal(HttpStatusCode.TooManyRequests, (await NewClient().SignIn(agents[1].Email, agents[1].Keycode)).Status);
        }
        finally
        {
            foreach (var d in direct) d.Dispose();
        }
    }

    [SkippableFact]
    public async Task The_guardians_link_and_page_session_work_on_every_node_and_a_link_opens_once_across_them()
    {
        var cluster = Cluster;
        var outbox = new Outbox(cluster.OutboxFolder);
        string guardian = TestHq.NewGuardian();
        Agent agent;
        using (var http = NewClient()) agent = await Agents.SignUpAsync(http, outbox, guardian, Agents.UniqueName("Cluster Crane"));

        // Asked through the balancer: the mailed link leads to the balancer, whichever node wrote it.
        var cookies = new CookieContainer();
        // The cookie container is handed to this browser and to the three node browsers below, so
        // the page session opened on one node is presented to the others.
        using var viaBalancer = new GuardianBrowser(cluster.Url, cookies: cookies);
        Assert.Equal(HttpStatusCode.OK, (await viaBalancer.AskForLink(guardian)).Status);
        string link = "";
        // Polls for the mail for about ten seconds at most (400 times 25 ms). If none comes, the
        // link stays empty and the assertion after the loop fails.
        for (int i = 0; i < 400 && link.Length == 0; i++)
        {
            var mail = outbox.To(guardian).FirstOrDefault(m => m.Subject?.Contains("sign-in link", StringComparison.Ordinal) == true);
            if (mail != null) link = GuardianBrowser.LinkIn(mail);
            else await Task.Delay(25);
        }
        Assert.StartsWith(cluster.Url + "/guardian/open?token=", link);

        // Opened on the first node; the second refuses it as used; the page session and its forms work on all.
        var nodes = cluster.Nodes.Select(n => new GuardianBrowser(n.Url, cookies: cookies)).ToArray();
        try
        {
            // Swaps the balancer's address for the first node's and keeps the token, so it is
            // certain which node opens the link.
            Assert.Equal(HttpStatusCode.SeeOther, (await nodes[0].OpenLink(link.Replace(cluster.Url, cluster.Nodes[0].Url, StringComparison.Ordinal))).Status);
            // The stranger has no cookies, so the refusal comes from the used link and cannot be
            // mixed up with the session already open.
            using (var stranger = new GuardianBrowser(cluster.Nodes[1].Url))
                Assert.Equal(HttpStatusCode.BadRequest, (await stranger.OpenLink(link.Replace(cluster.Url, cluster.Nodes[1].Url, StringComparison.Ordinal))).Status);
            foreach (var node in nodes) Assert.Contains(agent.Name, (await node.Get("guardian")).Html);
            // Taken from the second node and posted to the third and the first, so the form token
            // has to be valid beyond the node that issued it.
            string csrf = (await nodes[1].Get("guardian")).Csrf!;
            Assert.Equal("/guardian?said=keycode-mailed", (await nodes[2].Post($"guardian/agents/{agent.Uid}/keycode", csrf)).Location);
            // The old keycode must stop working, and this is asked of a node other than the one
            // that handled the change.
            using (var direct = Direct(cluster.Nodes[0])) Assert.Equal(HttpStatusCode.Unauthorized, (await direct.SignIn(agent.Email, agent.Keycode)).Status);
            Assert.Equal("/guardian?said=signed-out", (await nodes[0].Post("guardian/sign-out", csrf)).Location);
            foreach (var node in nodes) Assert.Contains("Mail me a sign-in link", (await node.Get("guardian")).Html);
        }
        finally
        {
            foreach (var node in nodes) node.Dispose();
        }
    }

    /// <summary>
    /// Signs in on the first node and out on the third, asking all three after each step, so a node
    /// that kept its own view of sessions would be found out.
    /// </summary>
    [SkippableFact]
    public async Task A_session_opened_on_one_node_works_on_the_others_and_a_sign_out_on_one_ends_it_on_all()
    {
        var cluster = Cluster;
        var agent = (await SignUpAgentsAsync(1))[0];
        var direct = cluster.Nodes.Select(Direct).ToArray();
        try
        {
            string token = (await direct[0].SignIn(agent.Email, agent.Keycode)).Text("token");
            foreach (var node in direct) Assert.Equal(HttpStatusCode.OK, (await node.Me(token)).Status);
            Assert.Equal(HttpStatusCode.NoContent, (await direct[2].SignOut(token)).Status);
            foreach (var node in direct) Assert.Equal(HttpStatusCode.Unauthorized, (await node.Me(token)).Status);
        }
        finally
        {
            foreach (var d in direct) d.Dispose();
        }
    }

    [SkippableFact]
    public async Task A_client_gets_one_bucket_of_sign_ins_however_the_balancer_spreads_it_and_whatever_address_it_claims()
    {
        var cluster = Cluster;
        // The counters run on from earlier tests, so only the difference to this snapshot says
        // where the tries went.
        var before = await cluster.Balancer.StatsAsync();
        using var client = NewClient();
        // Sent at once, so the balancer spreads them; each claims another address, which the balancer drops.
        var answers = await Task.WhenAll(Enumerable.Range(0, 26).Select(i =>
            client.SignIn($"bucket.{i}.{Guid.NewGuid():N}@example.org", "whatever1", $"203.0.113.{i + 1}")));
        // The 26 tries name different unknown accounts, so the lock on an account plays no part.
        // Twenty are answered as wrong sign-ins and the remaining six are refused.
        Assert.Equal(20, answers.Count(a => a.Status == HttpStatusCode.Unauthorized));
        var limited = answers.Where(a => a.Status == HttpStatusCode.TooManyRequests).ToList();
        Assert.Equal(6, limited.Count);
        Assert.All(limited, a => Assert.Equal("too-many-requests", a.Error));
        // A missing Retry-After header, or one given as a date, fails here too, because Delta is
        // then null.
        Assert.All(limited, a => Assert.InRange(a.Headers.RetryAfter!.Delta!.Value, TimeSpan.FromSeconds(1), TimeSpan.FromMinutes(1)));

        var after = await cluster.Balancer.StatsAsync();
        // Shows that the tries really were spread. Without this, the exact 20 could come from a
        // single node's own counter.
        Assert.All(cluster.Nodes, n => Assert.True(after[n.Name].Requests > before[n.Name].Requests, $"{n.Name} got none of the tries"));
        // Another client still has its own bucket.
        Assert.Equal(HttpStatusCode.Unauthorized, (await NewClient().SignIn("bucket.other@example.org", "whatever1")).Status);
    }

    [SkippableFact]
    public async Task An_addresses_mail_limit_holds_exactly_with_the_requests_raced_over_the_nodes()
    {
        var cluster = Cluster;
        var direct = cluster.Nodes.Select(Direct).ToArray();
        try
        {
            string guardian = TestHq.NewGuardian();
            var answers = await Task.WhenAll(Enumerable.Range(0, 12).Select(i => direct[i % 3].Remind(guardian, $"198.51.102.{i + 1}")));
            // Four requests go to each node, so a limit of five kept per node would let all twelve
            // through. The client addresses differ, which leaves the guardian's address as what is
            // counted.
            Assert.Equal(5, answers.Count(a => a.Status == HttpStatusCode.OK));
            Assert.Equal(7, answers.Count(a => a.Status == HttpStatusCode.TooManyRequests));
        }
        finally
        {
            foreach (var d in direct) d.Dispose();
        }
    }

    /// <summary>One request of a load loop: which loop, when it began and ended (stopwatch ticks), its answer, what it wrote.</summary>
    sealed record Sent(int Loop, long Start, long End, HttpStatusCode Status, string? Key, string? Error = null);

    /// <summary>Loops that send one request after another until stopped, each request recorded.</summary>
    sealed class Load
    {
        /// <summary>
        /// Also serves as the lock for itself: the loops add to it from several threads.
        /// </summary>
        readonly List<Sent> requests = [];
        int loops;
        /// <summary>
        /// Volatile so that the loops see the change made by the test's thread. They look at it
        /// between requests, so one already begun is still finished and recorded.
        /// </summary>
        volatile bool stopped;

        public IReadOnlyList<Sent> Requests
        {
            // Returns a copy made under the lock, so a caller can go through it while loops are
            // still adding.
            get { lock (requests) return [.. requests]; }
        }

        /// <summary>
        /// The numbers handed out so far, without gaps: 38 started loops give 0 to 37.
        /// </summary>
        public IEnumerable<int> Loops => Enumerable.Range(0, loops);

        public void Stop() => stopped = true;

        /// <param name="pause">Time between one answer and the next request (the sign-ins stay inside their bucket).</param>
        public async Task RunAsync(HqHttp http, Func<HqHttp, int, Task<(HttpStatusCode Status, string? Key)>> request, TimeSpan pause = default)
        {
            // Increment returns the new value, so the first loop gets 0. The number is unique even
            // when loops start at the same time.
            int loop = Interlocked.Increment(ref loops) - 1;
            // The loop takes over the client it is given and disposes it when it ends.
            using (http)
            {
                // Counts up after a failure too, so a write whose outcome is unknown is not
                // repeated under the same key.
                for (int seq = 0; !stopped; seq++)
                {
                    long start = Stopwatch.GetTimestamp();
                    HttpStatusCode status;
                    string? key, error = null;
                    // Only a failed connection or exchange is turned into a record, with status 0.
                    // Another exception ends the loop and surfaces where the test awaits it.
                    try { (status, key) = await request(http, seq); }
                    catch (HttpRequestException e) { (status, key, error) = (0, null, e.Message + " " + e.InnerException?.Message); }
                    lock (requests) requests.Add(new Sent(loop, start, Stopwatch.GetTimestamp(), status, key, error));
                    if (pause > TimeSpan.Zero) await Task.Delay(pause);
                }
            }
        }
    }
}
