/*
 * Interrupts a sign-up's setup between its steps and confirms it again with the same mailed
 * keycode. The setup sends separate PATCH calls to the account, so the rules pick one by a word in
 * its body: "email" for the rename, "displayName" for the later step. One test repeats the confirm
 * while the first is held, the other after a failure and a restart.
 */
using Gadgets.Platform;

namespace Gadgets.Tests.Data;

/// <summary>
/// A setup confirmed again: while the first confirm still runs the second waits for it (and shares its outcome),
/// and a setup that stopped half-way can be finished with the mailed symbols in a later run of the app.
/// </summary>
public sealed class SetupRetryTests(HqFixture hq) : AccountTest(hq)
{
    int[] Requested(string guardian)
    {
        user.SignUpRequest(guardian, Success("request"), Failure("request"));
        Run(() => Happened("request ok"), "the request");
        return hq.MailedKeycode(guardian);
    }

    /// <summary>
    /// Takes the lock because a list that grows while it is being counted would throw.
    /// </summary>
    int CountLogged(string fragment) { lock (logs) return logs.Count(l => l.message.Contains(fragment)); }

    [Fact]
    public void A_confirm_made_again_while_the_first_still_runs_waits_for_it_and_both_succeed_with_one_rename()
    {
        Started();
        string guardian = NewGuardian(), name = NewName("Patient Pike");
        int[] keycode = Requested(guardian);
        // The rule strikes once, so a second rename would not be held but would go through and
        // show in the log count.
        faults.Arm(HttpMethod.Patch, "/v1/accounts/me", Fault.Hold, "\"email\"");
        user.SignUpSetup(guardian, keycode, name, Success("first"), Failure("first"));
        Run(() => Logged("UserManager--ChangeUsername: User reauthenticated successfully."), "the first setup's re-authentication");
        user.SignUpSetup(guardian, keycode, name, Success("second"), Failure("second"));
        // Thirty frames give a second confirm that did not wait the chance to report.
        host.RunFrames(30);
        Assert.DoesNotContain(events, e => e.StartsWith("second", StringComparison.Ordinal));

        faults.Release();
        Run(() => Happened("first ok") && events.Any(e => e.StartsWith("second", StringComparison.Ordinal)), "both outcomes");
        Settle();
        Assert.Contains("second ok", events);
        Assert.Equal(1, CountLogged("UserManager--ChangeUsername: Email updated"));
        Assert.Equal(name, user.GetUsername());
    }

    [Fact]
    public void A_setup_that_stopped_after_the_rename_is_finished_with_the_mailed_symbols_after_a_restart()
    {
        Started();
        string guardian = NewGuardian(), name = NewName("Restarted Rook");
        int[] keycode = Requested(guardian);
        // The rename has already gone through when this call fails, which leaves the account half
        // set up.
        faults.Arm(HttpMethod.Patch, "/v1/accounts/me", Fault.Fail, "displayName");
        user.SignUpSetup(guardian, keycode, name, Success("setup"), Failure("setup"));
        Run(() => Happened("setup error ERROR\n[din]"), "the half-done setup");

        // The rule is spent by now, so the repeated setup meets no fault.
        HqAuth.ResetDefaultInstance();
        events.Clear();
        Started();
        Settle();
        user.SignUpSetup(guardian, keycode, name, Success("setup"), Failure("setup"));
        Run(() => events.Any(e => e.StartsWith("setup", StringComparison.Ordinal)), "the setup in the next run");
        Assert.Equal("setup ok", events.First(e => e.StartsWith("setup", StringComparison.Ordinal)));
        Assert.Equal(name, user.GetUsername());
    }
}
