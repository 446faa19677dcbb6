using System.Diagnostics;

namespace Gadgets.Hq.Tests.Support;

/// <summary>
/// One HQ node as its own process (the built Gadgets.Hq.dll beside these tests), on a loopback port, as a
/// deployment runs it: PostgreSQL and the data key from the environment, client addresses from the balancer.
/// It can be killed outright, told to stop, and started again on the same port; the log of its last run is kept.
/// </summary>
public sealed class HqNodeProcess(string name, int port, string dataDir, string postgres, string dataKey, IEnumerable<string> extraArguments, string? cpus = null)
    : IDisposable
{
    readonly string[] command = ["dotnet", Path.Combine(AppContext.BaseDirectory, "Gadgets.Hq.dll"), "--data-dir", dataDir,
        "--urls", "http://127.0.0.1:" + port, "--trust-forwarded-for", .. extraArguments];
    readonly Dictionary<string, string> environment = new() { ["GADGETS_HQ_POSTGRES"] = postgres, ["GADGETS_HQ_DATA_KEY"] = dataKey };
    ChildProcess? process;

    public string Name { get; } = name;
    public int Port { get; } = port;
    public string Url => "http://127.0.0.1:" + Port;
    public int Pid => process?.Pid ?? 0;
    public bool Running => process is { Running: true };
    public string Log => process?.Log ?? "";

    public void Start()
    {
        if (Running) throw new InvalidOperationException(Name + " is running");
        process?.Dispose();
        process = new ChildProcess(command, environment, cpus);
    }

    /// <summary>Waits until the node answers its health check itself (not through the balancer).</summary>
    public async Task WaitUntilServingAsync(TimeSpan patience)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < patience)
        {
            if (!Running) throw new InvalidOperationException($"{Name} exited ({process!.ExitCode}):\n{Log}");
            try
            {
                using var answer = await http.GetAsync(Url + "/v1/health");
                if (answer.IsSuccessStatusCode) return;
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            await Task.Delay(100);
        }
        throw new TimeoutException($"{Name} did not start serving within {patience.TotalSeconds} s:\n{Log}");
    }

    /// <summary>kill -9: no chance to finish anything. Returns once the process is gone.</summary>
    public void Kill()
    {
        process!.Signal("KILL");
        process.WaitForExitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();
    }

    /// <summary>SIGTERM, as a service manager stops a node.</summary>
    public void Terminate() => process!.Signal("TERM");

    public Task<int> WaitForExitAsync(TimeSpan patience) => process!.WaitForExitAsync(patience);

    public void Dispose() => process?.Dispose();
}
