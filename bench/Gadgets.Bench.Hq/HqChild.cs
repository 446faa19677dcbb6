using System.Diagnostics;
using Gadgets.Hq;
using Gadgets.Platform;

namespace Gadgets.Bench.Hq;

/// <summary>
/// The HQ under load, in a process of its own so that its resident memory is its own: this program started again
/// with --serve. The child says its address on its first line of output and stops when its input closes; a line
/// "collector" on its input is answered with the collector's figures so far (see <see cref="CollectorAsync"/>).
/// It runs with the garbage collector settings of the Gadgets.Hq exe.
/// </summary>
public sealed class HqChild : IAsyncDisposable
{
    readonly Process process;

    HqChild(Process process, string baseUrl, string store, string collector)
    {
        this.process = process;
        BaseUrl = baseUrl;
        Store = store;
        Collector = collector;
    }

    public string BaseUrl { get; }
    public string Store { get; }
    /// <summary>The garbage collector the child runs with, as it says.</summary>
    public string Collector { get; }
    public int Id => process.Id;

    /// <summary>
    /// The child's side. The quota and the read bound stay at their defaults. The per-client buckets are off, as
    /// every client is on loopback; each client still speaks from an address of its own (X-Forwarded-For, which
    /// the HQ takes from a proxy on loopback), as it would behind a load balancer.
    /// </summary>
    public static async Task<int> ServeAsync(string dataDir, string? postgres)
    {
        var options = new HqOptions
        {
            DataDir = dataDir,
            PostgresConnection = postgres,
            TrustForwardedFor = true,
            Limits = new HqLimits().WithoutClientBuckets(),
        };
        await using var hq = await HqServer.StartAsync(options, GadgetSettings.Load());
        string collector = (System.Runtime.GCSettings.IsServerGC ? "server" : "workstation") + " GC, conserving memory at "
            + (Environment.GetEnvironmentVariable("DOTNET_GCConserveMemory") ?? "0");
        Console.Out.WriteLine(hq.BaseUrl + "\t" + hq.Store + "\t" + collector);
        Console.Out.Flush();
        while (await Console.In.ReadLineAsync() is { } asked)
        {
            if (asked != CollectorQuestion) continue;
            Console.Out.WriteLine(CollectorQuestion + "\t" + CollectorFigures.Now().Line);
            Console.Out.Flush();
        }
        return 0;
    }

    const string CollectorQuestion = "collector";

    /// <summary>The child's collector figures now: its total pause time and its collections so far.</summary>
    public async Task<CollectorFigures> CollectorAsync()
    {
        await process.StandardInput.WriteLineAsync(CollectorQuestion);
        await process.StandardInput.FlushAsync();
        while (await process.StandardOutput.ReadLineAsync() is { } line)
            if (line.StartsWith(CollectorQuestion + "\t", StringComparison.Ordinal)) return CollectorFigures.Parse(line[(CollectorQuestion.Length + 1)..]);
        throw new InvalidOperationException("the HQ child ended before it answered");
    }

    public static async Task<HqChild> StartAsync(string dataDir, string? postgres)
    {
        var start = AsTheHqRuns(["--serve", dataDir, .. postgres == null ? Array.Empty<string>() : ["--postgres", postgres]]);
        var process = Process.Start(start)!;
        string line = await process.StandardOutput.ReadLineAsync() ?? throw new InvalidOperationException("the HQ child ended before it listened");
        string[] parts = line.Split('\t');
        return new HqChild(process, parts[0], parts[1], parts[2]);
    }

    /// <summary>This program started again with these arguments, under the collector settings of the Gadgets.Hq exe.</summary>
    public static ProcessStartInfo AsTheHqRuns(IEnumerable<string> arguments)
    {
        string self = Environment.ProcessPath!;
        var start = new ProcessStartInfo(self) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(HqChild).Assembly.Location);
        foreach (string a in arguments) start.ArgumentList.Add(a);
        // The collector settings of the Gadgets.Hq exe (its project file): workstation, conserving memory.
        start.Environment["DOTNET_gcServer"] = "0";
        start.Environment["DOTNET_GCConserveMemory"] = "7";
        return start;
    }

    /// <summary>The child's resident memory now (VmRSS), in bytes.</summary>
    public long ResidentBytes()
    {
        string status = $"/proc/{process.Id}/status";
        if (File.Exists(status))
            foreach (string line in File.ReadLines(status))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture) * 1024;
        process.Refresh();
        return process.WorkingSet64;
    }

    /// <summary>The processor time the child has used so far (user and system, all its threads).</summary>
    public TimeSpan ProcessorTime()
    {
        process.Refresh();
        return process.TotalProcessorTime;
    }

    public async ValueTask DisposeAsync()
    {
        process.StandardInput.Close();
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try { await process.WaitForExitAsync(wait.Token); }
        catch (OperationCanceledException) { process.Kill(entireProcessTree: true); }
        process.Dispose();
    }
}
