using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Gadgets.Hq.Secrets;
using Gadgets.Hq.Storage;

namespace Gadgets.Hq.Tests;

/// <summary>
/// A child process writing progress for many clients through the store's group commit is killed (SIGKILL) at
/// random moments; every write it had answered must be in the file afterwards.
/// </summary>
public sealed class DurabilityTests : IDisposable
{
    const int Clients = 64, Kills = 6;
    readonly string folder = Directory.CreateTempSubdirectory("hq-durability-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public async Task Killed_while_writing_the_store_holds_every_write_it_had_answered()
    {
        string file = Path.Combine(folder, SqliteHqStore.FileName);
        byte[] key = RandomNumberGenerator.GetBytes(32);
        var random = new Random(20240517);
        long batches = 0, batchedWrites = 0, answered = 0;
        var seenCounts = new List<string>();
        for (int round = 0; round < Kills; round++)
        {
            var last = new int[Clients];
            // Each child counts its own batches; the last count it printed before it died is this round's.
            (long Batches, long Writes) counted = (0, 0);
            using (var child = StartWriter(file, key, "r" + round))
            {
                // Kill after a random number of answers, at a random moment inside the writes that follow.
                int killAfter = random.Next(300, 3000), seen = 0;
                while (seen < killAfter && child.StandardOutput.ReadLine() is { } line)
                {
                    if (line.StartsWith('#'))
                    {
                        counted = Counts(line);
                        continue;
                    }
                    Acknowledge(line, last);
                    seen++;
                }
                if (child.HasExited) Assert.Fail("the writer ended by itself: " + child.StandardError.ReadToEnd());
                Thread.Sleep(random.Next(0, 5));
                child.Kill();
                child.WaitForExit();
                // Answers already on their way when the kill landed count too.
                while (child.StandardOutput.ReadLine() is { } line)
                    if (line.StartsWith('#')) counted = Counts(line);
                    else Acknowledge(line, last);
            }
            answered += last.Sum();
            (batches, batchedWrites) = (batches + counted.Batches, batchedWrites + counted.Writes);
            seenCounts.Add($"{counted.Writes} in {counted.Batches}");

            await using var store = new SqliteHqStore(file, new SecretBox(key), NodeLimits.Of(new HqLimits()));
            await store.InitializeAsync();
            for (int c = 0; c < Clients; c++)
            {
                string? stored = await store.ReadNodeAsync($"users/r{round}-{c}/gadget-app");
                int n = stored == null ? 0 : System.Text.Json.JsonDocument.Parse(stored).RootElement.GetProperty("n").GetInt32();
                // Each client waits for its answer before its next write, so at most the one after it may be there too.
                Assert.InRange(n, last[c], last[c] + 1);
            }
        }
        Assert.True(answered >= Kills * 300, $"only {answered} writes answered");
        // The writes went through in batches: fewer commits than writes.
        Assert.True(batches > 0 && batchedWrites > 2 * batches,
            $"{batchedWrites} writes in {batches} batches (by round: {string.Join(", ", seenCounts)})");
    }

    static (long Batches, long Writes) Counts(string line)
    {
        var counts = line[2..].Split(' ');
        return (long.Parse(counts[0], CultureInfo.InvariantCulture), long.Parse(counts[1], CultureInfo.InvariantCulture));
    }

    static void Acknowledge(string line, int[] last)
    {
        var parts = line.Split(' ');
        int client = int.Parse(parts[0], CultureInfo.InvariantCulture), n = int.Parse(parts[1], CultureInfo.InvariantCulture);
        Assert.Equal(last[client] + 1, n);
        last[client] = n;
    }

    static Process StartWriter(string file, byte[] key, string prefix)
    {
        string writer = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Gadgets.HqCrashWriter.exe" : "Gadgets.HqCrashWriter");
        var start = new ProcessStartInfo(writer) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { file, Convert.ToHexString(key), Clients.ToString(CultureInfo.InvariantCulture), prefix }) start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }
}
