using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using Gadgets.Hq.Secrets;
using Gadgets.Hq.Tests.Support;

namespace Gadgets.Hq.Tests;

/// <summary>
/// The data key and the store it sealed belong together: a key is made only for an empty store, and a store whose
/// key is gone or wrong stops the start with a clear message (alone, in a cluster, embedded), so no agent is
/// ever locked out by a new key nor new rows sealed with a second one. The key file is read like every local file:
/// at once, a bounded amount, a regular file only.
/// </summary>
public sealed class DataKeyTests(PostgresServer postgres) : IClassFixture<PostgresServer>
{
    static async Task<(string DataDir, Agent Agent)> AStoreWithAnAgentAsync()
    {
        string dataDir = Directory.CreateTempSubdirectory("hq-key-").FullName;
        await using var hq = await TestHq.StartAsync(dataDir: dataDir);
        return (dataDir, await Agents.SignUpAsync(hq, TestHq.NewGuardian(), Agents.UniqueName("Keyed Agent")));
    }

    [Fact]
    public async Task Without_its_key_file_a_store_with_accounts_stops_the_start_and_the_key_put_back_serves_it_again()
    {
        var (dataDir, agent) = await AStoreWithAnAgentAsync();
        string keyFile = Path.Combine(dataDir, DataKey.FileName);
        File.Move(keyFile, keyFile + ".saved");

        var refused = await Assert.ThrowsAsync<InvalidOperationException>(() => TestHq.StartAsync(dataDir: dataDir));
        Assert.Contains("'" + keyFile + "' is missing, but the store holds values sealed with a key", refused.Message);
        Assert.False(File.Exists(keyFile));
        var embedded = await Assert.ThrowsAsync<InvalidOperationException>(() => HqServer.StartEmbeddedAsync(dataDir, TestHq.Settings));
        Assert.Equal(refused.Message, embedded.Message);
        Assert.False(File.Exists(keyFile));

        File.Move(keyFile + ".saved", keyFile);
        await using var hq = await TestHq.StartAsync(dataDir: dataDir);
        Assert.Equal(HttpStatusCode.OK, (await hq.Http.SignIn(agent.Email, agent.Keycode)).Status);
        Directory.Delete(dataDir, true);
    }

    [Fact]
    public async Task Another_key_in_the_key_file_stops_the_start()
    {
        var (dataDir, _) = await AStoreWithAnAgentAsync();
        File.WriteAllText(Path.Combine(dataDir, DataKey.FileName), Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)));
        var refused = await Assert.ThrowsAsync<InvalidOperationException>(() => TestHq.StartAsync(dataDir: dataDir));
        Assert.Contains("does not open the store's sealed values", refused.Message);
        Directory.Delete(dataDir, true);
    }

    [SkippableFact]
    public async Task A_cluster_node_with_another_key_than_the_first_stops_at_its_start()
    {
        Skip.If(postgres.Unavailable != null, postgres.Unavailable);
        string database = postgres.NewDatabase();
        HqOptions Node(string key) => new()
        {
            DataDir = Directory.CreateTempSubdirectory("hq-key-node-").FullName,
            PostgresConnection = database,
            DataKey = key,
        };
        string key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        await using (var first = await HqServer.StartAsync(Node(key), TestHq.Settings))
        await using (var second = await HqServer.StartAsync(Node(key), TestHq.Settings))
            Assert.NotEqual(first.BaseUrl, second.BaseUrl);
        var refused = await Assert.ThrowsAsync<InvalidOperationException>(() =>
            HqServer.StartAsync(Node(Convert.ToBase64String(RandomNumberGenerator.GetBytes(32))), TestHq.Settings));
        Assert.Contains("The HQ data key from setting does not open the store's sealed values", refused.Message);
    }

    static void MakeFifo(string path)
    {
        using var mkfifo = Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    [SkippableTheory]
    [InlineData("fifo")]
    [InlineData("folder")]
    [InlineData("endless device")]
    [InlineData("huge")]
    public async Task A_key_file_that_is_no_key_file_stops_the_start_at_once_and_leaves_no_temp_file(string kind)
    {
        Skip.If(OperatingSystem.IsWindows(), "no FIFOs or devices in a Windows folder");
        string dataDir = Directory.CreateTempSubdirectory("hq-key-odd-").FullName;
        string keyFile = Path.Combine(dataDir, DataKey.FileName);
        switch (kind)
        {
            case "fifo": MakeFifo(keyFile); break;
            case "folder": Directory.CreateDirectory(keyFile); break;
            case "endless device": File.CreateSymbolicLink(keyFile, "/dev/zero"); break;
            default:
                using (var huge = new FileStream(keyFile, FileMode.Create)) huge.SetLength(3L << 30);
                break;
        }
        // On a thread of its own: a start that waits on the FIFO fails the test instead of hanging the run.
        var start = Task.Run(() => TestHq.StartAsync(dataDir: dataDir));
        Assert.Same(start, await Task.WhenAny(start, Task.Delay(TimeSpan.FromSeconds(20))));
        var refused = await Assert.ThrowsAsync<InvalidOperationException>(() => start);
        Assert.Contains("The HQ data key file '" + keyFile + "' cannot be read", refused.Message);
        Assert.Empty(Directory.GetFileSystemEntries(dataDir, "*.tmp*"));
        Directory.Delete(dataDir, true);
    }
}
