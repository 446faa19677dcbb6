/*
 * Puts the store of a running HQ out of reach, checks the answers, gives the store back and checks
 * the recovery, once with a SQLite file and once with a PostgreSQL database. Each test signs an
 * agent up while the store still works, since the later sign-ins need an account that exists. The
 * two helpers are a pair: BackAgainAsync expects the exact number of requests
 * AnsweredAsAnOutageAsync had refused, so each runs once per HQ, in that order, with no other
 * request in between.
 */
using System.Net;
using Gadgets.Hq.Storage;
using Gadgets.Hq.Tests.Support;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Gadgets.Hq.Tests;

/// <summary>
/// A store that cannot be reached or written is answered as such: 503 "store-unavailable" with Retry-After, a health
/// check that fails (so a balancer takes the node out), one log line when the outage starts and one with the count
/// when it ends; and when the store is back, everything works again.
/// </summary>
public sealed class StoreOutageTests(PostgresServer postgres) : IClassFixture<PostgresServer>
{
    static async Task AnsweredAsAnOutageAsync(TestHq hq, Agent agent)
    {
        // Five sign-ins and the health check below make the 6 requests that BackAgainAsync looks
        // for in the log; a change to this count must change that text too.
        for (int i = 0; i < 5; i++)
        {
            var refused = await hq.Http.SignIn(agent.Email, agent.Keycode);
            Assert.True(refused.Status == HttpStatusCode.ServiceUnavailable, refused.Status + " " + refused.Body);
            Assert.Equal("store-unavailable", refused.Error);
            Assert.Equal(TimeSpan.FromSeconds(10), refused.Headers.RetryAfter?.Delta);
        }
        var health = await hq.Http.Health();
        Assert.Equal((HttpStatusCode.ServiceUnavailable, "store-unavailable"), (health.Status, health.Text("status")));
        Assert.Equal(TimeSpan.FromSeconds(10), health.Headers.RetryAfter?.Delta);
    }

    static async Task BackAgainAsync(TestHq hq, Agent agent)
    {
        Assert.Equal("ok", (await hq.Http.Health()).Text("status"));
        Assert.Equal(HttpStatusCode.OK, (await hq.Http.SignIn(agent.Email, agent.Keycode)).Status);
        // Assert.Single fails on a second match as well as on none, so six refused requests must
        // have left one line, not six.
        Assert.Single(hq.Logs.Lines, l => l.Contains("HqServer--Store: the store cannot be reached or written", StringComparison.Ordinal));
        Assert.Single(hq.Logs.Lines, l => l.Contains("HqServer--Store: the store is back; 6 request(s) were answered 503 meanwhile", StringComparison.Ordinal));
        Assert.DoesNotContain(hq.Logs.Lines, l => l.Contains("HqServer--Request:", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_sqlite_file_that_cannot_be_opened_is_answered_503_and_the_health_check_fails_until_it_is_back()
    {
        await using var hq = await TestHq.StartAsync();
        var agent = await Agents.SignUpAsync(hq, TestHq.NewGuardian(), Agents.UniqueName("Outage Agent"));
        string file = Path.Combine(hq.DataDir, SqliteHqStore.FileName), aside = Path.Combine(hq.DataDir, "elsewhere");
        Directory.CreateDirectory(aside);
        // The store's file goes; a folder takes its place, so no connection opens until the file is back.
        SqliteConnection.ClearAllPools();
        // SQLite may hold committed rows in the -wal file, so it moves along with the main file;
        // left behind, the agent's account could be missing afterwards.
        foreach (string suffix in new[] { "", "-wal", "-shm" })
            if (File.Exists(file + suffix)) File.Move(file + suffix, Path.Combine(aside, SqliteHqStore.FileName + suffix));
        Directory.CreateDirectory(file);

        await AnsweredAsAnOutageAsync(hq, agent);

        // Deletes only an empty folder, and has to come before the moves because the folder holds
        // the file's name.
        Directory.Delete(file);
        foreach (string moved in Directory.GetFiles(aside)) File.Move(moved, Path.Combine(hq.DataDir, Path.GetFileName(moved)));
        await BackAgainAsync(hq, agent);
    }

    [SkippableFact]
    public async Task A_postgresql_database_that_takes_no_connections_is_answered_503_until_it_takes_them_again()
    {
        Skip.If(postgres.Unavailable != null, postgres.Unavailable);
        string connection = postgres.NewDatabase();
        string database = new NpgsqlConnectionStringBuilder(connection).Database!;
        await using var hq = await TestHq.StartAsync(postgres: connection);
        var agent = await Agents.SignUpAsync(hq, TestHq.NewGuardian(), Agents.UniqueName("Outage Agent"));
        // Admin commands connect to the "postgres" database, as the one under test will refuse
        // connections, and without pooling, so no admin session outlives its command.
        var admin = new NpgsqlConnectionStringBuilder(connection) { Database = "postgres", Pooling = false }.ConnectionString;
        async Task Admin(string sql)
        {
            await using var c = new NpgsqlConnection(admin);
            await c.OpenAsync();
            await using var command = new NpgsqlCommand(sql, c);
            await command.ExecuteNonQueryAsync();
        }
        await Admin($"ALTER DATABASE {database} ALLOW_CONNECTIONS false");
        // ALLOW_CONNECTIONS false stops new connections only; sessions already open would go on
        // serving the HQ. Ending them after the ban keeps them from being replaced.
        await Admin($"SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = '{database}'");

        await AnsweredAsAnOutageAsync(hq, agent);

        await Admin($"ALTER DATABASE {database} ALLOW_CONNECTIONS true");
        await BackAgainAsync(hq, agent);
    }
}
