using System.Diagnostics;
using Npgsql;

namespace Gadgets.Hq.Tests.Support;

/// <summary>
/// A throwaway PostgreSQL server for the test run, made from the machine's own binaries (initdb + pg_ctl, as the
/// user postgres when the tests run as root) in a temp folder, listening on 127.0.0.1 only. When the binaries
/// are missing, <see cref="Unavailable"/> says why and the PostgreSQL cases are skipped with that message.
/// </summary>
public sealed class PostgresServer : IDisposable
{
    readonly string? folder;
    readonly string? binaries;
    readonly int port;
    int databases;

    public string? Unavailable { get; }

    public PostgresServer() : this(durable: false, 200, null, []) { }

    /// <summary>
    /// A server as a deployment runs it, every commit on the disk (fsync on; the tests' server goes without), for
    /// <paramref name="maxConnections"/> (every HQ node keeps a pool of up to 50), on the cores <paramref name="cpus"/> ("0-2") or any,
    /// with the server settings <paramref name="settings"/> ("name=value") on top.
    /// </summary>
    public static PostgresServer Durable(int maxConnections, string? cpus, IReadOnlyList<string> settings) => new(durable: true, maxConnections, cpus, settings);

    PostgresServer(bool durable, int maxConnections, string? cpus, IReadOnlyList<string> settings)
    {
        binaries = FindBinaries();
        if (binaries == null)
        {
            Unavailable = "PostgreSQL not found (no initdb under /usr/lib/postgresql/*/bin): the PostgreSQL store cases are skipped";
            return;
        }
        bool root = Environment.UserName == "root";
        if (root && Run("id", ["-u", "postgres"], asPostgres: false).Code != 0)
        {
            Unavailable = "PostgreSQL found but there is no user 'postgres' to run it as: the PostgreSQL store cases are skipped";
            return;
        }
        folder = Directory.CreateTempSubdirectory("hq-pg-").FullName;
        if (root) Check(Run("chown", ["postgres:", folder], asPostgres: false), "chown");
        string data = Path.Combine(folder, "data");
        Check(Run(Path.Combine(binaries, "initdb"), ["-D", data, "-A", "trust", "-U", "postgres", "-E", "UTF8", "--no-sync"], root), "initdb");
        string log = Path.Combine(folder, "server.log");
        // The free port is free only when asked; a connection made meanwhile by another test can take it as its
        // own end, and then the server cannot listen. A new port is tried then, a few times.
        for (int attempt = 1; ; attempt++)
        {
            port = LoopbackPort.Free();
            var started = Run(Path.Combine(binaries, "pg_ctl"), ["-D", data, "-l", log, "-w", "-o",
                $"-c listen_addresses=127.0.0.1 -c port={port} -c unix_socket_directories={folder} -c fsync={(durable ? "on" : "off")} -c max_connections={maxConnections}" +
                string.Concat(settings.Select(setting => " -c " + setting)),
                "start"], root, cpus);
            if (started.Code == 0) break;
            string said = File.Exists(log) ? File.ReadAllText(log) : "";
            if (attempt == 5 || !said.Contains("Address already in use", StringComparison.Ordinal)) Check((started.Code, started.Output + "\n" + said), "pg_ctl start");
        }
    }

    /// <summary>The server's main process (the postmaster, parent of every backend), for measuring what it uses.</summary>
    public int? ServerPid =>
        folder != null && File.Exists(Path.Combine(folder, "data", "postmaster.pid"))
            ? int.Parse(File.ReadLines(Path.Combine(folder, "data", "postmaster.pid")).First(), System.Globalization.CultureInfo.InvariantCulture)
            : null;

    /// <summary>A connection string to a new, empty database on the server.</summary>
    public string NewDatabase()
    {
        string name = "hq_test_" + Interlocked.Increment(ref databases) + "_" + Environment.ProcessId;
        using (var admin = new NpgsqlConnection(ConnectionString("postgres")))
        {
            admin.Open();
            using var create = new NpgsqlCommand($"CREATE DATABASE {name}", admin);
            create.ExecuteNonQuery();
        }
        return ConnectionString(name);
    }

    string ConnectionString(string database) =>
        new NpgsqlConnectionStringBuilder { Host = "127.0.0.1", Port = port, Username = "postgres", Database = database, Pooling = true, MaxPoolSize = 50 }.ToString();

    public void Dispose()
    {
        if (folder == null || binaries == null) return;
        Run(Path.Combine(binaries, "pg_ctl"), ["-D", Path.Combine(folder, "data"), "-m", "immediate", "stop"], Environment.UserName == "root");
        NpgsqlConnection.ClearAllPools();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    static string? FindBinaries()
    {
        const string root = "/usr/lib/postgresql";
        if (!Directory.Exists(root)) return null;
        return Directory.GetDirectories(root).OrderByDescending(d => d == Path.Combine(root, "15")).ThenByDescending(d => d)
            .Select(d => Path.Combine(d, "bin")).FirstOrDefault(b => File.Exists(Path.Combine(b, "initdb")));
    }

    static void Check((int Code, string Output) result, string step)
    {
        if (result.Code != 0) throw new InvalidOperationException($"PostgreSQL {step} failed ({result.Code}): {result.Output}");
    }

    static (int Code, string Output) Run(string file, string[] arguments, bool asPostgres, string? cpus = null)
    {
        string[] command = [.. cpus == null ? [] : new[] { "taskset", "-c", cpus }, .. asPostgres ? new[] { "runuser", "-u", "postgres", "--" } : [], file, .. arguments];
        var start = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in command[1..]) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        return (process.ExitCode, output.Result + error.Result);
    }
}
