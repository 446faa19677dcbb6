/*
 * Follows an agent's progress through the three places that hold it: the manager's memory, the
 * device's own file and the HQ. Launch starts a run on a device, and SignUp, SignIn, SignOut and
 * Complete then act through the manager and settle before they return, so a test can check the
 * outcome directly. LocalFile and AtHq read the two stored copies without asking the manager. The
 * tests show that the newer copy wins at sign-in and that local progress survives a failed remote
 * write.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Gadgets.Data;
using Gadgets.Platform;
using Gadgets.Shell;

namespace Gadgets.Tests.Data;

/// <summary>
/// The data manager with the real account client against the in-process HQ over HTTP: progress files, the merge
/// at sign-in and the remote writes, across runs, devices (data folders) and agents. The device clock that stamps
/// progress and the HQ's clock are both moved by hand.
/// </summary>
public sealed class ProgressSyncTests : AccountTest
{
    /// <summary>
    /// Stands still unless a test adds to it. It is separate from hq.Clock, so progress stamps and
    /// the age of a session can be moved independently.
    /// </summary>
    DateTime deviceNow = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    readonly IDisposable deviceClock;

    /// <summary>
    /// The lambda reads the field at each call, so later changes to deviceNow take effect without
    /// installing the clock again.
    /// </summary>
    public ProgressSyncTests(HqFixture hq) : base(hq) => deviceClock = TimeStamp.UseClock(() => deviceNow);

    /// <summary>A run of the app on a device: its data folder, a fresh account client, the HQ's dependency check answered.</summary>
    DataManager Launch(string device)
    {
        string folder = Path.Combine(dataDir, device);
        Directory.CreateDirectory(folder);
        // The folder path and the account client are static, so a launch takes them over from the
        // previous run. A test that returns to a device launches it again instead of going on with
        // its old manager.
        DataFolder.Path = folder;
        HqAuth.ResetDefaultInstance();
        var data = new DataManager(folder);
        data.Start();
        Settle();
        return data;
    }

    (string Name, int[] Keycode) SignUp(DataManager data, string stem = "Agent")
    {
        string guardian = NewGuardian(), name = NewName(stem);
        data.UserSignUpRequest(guardian, Success("request"), Failure("request"));
        Run(() => Happened("request ok"), "the request");
        // Setup needs the keycode that the request mailed to the guardian, so the request must
        // have succeeded first.
        data.UserSignUpSetup(hq.MailedKeycode(guardian), name, Success("setup"), Failure("setup"));
        Run(() => Happened("setup ok"), "the setup");
        Settle();
        // SignIn stops waiting as soon as any event exists, so events left over from the sign-up
        // would end its wait too early.
        events.Clear();
        return (name, hq.MailedKeycode(guardian));
    }

    void SignIn(DataManager data, (string Name, int[] Keycode) agent)
    {
        data.UserSignIn(agent.Name, agent.Keycode, Success("sign-in"), Failure("sign-in"));
        // Waiting for either outcome lets a refused sign-in reach the assertion below, which lists
        // the events, instead of running into the time limit.
        Run(() => data.config.signedIn || events.Count > 0, "the sign-in");
        Settle();
        Assert.True(data.config.signedIn, "not signed in: " + string.Join(", ", events));
    }

    void SignOut(DataManager data)
    {
        data.UserSignOut();
        Settle();
        Assert.False(data.config.signedIn);
    }

    /// <summary>A mission completed a minute after the last change, saved as the mission manager saves it.</summary>
    void Complete(DataManager data, string mission)
    {
        // Gives the change a later stamp than anything saved before; with the clock standing
        // still, two changes would carry the same time and neither would be newer.
        deviceNow += TimeSpan.FromMinutes(1);
        data.application.completedStickerIds.Add(mission);
        data.SaveApplicationData(true);
        Settle();
    }

    ApplicationData LocalFile(string device, string uid) =>
        ApplicationData.FromNrbf(File.ReadAllBytes(Path.Combine(dataDir, device, uid + ".a00")));

    /// <summary>The agent's progress as the HQ holds it, read over a sign-in of its own (not through the client under test).</summary>
    ApplicationData? AtHq((string Name, int[] Keycode) agent)
    {
        using var http = new HttpClient { BaseAddress = new Uri(hq.BaseUrl + "/") };
        // Signs in with the e-mail address and password that the encoder derives from the agent's
        // name and keycode.
        var session = http.PostAsJsonAsync("v1/sessions", new
        {
            email = Encoding.TranslateUsernameToEmail(agent.Name),
            password = Encoding.KeycodeIndexesToString(agent.Keycode, false),
        }).GetAwaiter().GetResult();
        using var answer = JsonDocument.Parse(session.EnsureSuccessStatusCode().Content.ReadAsStringAsync().GetAwaiter().GetResult());
        string token = answer.RootElement.GetProperty("token").GetString()!, uid = answer.RootElement.GetProperty("uid").GetString()!;
        using var read = new HttpRequestMessage(HttpMethod.Get, "v1/db/users/" + uid + "/gadget-app");
        read.Headers.Authorization = new("Bearer", token);
        string json = http.Send(read).EnsureSuccessStatusCode().Content.ReadAsStringAsync().GetAwaiter().GetResult();
        // Ends the helper's own session, so that reading the HQ does not leave an extra one open
        // for the agent.
        using var end = new HttpRequestMessage(HttpMethod.Delete, "v1/sessions/current");
        end.Headers.Authorization = new("Bearer", token);
        http.Send(end);
        // The text "null" means that nothing is stored under the agent. FromJson also returns null
        // for a copy it cannot understand, and the reason is dropped here.
        return json == "null" ? null : ApplicationData.FromJson(json, out _);
    }

    int WritesSince(string line)
    {
        lock (logs)
        {
            // Counts from the last occurrence of the line, so earlier sign-ins do not matter. If
            // the line was never logged the index is -1, Skip passes over nothing and the whole
            // log is counted.
            int start = logs.FindLastIndex(l => l.message.Contains(line));
            return logs.Skip(start).Count(l => l.message.Contains("UserManager--WriteApplicationData: attempting async write"));
        }
    }

    [Fact]
    public void Sign_in_reads_the_progress_file_merges_the_remote_copy_and_each_change_is_sent()
    {
        var data = Launch("tablet");
        var agent = SignUp(data);
        string uid = data.config.uid!;
        Assert.True(data.config.signedIn);
        // A new agent's file carries the time 0 until the first real change, and up to then
        // nothing is sent to the HQ.
        Assert.Equal(0, LocalFile("tablet", uid).timeUpdated);
        Assert.Null(AtHq(agent));                                     // nothing stored, nothing sent

        Complete(data, "CODEBREAKER_FEET");
        Assert.Equal(data.application.ToJson(), AtHq(agent)!.ToJson());
        Assert.Equal(data.application.ToJson(), LocalFile("tablet", uid).ToJson());

        SignOut(data);
        SignIn(data, agent);
        // The sign-out changed neither copy, so the merge finds them equal and has nothing to
        // replace.
        Assert.True(Logged("DataManager--OnReadApplicationRemoteData: local/remote in sync"));
        Assert.Equal(["CODEBREAKER_FEET"], data.application.completedStickerIds);
        Assert.Equal(uid, data.config.uid);
    }

    [Fact]
    public void One_agent_on_two_devices_finds_the_newer_progress_at_each_sign_in_both_ways()
    {
        var tablet = Launch("tablet");
        var agent = SignUp(tablet);
        string uid = tablet.config.uid!;
        Complete(tablet, "ON_THE_TABLET");

        var laptop = Launch("laptop");
        SignIn(laptop, agent);
        Assert.Equal(["ON_THE_TABLET"], laptop.application.completedStickerIds);
        Assert.Equal(["ON_THE_TABLET"], LocalFile("laptop", uid).completedStickerIds);
        Assert.True(Logged("DataManager--OnReadApplicationRemoteData: remote more recent"));
        Assert.Equal(0, WritesSince("UserManager--SignIn: signing in"));      // the adopted copy is not sent back
        Complete(laptop, "ON_THE_LAPTOP");

        // Back on the tablet the kept sign-in comes back by itself, and the laptop's progress with it.
        tablet = Launch("tablet");
        Assert.True(tablet.config.signedIn);
        // The newer copy is adopted whole. Both missions are in it because the laptop had started
        // from the tablet's list and added its own at the end.
        Assert.Equal(["ON_THE_TABLET", "ON_THE_LAPTOP"], tablet.application.completedStickerIds);
        Assert.Equal(["ON_THE_TABLET", "ON_THE_LAPTOP"], LocalFile("tablet", uid).completedStickerIds);
        Assert.Equal(AtHq(agent)!.ToJson(), tablet.application.ToJson());
    }

    [Fact]
    public void Two_agents_on_one_device_keep_a_progress_file_each_and_the_configuration_names_the_last()
    {
        var data = Launch("tablet");
        var first = SignUp(data, "First");
        string firstUid = data.config.uid!;
        Complete(data, "FIRST_MISSION");
        SignOut(data);

        var second = SignUp(data, "Second");
        string secondUid = data.config.uid!;
        Assert.NotEqual(firstUid, secondUid);
        // The second agent must start empty; missions left in memory from the first would
        // otherwise end up in the second agent's file.
        Assert.Empty(data.application.completedStickerIds);
        Complete(data, "SECOND_MISSION");
        var onDisk = ConfigData.FromNrbf(File.ReadAllBytes(Path.Combine(dataDir, "tablet", "config.c00")));
        Assert.Equal((secondUid, second.Name, true), (onDisk.uid, onDisk.username, onDisk.signedIn));
        Assert.Equal(["FIRST_MISSION"], LocalFile("tablet", firstUid).completedStickerIds);
        Assert.Equal(["SECOND_MISSION"], LocalFile("tablet", secondUid).completedStickerIds);

        SignOut(data);
        SignIn(data, first);
        Assert.Equal((firstUid, first.Name), (data.config.uid, data.config.username));
        Assert.Equal(["FIRST_MISSION"], data.application.completedStickerIds);
        Assert.Equal(["SECOND_MISSION"], AtHq(second)!.completedStickerIds);
    }

    [Fact]
    public void Progress_made_while_the_hq_is_down_reaches_it_at_the_next_sign_in_once_it_is_back()
    {
        var data = Launch("tablet");
        var agent = SignUp(data);
        string uid = data.config.uid!;
        hq.Stop();
        try
        {
            Complete(data, "WHILE_OFFLINE");
            Assert.True(Logged("UserManager--WriteApplicationData: the progress did not reach the HQ"));
            Assert.Equal(["WHILE_OFFLINE"], LocalFile("tablet", uid).completedStickerIds);
            // Signing out has to work without the HQ, and it must not discard the progress that
            // exists only in the local file.
            SignOut(data);
        }
        finally { hq.StartAgain(); }

        // The restart alone transfers nothing; it is the sign-in below that finds the local copy
        // newer and sends it.
        Assert.Null(AtHq(agent));
        SignIn(data, agent);
        Assert.Equal(["WHILE_OFFLINE"], data.application.completedStickerIds);
        Assert.Equal(data.application.ToJson(), AtHq(agent)!.ToJson());
    }

    [Fact]
    public void A_save_before_the_first_sign_in_of_a_run_leaves_the_last_agents_progress_alone()
    {
        var data = Launch("tablet");
        var agent = SignUp(data);
        string uid = data.config.uid!;
        Complete(data, "CODEBREAKER_FEET");
        SignOut(data);

        // The next run: the configuration still names the agent; a screen records its first use before any sign-in.
        data = Launch("tablet");
        Assert.Equal(uid, data.config.uid);
        deviceNow += TimeSpan.FromMinutes(1);
        data.application.featuresUsed.Add(Features.SignIn);
        // If this save went to the file of the agent still named in the configuration, a list
        // without missions would carry a newer stamp than the HQ's copy. It would then win the
        // merge and wipe out CODEBREAKER_FEET in both places.
        data.SaveApplicationData(true);
        Settle();
        Assert.Equal(["CODEBREAKER_FEET"], LocalFile("tablet", uid).completedStickerIds);

        deviceNow += TimeSpan.FromMinutes(1);
        SignIn(data, agent);
        Assert.Equal(["CODEBREAKER_FEET"], data.application.completedStickerIds);
        Assert.Equal(["CODEBREAKER_FEET"], AtHq(agent)!.completedStickerIds);
    }

    [Fact]
    public void A_session_in_daily_use_keeps_sending_until_its_longest_lifetime_and_the_refused_write_is_sent_after_the_next_sign_in()
    {
        var data = Launch("tablet");
        var agent = SignUp(data);
        string uid = data.config.uid!;
        var longest = new Gadgets.Hq.HqLimits().SessionLongestLifetime;
        int day = 0;
        // Moves on in steps of 20 days while the next step stays below the limit. With a limit of
        // 90 days, for example, it would write on days 20, 40, 60 and 80 and leave day at 80.
        for (; TimeSpan.FromDays(day + 20) < longest; day += 20)
        {
            hq.Clock.Advance(TimeSpan.FromDays(20));
            Complete(data, "DAY_" + (day + 20));
            Assert.Equal(data.application.ToJson(), AtHq(agent)!.ToJson());
        }
        Assert.False(Logged("UserManager--WriteApplicationData: the progress did not reach the HQ"));

        // Past the longest lifetime the HQ refuses the write: the log says so, the app signs out, the file keeps it.
        hq.Clock.Advance(longest - TimeSpan.FromDays(day));
        // The clock has now advanced by exactly the longest lifetime since sign-up, so the limit
        // itself already counts as expired, however recently the session was used.
        Complete(data, "REFUSED");
        Assert.True(Logged("UserManager--WriteApplicationData: the progress did not reach the HQ"));
        Assert.False(data.config.signedIn);
        Assert.Contains("REFUSED", LocalFile("tablet", uid).completedStickerIds);
        // AtHq opens a session of its own, so it can still read the agent's data after the app's
        // session has ended.
        Assert.DoesNotContain("REFUSED", AtHq(agent)!.completedStickerIds);

        SignIn(data, agent);
        Assert.Contains("REFUSED", data.application.completedStickerIds);
        Assert.Equal(data.application.ToJson(), AtHq(agent)!.ToJson());
    }

    public override void Dispose()
    {
        deviceClock.Dispose();
        base.Dispose();
    }
}
