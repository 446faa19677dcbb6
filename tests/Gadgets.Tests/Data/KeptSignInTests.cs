/*
 * Plays several runs of the app over one data folder, with the kept session in a JSON file there.
 * NextRun drops the default HqAuth and starts a new client, whose check of the kept sign-in is a
 * GET of the account. The tests hold or fail chosen calls through faults to fix the order in which
 * answers land, then compare the recorded events, the current user, the session file and the HQ's
 * own view of the old token. Holds and rules for a start-up call must be in place before NextRun.
 */
using System.Net;
using System.Text.Json;
using Gadgets.Platform;

namespace Gadgets.Tests.Data;

/// <summary>
/// A sign-in kept from an earlier run comes back only when the HQ confirms it, and never over a sign-in or
/// sign-out that the child started meanwhile; answers meant for an agent who is no longer signed in change nothing.
/// </summary>
public sealed class KeptSignInTests(HqFixture hq) : AccountTest(hq)
{
    string SessionFile => Path.Combine(dataDir, "hq-session.json");

    /// <summary>
    /// Parsed anew at each use, so it tells whose session is on disk at that moment; it throws when
    /// no file is there.
    /// </summary>
    string KeptUid => JsonDocument.Parse(File.ReadAllText(SessionFile)).RootElement.GetProperty("Uid").GetString()!;
    string KeptToken => JsonDocument.Parse(File.ReadAllText(SessionFile)).RootElement.GetProperty("Token").GetString()!;

    /// <summary>Whether the HQ still takes the token (asked directly, past the client under test).</summary>
    HttpStatusCode HqAnswersTo(string token)
    {
        // A client of its own bypasses the faults handler, so no hold, rule or outage touches this
        // question.
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, hq.BaseUrl + "/v1/accounts/me");
        request.Headers.Authorization = new("Bearer", token);
        return http.Send(request).StatusCode;
    }

    /// <summary>The app closes and starts again: a new client over the same data folder, a kept sign-in in it.</summary>
    void NextRun()
    {
        // The events are cleared before the new start, so that what a test then reads belongs to
        // the new run alone.
        HqAuth.ResetDefaultInstance();
        events.Clear();
        Started();
    }

    /// <summary>
    /// Both orders of the two answers must end alike: true lets the check's answer land first,
    /// false the sign-in's.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_sign_in_started_while_the_kept_one_is_checked_wins_and_the_kept_session_ends(bool checkAnsweredFirst)
    {
        Started();
        var other = SignedUpAgent("Other");
        string otherUid = user.GetUserId();
        user.SignOut();
        SignedUpAgent("Kept");
        // Read now, because the later sign-in replaces the session in the file.
        string keptToken = KeptToken;

        var check = faults.Hold(HttpMethod.Get, "/v1/accounts/me");
        var signIn = faults.Hold(HttpMethod.Post, "/v1/sessions");
        NextRun();
        Run(() => check.Arrived, "the kept sign-in's check");
        user.SignIn(other.Name, other.Keycode, Success("sign-in"), Failure("sign-in"));
        Run(() => signIn.Arrived, "the sign-in");
        if (checkAnsweredFirst)
        {
            check.Release();
            // The held sign-in still counts as in flight, so 1 means the check has ended, and an
            // empty queue that its follow-up on the main thread has run.
            Run(() => HqTask.InFlight == 1 && MainThreadQueue.Count == 0, "the check answered");
            signIn.Release();
        }
        else
        {
            signIn.Release();
            Run(() => events.Count > 0, "the sign-in answered");
            check.Release();
        }
        Settle();

        Assert.Equal(["signed-in " + otherUid], events);
        Assert.Equal(otherUid, HqAuth.DefaultInstance.CurrentUser?.UserId);
        Assert.Equal(otherUid, KeptUid);
        // Unauthorized shows that the kept session was ended at the HQ, not merely forgotten on
        // the device.
        Assert.Equal(HttpStatusCode.Unauthorized, HqAnswersTo(keptToken));
    }

    [Fact]
    public void Quitting_during_setup_keeps_no_sign_in_and_the_next_run_finishes_the_setup_with_the_mailed_symbols()
    {
        Started();
        string guardian = NewGuardian(), name = NewName("Quitter");
        user.SignUpRequest(guardian, Success("request"), Failure("request"));
        Run(() => Happened("request ok"), "the request");
        int[] keycode = hq.MailedKeycode(guardian);
        // The PATCH comes after the sign-in to the prepared account, so holding it stops the setup
        // where a user exists but the setup is unfinished.
        var rename = faults.Hold(HttpMethod.Patch, "/v1/accounts/me");
        user.SignUpSetup(guardian, keycode, name, Success("setup"), Failure("setup"));
        Run(() => rename.Arrived && HqAuth.DefaultInstance.CurrentUser != null, "the sign-in to the prepared account");
        Assert.False(File.Exists(SessionFile), "the prepared account's session was kept for the next run");

        // The rename is still held here, as if the app had closed in the middle of it.
        NextRun();
        Settle();
        Assert.DoesNotContain(events, e => e.StartsWith("signed-in", StringComparison.Ordinal));
        Assert.Null(HqAuth.DefaultInstance.CurrentUser);

        // The same mailed keycode is used again, without a new request.
        user.SignUpSetup(guardian, keycode, name, Success("setup"), Failure("setup"));
        Run(() => Happened("setup ok"), "the setup finished in the next run");
        Assert.Equal(name, user.GetUsername());
        Assert.True(File.Exists(SessionFile));
    }

    [Fact]
    public void A_kept_sign_in_comes_back_only_once_the_hq_confirms_it()
    {
        Started();
        SignedUpAgent("Kept");
        string keptUid = user.GetUserId();

        // The HQ is up but cannot answer the check: the kept sign-in waits for a run in which it can.
        faults.Arm(HttpMethod.Get, "/v1/accounts/me", Fault.Fail);
        NextRun();
        Settle();
        Assert.True(faults.Struck);
        Assert.Empty(events);
        Assert.Null(HqAuth.DefaultInstance.CurrentUser);

        // The armed rule struck once and is spent, so this run's check reaches the HQ. That it
        // succeeds proves the failed check left the session file in place.
        NextRun();
        Run(() => events.Count > 0, "the kept sign-in");
        Assert.Equal(["signed-in " + keptUid], events);

        // Unreachable again, and the child signs in as somebody else: only that sign-in's error is heard.
        faults.Unreachable = true;
        NextRun();
        user.SignIn("Somebody Else", [1, 2, 3, 4], Success("sign-in"), Failure("sign-in"));
        Run(() => events.Count > 0, "the sign-in's outcome");
        Settle();
        // The kept sign-in's failed check adds no event of its own.
        Assert.Equal(["sign-in error CONNECTION ERROR!"], events);
        Assert.Null(HqAuth.DefaultInstance.CurrentUser);
        Assert.Equal("anonymous", user.GetUserId());
    }

    [Fact]
    public void A_kept_sign_in_the_hq_could_not_check_ends_when_the_child_signs_in_as_somebody_else()
    {
        Started();
        var other = SignedUpAgent("Other");
        string otherUid = user.GetUserId();
        user.SignOut();
        SignedUpAgent("Kept");
        string keptToken = KeptToken;

        // The check gets a server error, so the new run begins with nobody signed in while the
        // kept session is still alive at the HQ.
        faults.Arm(HttpMethod.Get, "/v1/accounts/me", Fault.Fail);
        NextRun();
        Settle();
        Assert.True(faults.Struck);
        user.SignIn(other.Name, other.Keycode, Success("sign-in"), Failure("sign-in"));
        Run(() => events.Count > 0, "the sign-in");
        Settle();

        Assert.Equal(["signed-in " + otherUid], events);
        Assert.Equal(otherUid, KeptUid);
        // The kept token was valid until the other agent signed in; that sign-in has to end it as
        // well as replace the file.
        Assert.Equal(HttpStatusCode.Unauthorized, HqAnswersTo(keptToken));
    }

    [Fact]
    public void Answers_for_an_agent_who_is_no_longer_signed_in_change_nothing()
    {
        Started();
        var first = SignedUpAgent("First");
        string firstUid = user.GetUserId();
        user.SignOut();
        var second = SignedUpAgent("Second");
        string secondUid = user.GetUserId();
        user.SignOut();
        events.Clear();

        // A hold takes one matching call, so the second agent's keycode read later passes freely.
        var firstKeycode = faults.Hold(HttpMethod.Get, "/emoji-password");
        user.SignIn(first.Name, first.Keycode, Success("sign-in"), Failure("sign-in"));
        Run(() => firstKeycode.Arrived, "the first agent's keycode read");
        var firstProgress = faults.Hold(HttpMethod.Get, "/gadget-app");
        user.ReadApplicationSaveData(_ => events.Add("progress read"));
        Run(() => firstProgress.Arrived, "the first agent's progress read");

        // The first agent's session is still alive at the HQ when its answers come back.
        var firstSignOut = faults.Hold(HttpMethod.Delete, "/v1/sessions/current");
        // Signing in over the first agent signs that one out, and the held DELETE keeps the old
        // session valid, so the late reads are answered properly rather than refused.
        user.SignIn(second.Name, second.Keycode, Success("sign-in"), Failure("sign-in"));
        Run(() => Happened("signed-in " + secondUid) && user.dbPassword != null, "the second sign-in and its keycode");
        firstKeycode.Release();
        firstProgress.Release();
        // The one call left in flight is the held sign-out; both late answers have been handled by
        // then.
        Run(() => HqTask.InFlight == 1 && MainThreadQueue.Count == 0, "the first agent's answers");
        firstSignOut.Release();
        Settle();

        // No "progress read" appears, and the keycode below is still the second agent's.
        Assert.Equal(["signed-in " + firstUid, "signed-out", "signed-in " + secondUid], events);
        Assert.Equal(second.Keycode, user.GetDbPasswordAsKeycodeIndexes());
    }
}
