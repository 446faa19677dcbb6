/*
 * Puts oversized, endless, piped or broken files where the app looks for its own, then calls the
 * real loaders and checks what they return, what they log and what is left in the folder. Each
 * test has its own temporary folder, and those that go through the app's data folder point
 * DataFolder.Path at it before loading. Listen gathers the log lines from construction until
 * Dispose, so a count of warnings covers the whole test.
 */
using Gadgets.Data;
using Gadgets.Platform;

namespace Gadgets.Tests.Data;

/// <summary>
/// The app's own files read within a bound that fits what each holds: a huge file, or a link to an endless device,
/// is unreadable (kept aside where the app keeps such files) with one log line, never read into memory; a broken
/// record kept aside keeps the copies kept before; and the data folder with what is written in it is its owner's only.
/// </summary>
public sealed class BoundedFileTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("gadgets-bounded-").FullName;
    readonly List<string> warnings = [];

    public BoundedFileTests()
    {
        Log.ToConsole = false;
        Log.Written += Listen;
    }

    void Listen(LogLevel level, string line)
    {
        // Info lines are left out, so the counts see only what was logged at another level. The
        // lock keeps the list whole if lines arrive from several threads.
        if (level != LogLevel.Info) lock (warnings) warnings.Add(line);
    }

    public void Dispose()
    {
        // The event is static: a listener left on it would keep this instance alive and go on
        // hearing later tests.
        Log.Written -= Listen;
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>A sparse file of <paramref name="bytes"/>: it takes no disk, but says its length.</summary>
    static void Huge(string path, long bytes)
    {
        using var file = new FileStream(path, FileMode.Create);
        file.SetLength(bytes);
    }

    /// <summary>
    /// In octal these are 600 for a file (read 4 + write 2) and 700 for a folder, which needs
    /// execute to be entered.
    /// </summary>
    const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite, OwnerOnlyFolder = OwnerOnlyFile | UnixFileMode.UserExecute;
    /// <summary>
    /// 3 * 1,073,741,824 = 3,221,225,472 bytes, more than one byte array can hold. The L matters:
    /// the same shift on an int would come out negative.
    /// </summary>
    const long ThreeGigabytes = 3L << 30;

    [Fact]
    public void A_kept_session_of_gigabytes_is_read_as_none_with_one_line_and_kept_aside_so_the_next_sign_in_reads_nothing()
    {
        DataFolder.Path = folder;
        string session = Path.Combine(folder, HqSessionFile.FileName);
        Huge(session, ThreeGigabytes);
        Assert.Null(HqSessionFile.Load("http://127.0.0.1:5180"));
        Assert.Single(warnings, w => w.StartsWith("HqAuth--LoadSession:", StringComparison.Ordinal));
        Assert.False(File.Exists(session));
        // The full length shows the file was moved as it was, neither cut short nor copied in
        // part.
        Assert.Equal(ThreeGigabytes, new FileInfo(session + RecordFile.CorruptSuffix).Length);
        // With the file out of the way the second load finds none, so the count of warnings stays
        // at one.
        Assert.Null(HqSessionFile.Load("http://127.0.0.1:5180"));
        Assert.Single(warnings, w => w.StartsWith("HqAuth--LoadSession:", StringComparison.Ordinal));
    }

    [SkippableTheory]
    [InlineData("huge")]
    [InlineData("endless device")]
    public void Preferences_of_gigabytes_or_linked_to_an_endless_device_start_afresh_with_one_line(string kind)
    {
        string preferences = Path.Combine(folder, "preferences.json");
        if (kind == "huge") Huge(preferences, ThreeGigabytes);
        else
        {
            Skip.IfNot(File.Exists("/dev/zero"), "no /dev/zero here");
            // The device reports a length of zero yet never ends, so a check of the length alone
            // would let it through.
            File.CreateSymbolicLink(preferences, "/dev/zero");
        }
        DataFolder.Path = folder;
        // Preferences are held process-wide, so they must be read again from the folder just set.
        Preferences.Reload();
        // 7 is only the fallback passed in here; getting it back means no stored value was found.
        Assert.Equal(7, Preferences.GetInt("TavoTransition", 7));
        Assert.Single(warnings, w => w.StartsWith("Preferences--Load:", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void A_settings_file_that_is_a_fifo_is_refused_at_once()
    {
        Skip.If(OperatingSystem.IsWindows(), "no FIFOs in a Windows folder");
        string settings = Path.Combine(folder, "gadgets.settings.json");
        Fifo.Make(settings);
        // Opening a FIFO for reading normally blocks until a writer opens it, so a loader that
        // just opened the path could stall the whole run.
        Assert.IsType<InvalidDataException>(Fifo.WithoutHanging([settings], () => Record.Exception(() => GadgetSettings.Load(settings))));
    }

    [Fact]
    public void Each_broken_record_kept_aside_keeps_the_copies_before_it_up_to_a_bound()
    {
        string path = Path.Combine(folder, "config.c00");
        for (int i = 1; i <= RecordFile.MaxKeptCopies + 2; i++)
        {
            File.WriteAllText(path, "broken " + i);
            // Write times one minute apart give the copies a clear age, whatever the resolution of
            // the file system's clock.
            File.SetLastWriteTimeUtc(path, new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddMinutes(i));
            Assert.Null(RecordFile.Load(path, ConfigData.FromNrbf, "Test--Load"));
        }
        // Both sides are sorted by text, so the check is on which copies are left and not on how
        // they are named.
        var kept = Directory.GetFiles(folder, "config.c00.corrupt*").Select(File.ReadAllText).Order().ToList();
        // The two oldest made room for the two newest.
        Assert.Equal(Enumerable.Range(3, RecordFile.MaxKeptCopies).Select(i => "broken " + i).Order(), kept);
    }

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_data_folder_and_what_the_app_writes_in_it_are_the_owners_only()
    {
        Skip.If(OperatingSystem.IsWindows(), "no file modes on Windows");
        // Opened to group and others first (octal 755), so the mode checked below can only come
        // from setting DataFolder.Path.
        File.SetUnixFileMode(folder, OwnerOnlyFolder | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        DataFolder.Path = folder;
        Assert.Equal(folder, DataFolder.Path);
        Assert.Equal(OwnerOnlyFolder, File.GetUnixFileMode(folder));

        string config = DataFolder.Combine("config.c00");
        RecordFile.Save(config, new ConfigData { uid = "u1", username = "Agent" }.ToNrbf());
        Assert.Equal(OwnerOnlyFile, File.GetUnixFileMode(config));
        string log = DataFolder.Combine("gadgets.log");
        Log.AttachFile(log);
        Log.DetachFile();
        Assert.Equal(OwnerOnlyFile, File.GetUnixFileMode(log));
    }
}
