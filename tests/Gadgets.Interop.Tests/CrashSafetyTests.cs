/*
 * Checks that a record file stays whole when its writer is killed. Each round starts a saver on
 * the remaining record numbers, reads the numbers it prints as acknowledged saves, kills it after
 * a random count and loads the file. The number found there decides where the next saver starts,
 * so the rounds share one file and go on until record 999 is in it.
 */
using System.Diagnostics;
using Gadgets.CrashSaver;
using Gadgets.Data;
using Gadgets.Platform;

namespace Gadgets.Interop.Tests;

using ApplicationData = Gadgets.Data.ApplicationData;

/// <summary>A child process saving progress is killed (SIGKILL) at random moments; the file must always hold a whole record.</summary>
public sealed class CrashSafetyTests : IDisposable
{
    const int Saves = 1000;
    readonly string folder = Directory.CreateTempSubdirectory("gadgets-crash-").FullName;

    public CrashSafetyTests() => Log.ToConsole = false;
    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Killed_mid_save_the_file_is_always_the_last_or_the_previous_record()
    {
        string file = Path.Combine(folder, "agent.a00");
        // The fixed seed repeats the same counts and delays on each run, though process timing
        // still varies.
        var random = new Random(20180101);
        int next = 0, kills = 0;
        while (next < Saves)
        {
            using var child = StartSaver(file, next, Saves - 1);
            var acknowledged = new List<int>();
            // Between 1 and 59 acknowledgements; the upper bound is exclusive.
            int killAfter = random.Next(1, 60);
            while (acknowledged.Count < killAfter && child.StandardOutput.ReadLine() is { } line) acknowledged.Add(int.Parse(line, System.Globalization.CultureInfo.InvariantCulture));
            bool finished = child.HasExited;
            if (!finished)
            {
                // land the kill anywhere inside the following save, not only between two
                var spin = Stopwatch.StartNew();
                // Under 3 ms, waited out by spinning because a sleep is too coarse for so short a
                // time.
                double delayMs = random.NextDouble() * 3;
                while (spin.Elapsed.TotalMilliseconds < delayMs) Thread.SpinWait(50);
                child.Kill();
                kills++;
            }
            // Lines printed before the kill may still be in the pipe. They have to be counted too,
            // or lastAcknowledged would be too low and the range check below would fail wrongly.
            child.WaitForExit();
            while (child.StandardOutput.ReadLine() is { } line) acknowledged.Add(int.Parse(line, System.Globalization.CultureInfo.InvariantCulture));

            ApplicationData? saved = RecordFile.Load(file, ApplicationData.FromNrbf, "CrashSafetyTests");
            Assert.NotNull(saved);
            // With nothing acknowledged, the record of the round before must still be there. For
            // example, if 40 to 52 were acknowledged, the file may hold 52 or 53; with 53, the
            // next round starts at 54.
            int lastAcknowledged = acknowledged.Count > 0 ? acknowledged[^1] : next - 1;
            // the save under way when the process died may or may not have been renamed into place
            Assert.InRange(saved.timeUpdated, lastAcknowledged, lastAcknowledged + 1);
            // The right number is not enough: the whole content must match that record, which
            // rules out a mix of two saves.
            Assert.Equal(SavedRecords.Number(saved.timeUpdated).ToJson(), saved.ToJson());
            next = saved.timeUpdated + 1;
        }
        // Guards against a run in which the savers mostly finished by themselves and the test
        // proved little.
        Assert.True(kills >= 10, $"only {kills} kills");
        Assert.False(File.Exists(file + RecordFile.CorruptSuffix));
    }

    static Process StartSaver(string file, int first, int last)
    {
        // The arguments are the file and the first and last record numbers; the saver is expected
        // beside the test binaries.
        string saver = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Gadgets.CrashSaver.exe" : "Gadgets.CrashSaver");
        var start = new ProcessStartInfo(saver) { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(file);
        start.ArgumentList.Add(first.ToString(System.Globalization.CultureInfo.InvariantCulture));
        start.ArgumentList.Add(last.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return Process.Start(start)!;
    }
}
