/*
 * Puts FIFOs and folders where the app expects its record, preference and session files, then
 * loads and saves through RecordFile, Preferences and HqSessionFile. Opening a FIFO to read can
 * block until a writer appears, so the reads run inside Fifo.WithoutHanging. Each test works in a
 * temporary folder of its own that Dispose deletes. The preference and session tests must first
 * point the static DataFolder.Path at that folder, and Preferences must then be reloaded. The last
 * two tests cover temporary files: those of a failed save and those left by a process that is
 * gone.
 */
using Gadgets.Data;
using Gadgets.Platform;

namespace Gadgets.Tests.Data;

/// <summary>
/// Things other than files where the app keeps its records: a FIFO or a folder is read like an unreadable
/// record and kept aside, a save never leaves its temporary file behind, and stale ones go at start.
/// </summary>
public sealed class SpecialFileTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("gadgets-special-").FullName;
    /// <summary>
    /// Save takes ready bytes and does not parse them, so this one configuration also serves for
    /// agent.a00, and the saved file can be compared byte for byte.
    /// </summary>
    static readonly byte[] Record = new ConfigData { uid = "u1", username = "Agent" }.ToNrbf();

    public SpecialFileTests() => Log.ToConsole = false;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// GetFiles lists plain files in the top folder only, so a folder with a matching name would
    /// not show up here.
    /// </summary>
    string[] TemporaryFiles() => Directory.GetFiles(folder, "*.tmp-*");

    [SkippableFact]
    public void A_fifo_in_place_of_a_record_reads_as_unreadable_at_once_and_is_kept_aside_at_load_and_at_save()
    {
        Skip.If(OperatingSystem.IsWindows(), "no FIFOs in a Windows folder");
        string path = Path.Combine(folder, "config.c00");
        Fifo.Make(path);
        Assert.Null(Fifo.WithoutHanging([path], () => RecordFile.Load(path, ConfigData.FromNrbf, "Test--Load")));
        Assert.False(File.Exists(path));
        Assert.True(File.Exists(path + RecordFile.CorruptSuffix));

        // The load moved the first FIFO aside, so the path is free for a second one. This time the
        // save meets it, with the first aside name already taken.
        Fifo.Make(path);
        RecordFile.Save(path, Record);
        Assert.Equal(Record, File.ReadAllBytes(path));
        Assert.Empty(TemporaryFiles());
    }

    [SkippableFact]
    public void A_fifo_in_place_of_the_preferences_reads_as_none_at_once_and_a_preference_set_takes_its_place()
    {
        Skip.If(OperatingSystem.IsWindows(), "no FIFOs in a Windows folder");
        string preferences = Path.Combine(folder, "preferences.json");
        Fifo.Make(preferences);
        DataFolder.Path = folder;
        Preferences.Reload();
        // Getting the fallback 7 back shows that nothing was read from the FIFO.
        Assert.Equal(7, Fifo.WithoutHanging([preferences], () => Preferences.GetInt("TavoTransition", 7)));
        Preferences.SetInt("TavoTransition", 1);
        // Reloading drops the values in memory, so the 1 below has to come from the file that
        // replaced the FIFO.
        Preferences.Reload();
        Assert.Equal(1, Preferences.GetInt("TavoTransition"));
    }

    [Fact]
    public void A_folder_in_place_of_the_preferences_keeps_a_preference_set_for_the_run_and_fails_nothing()
    {
        string preferences = Path.Combine(folder, "preferences.json");
        Directory.CreateDirectory(preferences);
        DataFolder.Path = folder;
        Preferences.Reload();
        Preferences.SetInt("TavoTransition", 1);
        // No reload comes in between: the folder still holds the place of the file, so the value
        // lives in memory only.
        Assert.Equal(1, Preferences.GetInt("TavoTransition"));
        Assert.True(Directory.Exists(preferences));
        Assert.Empty(TemporaryFiles());
    }

    [SkippableFact]
    public void A_fifo_in_place_of_the_kept_sign_in_reads_as_none_at_once()
    {
        Skip.If(OperatingSystem.IsWindows(), "no FIFOs in a Windows folder");
        string session = Path.Combine(folder, HqSessionFile.FileName);
        Fifo.Make(session);
        DataFolder.Path = folder;
        Assert.Null(Fifo.WithoutHanging([session], () => HqSessionFile.Load("http://127.0.0.1:5180")));
    }

    [Fact]
    public void A_folder_in_place_of_a_record_is_kept_aside_and_the_save_takes_its_place_without_leaving_a_temporary_file()
    {
        string path = Path.Combine(folder, "agent.a00");
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "inside.txt"), "kept");
        Assert.Null(RecordFile.Load(path, ConfigData.FromNrbf, "Test--Load"));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(path + RecordFile.CorruptSuffix, "inside.txt")));

        // Frees the aside name and puts a new folder in the way, so that now the save has to move
        // it, not the load.
        Directory.Delete(path + RecordFile.CorruptSuffix, recursive: true);
        Directory.CreateDirectory(path);
        // The first save meets the folder, the next two a plain file, so both ways of taking the
        // place are checked for leftovers.
        for (int save = 0; save < 3; save++) RecordFile.Save(path, Record);
        Assert.Equal(Record, File.ReadAllBytes(path));
        Assert.True(Directory.Exists(path + RecordFile.CorruptSuffix));
        Assert.Empty(TemporaryFiles());
    }

    [Fact]
    public void A_save_that_cannot_take_the_place_removes_its_temporary_file()
    {
        // A folder in the way whose places aside are all taken by other folders: none can move.
        string path = Path.Combine(folder, "agent.a00");
        Directory.CreateDirectory(Path.Combine(path, "a"));
        // Copy 1 has the bare suffix, later ones add "-2", "-3" and so on up to MaxKeptCopies.
        // Each holds a folder, so none is empty.
        for (int n = 1; n <= RecordFile.MaxKeptCopies; n++)
            Directory.CreateDirectory(Path.Combine(path + RecordFile.CorruptSuffix + (n == 1 ? "" : "-" + n), "b"));
        Assert.ThrowsAny<IOException>(() => RecordFile.Save(path, Record));
        Assert.Empty(TemporaryFiles());
        Assert.True(Directory.Exists(Path.Combine(path, "a")));
    }

    [Fact]
    public void Stale_temporary_files_of_the_app_are_removed_and_everything_else_is_kept()
    {
        const int gone = 1 << 30;   // above any process id the system hands out
        int alive = Environment.ProcessId;
        string[] stale = [$"agent.a00.tmp-{gone}-1", $"config.c00.tmp-{gone}-14", $"preferences.json.tmp-{gone}-3"];
        // Each name misses the stale form of process id and counter: a process still running,
        // three numbers, a letter for the id, no counter, or no temporary ending at all.
        string[] kept = [$"agent.a00.tmp-{alive}-1", "notes.tmp-1-2-3", "agent.a00.tmp-x-1", $"agent.a00.tmp-{gone}", "agent.a00", "hq-data.key.tmp-" + gone];
        foreach (string name in stale.Concat(kept)) File.WriteAllText(Path.Combine(folder, name), "x");
        // The name fits the stale form, but it is a folder, and only files may go.
        Directory.CreateDirectory(Path.Combine(folder, $"folder.tmp-{gone}-1"));

        DataFolder.RemoveStaleTemporaryFiles(folder);

        foreach (string name in stale) Assert.False(File.Exists(Path.Combine(folder, name)), name);
        foreach (string name in kept) Assert.True(File.Exists(Path.Combine(folder, name)), name);
        Assert.True(Directory.Exists(Path.Combine(folder, $"folder.tmp-{gone}-1")));
    }
}
