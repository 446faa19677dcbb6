/*
 * Runs a real DataManager on a temporary folder with a frozen clock and compares what it holds in
 * memory, what it wrote to disk and what it logged. Most tests go through Started and then
 * OnUserSignIn, which without an HQ gives the uid "anonymous" and so the progress file
 * anonymous.a00. HQ answers are played by calling the manager's own callbacks with the reply.
 * Settings, clock and log listener are process-wide, so the constructor replaces them and Dispose
 * puts them back or lets them go.
 */
using Gadgets.Data;
using Gadgets.Platform;
using Gadgets.Shell;

namespace Gadgets.Tests.Data;

public sealed class DataManagerTests : IDisposable
{
    static readonly DateTime Now = new(2025, 6, 1, 12, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// The stamp expected wherever a record is marked with the current time; worked out from Now
    /// itself, so it does not depend on the clock being frozen yet.
    /// </summary>
    readonly int now = TimeStamp.SecondsSince1stJan2018(Now);
    readonly string folder = Directory.CreateTempSubdirectory("gadgets-data-").FullName;
    readonly IDisposable clock;
    readonly List<string> lines = [];
    /// <summary>
    /// Taken while the instance is built; the tests never await, so they go on logging from this
    /// same thread.
    /// </summary>
    readonly int thread = Environment.CurrentManagedThreadId;
    /// <summary>
    /// Field initialisers run before the constructor's body, so this still holds the settings from
    /// before the test replaced them.
    /// </summary>
    readonly GadgetSettings settingsBefore = GadgetSettings.Current;

    public DataManagerTests()
    {
        // The deployment's settings, whichever test ran before in this process (the process starts with none).
        GadgetSettings.Current = TestSettings.Shipped();
        Log.ToConsole = false;
        // The account client's encoding reads the deployment settings: the shipped ones, whatever an earlier test left.
        GadgetSettings.Current = TestSettings.Shipped();
        // Frozen for the whole test, so stamps can be compared exactly; disposing the handle ends
        // it.
        clock = TimeStamp.UseClock(() => Now);
        Log.Written += Listen;
    }

    public void Dispose()
    {
        Log.Written -= Listen;
        clock.Dispose();
        GadgetSettings.Current = settingsBefore;
        Directory.Delete(folder, recursive: true);
    }

    // other tests log in parallel: keep only this test's lines
    void Listen(LogLevel level, string line) { if (Environment.CurrentManagedThreadId == thread) lines.Add(line); }

    DataManager Started()
    {
        var data = new DataManager(folder);
        data.Start();
        return data;
    }

    string ConfigPath => Path.Combine(folder, "config.c00");

    [Fact]
    public void First_start_writes_a_fresh_configuration_and_stamps_the_change()
    {
        DataManager data = Started();
        Assert.Contains($"DataManager--LoadConfigData: load '{ConfigPath}' not found, creating empty config", lines);
        // Read back from the file and not from the manager, so it proves the fresh configuration
        // was written.
        ConfigData onDisk = ConfigData.FromNrbf(File.ReadAllBytes(ConfigPath));
        Assert.True(onDisk.audioOn);
        Assert.Null(onDisk.uid);
        Assert.True(data.propertiesUpdated > 0, "the start moved no change stamp");
    }

    [Fact]
    public void Every_save_moves_the_change_stamp_even_within_one_second_of_the_clock()
    {
        DataManager data = Started();
        int before = data.propertiesUpdated;
        data.SaveConfigData();
        int afterFirst = data.propertiesUpdated;
        data.SaveConfigData();
        // The clock stands still here, so a stamp copied from it would repeat; each save must move
        // it strictly upwards for a reader comparing stamps to notice the change.
        Assert.True(before < afterFirst && afterFirst < data.propertiesUpdated,
            $"two saves at one clock second left the stamp at {before}, {afterFirst}, {data.propertiesUpdated}");
    }

    [Fact]
    public void A_stored_sign_in_loads_signed_out_in_memory_only()
    {
        // audioOn is false because a fresh configuration has it true: finding false later proves
        // this record was loaded and not replaced.
        File.WriteAllBytes(ConfigPath, new ConfigData { uid = "u1", username = "Agent", signedIn = true, audioOn = false }.ToNrbf());
        DataManager data = Started();
        Assert.False(data.config.signedIn);
        Assert.Equal("Agent", data.config.username);
        Assert.False(data.config.audioOn);
        // The file still says signed in, so the start changed the flag in memory without saving
        // it.
        Assert.True(ConfigData.FromNrbf(File.ReadAllBytes(ConfigPath)).signedIn);
    }

    [Fact]
    public void An_unreadable_configuration_is_kept_aside_and_replaced_by_a_fresh_one()
    {
        File.WriteAllText(ConfigPath, "not a record");
        DataManager data = Started();
        // The broken text survives under the suffix, which frees the path; the load then goes on
        // as if there had been no file, hence the same "not found" line as on a first start.
        Assert.Equal("not a record", File.ReadAllText(ConfigPath + RecordFile.CorruptSuffix));
        Assert.Contains(lines, l => l.EndsWith("not found, creating empty config", StringComparison.Ordinal));
        Assert.True(data.config.audioOn);
        Assert.True(ConfigData.FromNrbf(File.ReadAllBytes(ConfigPath)).audioOn);
    }

    [Fact]
    public void Sign_in_saves_the_account_signed_in_and_creates_its_progress_file()
    {
        DataManager data = Started();
        data.OnUserSignIn();
        Assert.True(data.config.signedIn);
        Assert.True(ConfigData.FromNrbf(File.ReadAllBytes(ConfigPath)).signedIn);
        string progress = Path.Combine(folder, data.config.uid + ".a00");
        // A new progress file carries stamp 0, so a copy from the HQ with any positive stamp
        // counts as newer and wins.
        Assert.Equal(0, ApplicationData.FromNrbf(File.ReadAllBytes(progress)).timeUpdated);
        Assert.Contains(lines, l => l.StartsWith("DataManager--LoadApplicationData: load'", StringComparison.Ordinal) && l.EndsWith("' not found, creating empty application data", StringComparison.Ordinal));

        data.OnUserSignOut();
        Assert.False(ConfigData.FromNrbf(File.ReadAllBytes(ConfigPath)).signedIn);
        // Signing out clears only the flag; the uid stays in the configuration, still naming the
        // progress file.
        Assert.NotNull(data.config.uid);
    }

    [Fact]
    public void Without_a_uid_nothing_is_written_and_a_uid_cannot_leave_the_folder()
    {
        DataManager data = Started();
        data.OnUserSignIn();                         // no HQ here: the account is "anonymous"
        string file = Path.Combine(folder, "anonymous.a00");
        byte[] before = File.ReadAllBytes(file);
        data.config.uid = null;                      // as a screen does when another agent name is typed
        data.application.completedStickerIds.Add("CODEBREAKER_FEET");
        data.SaveApplicationData(true);
        // Compared byte for byte: the sticker added in memory must not reach the previous agent's
        // file once the uid is gone.
        Assert.Equal(before, File.ReadAllBytes(file));
        // Just config.c00 and anonymous.a00: the save without a uid made no file under some other
        // name either.
        Assert.Equal(2, Directory.GetFiles(folder).Length);

        // The path is compared as text and not resolved: a uid of "a/b" used as it stands would
        // give the parent folder/a, and "../../escape" would give folder/../.., so both would
        // fail. The empty uid must still yield a path in the folder.
        foreach (string uid in new[] { "../../escape", "a/b", "..", "" })
            Assert.Equal(folder, Path.GetDirectoryName(data.ApplicationFile(uid)));
        // Letters, digits, a hyphen and an underscore pass through unchanged, so ordinary uids
        // keep readable file names.
        Assert.Equal(Path.Combine(folder, "plain-UID_1.a00"), data.ApplicationFile("plain-UID_1"));
    }

    [Fact]
    public void An_updated_save_stamps_sends_and_writes_the_record()
    {
        DataManager data = Started();
        data.OnUserSignIn();
        data.application.completedStickerIds.Add("CODEBREAKER_FEET");
        data.SaveApplicationData(true);
        Assert.Equal(now, data.application.timeUpdated);
        Assert.Contains(lines, l => l.StartsWith("UserManager--WriteApplicationData", StringComparison.Ordinal));
        // Compared as JSON, since the record read back is another object; this covers the lists as
        // well as the stamp.
        Assert.Equal(data.application.ToJson(), ApplicationData.FromNrbf(File.ReadAllBytes(Path.Combine(folder, "anonymous.a00"))).ToJson());
    }

    /// <summary>
    /// Each row is a label, the HQ's reply and the branch of the switch that checks it. The local
    /// copy has stamp 1000, so 2000 loses to nothing and is taken, 500 is older and the local one
    /// is sent, and 1000 changes nothing. The rows with 9999 would win by their stamp, but a reply
    /// that cannot be read in full is dropped in full.
    /// </summary>
    public static TheoryData<string, string?, string> MergeCases() => new()
    {
        { "remote newer", Remote(2000), "remote" },
        { "local newer", Remote(500), "restamped" },
        { "equal", Remote(1000), "unchanged" },
        { "absent (null)", null, "restamped" },
        { "absent (empty)", "", "restamped" },
        { "garbage text", "{\"timeUpdated\":9999,", "ignored" },
        { "not an object", "[1,2,3]", "ignored" },
        { "newer but a list of the wrong type", "{\"timeUpdated\":9999,\"completedStickerIds\":\"all\"}", "ignored" },
        { "newer but a stamp of the wrong type", "{\"timeUpdated\":\"9999\"}", "ignored" },
    };

    /// <summary>
    /// Its mission and feature differ from the local record's, so a result mixed from both copies
    /// would show up in the comparison.
    /// </summary>
    static string Remote(int stamp) =>
        new ApplicationData { timeUpdated = stamp, completedStickerIds = ["REMOTE_MISSION"], featuresUsed = ["Home"] }.ToJson();

    [Theory]
    [MemberData(nameof(MergeCases))]
    public void The_newer_copy_wins_as_a_whole(string name, string? json, string outcome)
    {
        DataManager data = Started();
        data.OnUserSignIn();
        data.application = new ApplicationData { timeUpdated = 1000, completedStickerIds = ["LOCAL_MISSION"] };
        // Passing false writes the record with its stamp left at 1000; true would set it to the
        // current time and spoil the comparison.
        data.SaveApplicationData(false);
        string file = Path.Combine(folder, "anonymous.a00");
        string local = data.application.ToJson();
        // Cleared after the set-up, so what is found in the log below comes from the merge alone.
        lines.Clear();

        data.OnReadApplicationRemoteData(json);

        string onDisk = ApplicationData.FromNrbf(File.ReadAllBytes(file)).ToJson();
        bool sent = lines.Any(l => l.StartsWith("UserManager--WriteApplicationData", StringComparison.Ordinal));
        switch (outcome)
        {
            case "remote":
                // Equality with the whole reply means the local mission is gone: the newer copy
                // replaces the older and the lists are not joined.
                Assert.Equal(json, data.application.ToJson());
                Assert.Equal(json, onDisk);
                Assert.False(sent, name);
                Assert.Contains("DataManager--OnReadApplicationRemoteData: remote more recent + (2000)", lines);
                break;
            case "restamped":
                // The local missions stay, but the stamp moves from 1000 to the present, in memory
                // and on file, as the record is sent.
                Assert.Equal(now, data.application.timeUpdated);
                Assert.Equal(["LOCAL_MISSION"], data.application.completedStickerIds);
                Assert.Equal(data.application.ToJson(), onDisk);
                Assert.True(sent, name);
                // Nothing at HQ yet: the stamped local changes go there now.
                Assert.Contains(string.IsNullOrEmpty(json)
                    ? "DataManager--OnReadApplicationRemoteData: no remote copy, sending the local one (1000)"
                    : "DataManager--OnReadApplicationRemoteData: local more recent (1000)", lines);
                break;
            case "unchanged":
                Assert.Equal(local, data.application.ToJson());
                Assert.Equal(local, onDisk);
                Assert.False(sent, name);
                // The whole log is compared, so an equal stamp leads to this one line and no save
                // or send that logs.
                Assert.Equal(["DataManager--OnReadApplicationRemoteData: local/remote in sync"], lines);
                break;
            case "ignored":
                Assert.Equal(local, data.application.ToJson());
                Assert.Equal(local, onDisk);
                Assert.False(sent, name);
                Assert.Single(lines, l => l.StartsWith("DataManager--OnReadApplicationRemoteData: remote copy not understood", StringComparison.Ordinal));
                break;
        }
    }

    [Fact]
    public void A_finished_name_change_stores_the_account_and_calls_the_screen_back()
    {
        DataManager data = Started();
        // Emptied so that the uid found on file afterwards must have been stored by the name
        // change.
        data.config.uid = null;
        data.config.username = "Old Name";
        int called = 0;
        data.UserChangeUsername("New Name", () => called++, _ => { });
        // Called by hand in place of the HQ's answer; it stores the account and then runs the
        // callback handed over with the new name.
        data.OnChangeUsernameSuccess();
        Assert.Equal(1, called);
        ConfigData onDisk = ConfigData.FromNrbf(File.ReadAllBytes(ConfigPath));
        Assert.NotNull(onDisk.uid);
        Assert.Equal(data.config.username, onDisk.username);
        Assert.Contains("DataManager--OnUserUpdate: post user update actions", lines);
    }

    [Fact]
    public void A_refused_agents_progress_file_stays_until_another_agent_signs_in_and_stays_for_the_same_agent()
    {
        // Not started, because marking and forgetting copies needs only the folder. The three
        // bytes written next are no valid record, which does not matter: only whether the files
        // exist is checked.
        var data = new DataManager(folder);
        foreach (string uid in new[] { "deleted", "reset", "sister" }) File.WriteAllBytes(data.ApplicationFile(uid), [1, 2, 3]);
        // A refusal marks the copy and deletes nothing yet, since the same agent may come back and
        // need it.
        data.OnSignInRefused("deleted");
        data.OnSignInRefused("reset");
        data.OnSignInRefused("never-here");   // no file: nothing to mark

        // Three rules meet here: the agent signing in keeps its copy although it was marked, the
        // other marked copy goes, and sister's stays because it was never marked. The marks
        // themselves are cleared too.
        data.ForgetRefusedCopies("reset");   // the reset agent signs in again with its new keycode
        Assert.True(File.Exists(data.ApplicationFile("reset")));
        Assert.False(File.Exists(data.ApplicationFile("deleted")));
        Assert.True(File.Exists(data.ApplicationFile("sister")));
        Assert.Empty(Directory.GetFiles(folder, "*.refused"));

        // The reset agent's mark went with its sign-in, so its copy now outlives the sign-in of
        // another agent.
        data.ForgetRefusedCopies("sister");   // nothing marked any more: nothing goes
        Assert.True(File.Exists(data.ApplicationFile("reset")));
        Assert.False(File.Exists(data.ApplicationFile("never-here")));
    }
}
