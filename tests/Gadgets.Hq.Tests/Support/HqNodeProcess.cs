using System.Diagnostics;
using System.Text;

namespace Gadgets.Hq.Tests.Support;

/// <summary>
/// One HQ node as its own process (the built Gadgets.Hq.dll beside these tests), on a loopback port, as a
/// deployment runs it: PostgreSQL and the data key from the environment, client addresses from the balancer.
/// It can be killed outright, told to stop, and started again on the same port. Its log lines are kept.
/// </summary>
public sealed class HqNodeProcess : IDisposable
{
    readonly string[] arguments;
    readonly Dictionary<string, string> environment;
    readonly string? cpus;
    readonly StringBuilder log = new();
    Process? process;

    public HqNodeProcess(string name, int port, string dataDir, string postgres, string dataKey, IEnumerable<string> extraArguments, string? cpus = null)
    {
        Name = name;
        Port = port;
        this.cpus = cpus;
        arguments = [Path.Combine(AppContext.BaseDirectory, "Gadgets.Hq.dll"), "--data-dir", dataDir, "--urls", Url, "--trust-forwarded-for", .. extraArguments];
        environment = new() { ["GADGETS_HQ_POSTGRES"] = postgres, ["GADGETS_HQ_DATA_KEY"] = dataKey };
    }

    public string Name { get; }
    public int Port { get; }
    public string Url => "http://127.0.0.1:" + Port;
    public int Pid => process?.Id ?? 0;
    public bool Running => process is { HasExited: false };

    public string Log
    {
        get { lock (log) return log.ToString(); }
    }

    public void Start()
    {
        if (Running) throw new InvalidOperationException(Name + " is running");
        string[] command = [.. cpus == null ? [] : new[] { "taskset", "-c", cpus }, "dotnet", .. arguments];
        var start = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in command[1..]) start.ArgumentList.Add(a);
        foreach (var (key, value) in environment) start.Environment[key] = value;
        process?.Dispose();
        process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => Keep(e.Data);
        process.ErrorDataReceived += (_, e) => Keep(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    void Keep(string? line)
    {
        if (line != null) lock (log) log.AppendLine(line);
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
            await Task.Delay(100);
        }
        throw new TimeoutException($"{Name} did not start serving within {patience.TotalSeconds} s:\n{Log}");
    }

    /// <summary>kill -9: no chance to finish anything.</summary>
    public void Kill()
    {
        Signal("KILL");
        process!.WaitForExit();
    }

    /// <summary>SIGTERM, as a service manager stops a node.</summary>
    public void Terminate() => Signal("TERM");

    public async Task<int> WaitForExitAsync(TimeSpan patience)
    {
        using var timeout = new CancellationTokenSource(patience);
        await process!.WaitForExitAsync(timeout.Token);
        return process.ExitCode;
    }

    void Signal(string signal)
    {
        using var kill = Process.Start("kill", ["-" + signal, Pid.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    public void Dispose()
    {
        if (Running) Kill();
        process?.Dispose();
    }
}
