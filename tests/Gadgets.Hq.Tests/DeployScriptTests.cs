using System.Diagnostics;
using System.Net;
using Gadgets.Hq.Tests.Support;

namespace Gadgets.Hq.Tests;

/// <summary>The README's one command: deploy/hq-cluster starts the whole deployment, keeps its nodes running and stops it in order.</summary>
public sealed class DeployScriptTests : IDisposable
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);
    readonly string folder = Directory.CreateTempSubdirectory("hq-deploy-").FullName;
    string State => Path.Combine(folder, "state");

    static string? Unavailable =>
        !Directory.Exists("/usr/lib/postgresql") || !Directory.EnumerateFiles("/usr/lib/postgresql", "initdb", SearchOption.AllDirectories).Any()
            ? "PostgreSQL not found (no initdb under /usr/lib/postgresql): the deployment script case is skipped"
            : Balancer.Unavailable;

    [SkippableFact]
    public async Task One_command_starts_the_database_two_nodes_and_the_balancer_restarts_a_killed_node_and_stops_in_order()
    {
        Skip.If(Unavailable != null, Unavailable);
        // The database's own user (when the tests run as root) must be able to pass through to the state folder.
        if (OperatingSystem.IsLinux()) File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
        int port = LoopbackPort.FreeRun(3);   // the balancer's, then the two nodes'
        using var script = new ChildProcess(["bash", Balancer.RepoFile("deploy/hq-cluster"), "--nodes", "2", "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--db-port", LoopbackPort.Free().ToString(System.Globalization.CultureInfo.InvariantCulture), "--state", State, "--hq", AppContext.BaseDirectory],
            new Dictionary<string, string>());
        await UntilAsync(() => script.Log.Contains("hq-cluster: ready: http://127.0.0.1:" + port), script);

        using var http = new HqHttp("http://127.0.0.1:" + port);
        var agent = await Agents.SignUpAsync(http, new Outbox(Path.Combine(State, "hq-data", "outbox")), TestHq.NewGuardian(), Agents.UniqueName("Deployed Agent"));
        Assert.Equal(HttpStatusCode.OK, (await http.Write(agent.Token, $"users/{agent.Uid}/gadget-app", "{\"a\":1}")).Status);

        // A node that dies is started again and serves.
        int killed = int.Parse(File.ReadAllText(Path.Combine(State, "run", "node1.pid")), System.Globalization.CultureInfo.InvariantCulture);
        Signal("KILL", killed);
        await UntilAsync(() => script.Log.Contains("hq-cluster: node 1 exited (137); starting it again"), script);
        using (var direct = new HqHttp("http://127.0.0.1:" + (port + 1)))
            await UntilAsync(async () => (await Try(direct.Health)) == HttpStatusCode.OK, script);
        Assert.Equal("{\"a\":1}", (await http.Read(agent.Token, $"users/{agent.Uid}/gadget-app")).Body);

        // Stopped, it stops the nodes the graceful way, then the balancer and the database.
        script.Signal("TERM");
        Assert.Equal(0, await script.WaitForExitAsync(Patience));
        Assert.Contains("hq-cluster: stopped", script.Log);
        foreach (int n in new[] { 1, 2 })
            Assert.Contains("HqServer--Stop: leaving the balancer's pool", File.ReadAllText(Path.Combine(State, "logs", $"node{n}.log")));
        Assert.False(File.Exists(Path.Combine(State, "postgres", "data", "postmaster.pid")), "the database is still running");
    }

    static async Task<HttpStatusCode?> Try(Func<Task<Answer>> request)
    {
        try { return (await request()).Status; }
        catch (HttpRequestException) { return null; }
    }

    static Task UntilAsync(Func<bool> condition, ChildProcess script) => UntilAsync(() => Task.FromResult(condition()), script);

    static async Task UntilAsync(Func<Task<bool>> condition, ChildProcess script)
    {
        var clock = Stopwatch.StartNew();
        while (!await condition())
        {
            if (!script.Running) throw new InvalidOperationException($"the script exited ({script.ExitCode}):\n{script.Log}");
            if (clock.Elapsed > Patience) throw new TimeoutException("the script did not get there:\n" + script.Log);
            await Task.Delay(100);
        }
    }

    static void Signal(string signal, int pid)
    {
        using var kill = Process.Start("kill", ["-" + signal, pid.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    /// <summary>
    /// Whatever a failed run left: its nodes and balancer (they run in sessions of their own) and its database,
    /// each only while its command line still names this run's state folder.
    /// </summary>
    public void Dispose()
    {
        string run = Path.Combine(State, "run");
        var pids = Directory.Exists(run) ? Directory.GetFiles(run, "*.pid").Select(f => File.ReadAllText(f).Trim()).ToList() : [];
        string postmaster = Path.Combine(State, "postgres", "data", "postmaster.pid");
        if (File.Exists(postmaster)) pids.Add(File.ReadLines(postmaster).First());
        foreach (string pid in pids)
        {
            string commandLine = Path.Combine("/proc", pid, "cmdline");
            if (int.TryParse(pid, out int id) && File.Exists(commandLine) && File.ReadAllText(commandLine).Contains(State, StringComparison.Ordinal))
                Signal("KILL", id);
        }
        try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
