/*
 * Runs the account client through whole flows against the in-process HQ: sign-up, sign-in,
 * renaming, keycode change, progress record, restart and the offline branch. Operations report
 * through callbacks and through the signed-in and signed-out handlers, which all write to one
 * events list, so comparing that list checks both what was reported and in which order. Started
 * has to come before any operation, and Run lets frames pass until an outcome is there. Tests
 * clear the list between steps and call Settle where a late report would matter.
 */
using Gadgets.Data;
using Gadgets.Platform;

namespace Gadgets.Tests.Data;

/// <summary>
/// Entries in events read "signed-in" with the user id, "signed-out", or a callback's label
/// followed by "ok" or by "error" and the message. Keycodes are arrays of symbol indexes, kept in
/// range here by taking them modulo 16.
/// </summary>
public sealed class UserManagerFlowTests(HqFixture hq) : AccountTest(hq)
{
    [Fact]
    public void A_setup_renames_the_prepared_account_signs_the_agent_in_then_reports_success()
    {
        Started();
        string guardian = NewGuardian(), name = NewName("Silver K. Falcon");
        user.SignUpRequest(guardian, Success("request"), Failure("request"));
        Run(() => Happened("request ok"));
        Assert.Equal(["signed-out", "request ok"], events);   // the request account's sign-out, reported with the handlers back
        int[] keycode = hq.MailedKeycode(guardian);

        // Moving each index up by one, with 15 wrapping to 0, gives a keycode that is valid in
        // form but wrong in every place. The right one must still work after this refusal.
        user.SignUpVerification(guardian, [.. keycode.Select(k => (k + 1) % 16)], Success("verify"), Failure("verify"));
        Run(() => Happened("verify error INVALID CODE"));
        user.SignUpVerification(guardian, keycode, Success("verify"), Failure("verify"));
        Run(() => Happened("verify ok"));
        events.Clear();

        user.SignUpSetup(guardian, keycode, name, Success("setup"), Failure("setup"));
        Run(() => Happened("setup ok"));
        string uid = user.GetUserId();
        // The sign-in is reported before the setup's own success, and only once, although the
        // setup also signs in to the prepared account before renaming it.
        Assert.Equal(["signed-in " + uid, "setup ok"], events);
        Assert.Equal(name, user.GetUsername());
        Assert.Equal(Encoding.TranslateUsernameToEmail(name), HqAuth.DefaultInstance.CurrentUser!.Email);
        // The old address is left out of this message; a later rename logs both the old and the
        // new one.
        Assert.True(Logged("UserManager--ChangeUsername: Email updated (-> '" + Encoding.TranslateUsernameToEmail(name) + "')"));
        // The keycode in its text form must not reach the log.
        Assert.False(Logged(Encoding.KeycodeIndexesToString(keycode, false)));
        // The stored keycode is fetched separately after the sign-in, so it may still be missing
        // when the setup reports success.
        Run(() => user.dbPassword != null, "the stored keycode read");
        Assert.Equal(keycode, user.GetDbPasswordAsKeycodeIndexes());

        string? username = null;
        // Reads the node from the database itself, so the check does not rest on the name the
        // client holds.
        HqDatabase.GetInstance("").RootReference.Child("users").Child(uid).Child("username").GetValueAsync()
            .ContinueWithOnMainThread(t => username = t.Result.Value as string);
        Run(() => username != null);
        Assert.Equal(name, username);

        // The agent signs in again with the name in any spelling and the mailed symbols.
        user.SignOut();
        events.Clear();
        // "Silver K. Falcon" becomes "SILVER-K.-FALCON" here, and both spellings must lead to the
        // same account address.
        user.SignIn(name.ToUpperInvariant().Replace(" ", "-"), keycode, Success("sign-in"), Failure("sign-in"));
        Run(() => events.Count > 0);
        Assert.Equal(["signed-in " + uid], events);
    }

    /// <summary>
    /// With the 41-character local part below, 162 needs one full 63-character label and 254 needs
    /// three.
    /// </summary>
    [Theory]
    [InlineData(162)]
    [InlineData(254)]
    public void A_long_guardian_address_that_the_hq_takes_gives_a_sign_up_that_can_be_finished(int length)
    {
        Started();
        string guardian = GuardianOfLength(length), name = NewName("Long Mail");
        Assert.Equal(length, guardian.Length);
        user.SignUpRequest(guardian, Success("request"), Failure("request"));
        // Waits for either outcome, so a refusal shows up in the next assertion instead of running
        // into the time limit.
        Run(() => events.Any(e => e.StartsWith("request", StringComparison.Ordinal)), "the request");
        Assert.Contains("request ok", events);
        int[] keycode = hq.MailedKeycode(guardian);

        user.SignUpVerification(guardian, keycode, Success("verify"), Failure("verify"));
        Run(() => events.Any(e => e.StartsWith("verify", StringComparison.Ordinal)), "the verification");
        user.SignUpSetup(guardian, keycode, name, Success("setup"), Failure("setup"));
        Run(() => events.Any(e => e.StartsWith("setup", StringComparison.Ordinal)), "the setup");
        Settle();
        // The request and the verification each report a sign-out before their success; only the
        // setup leaves the agent signed in.
        Assert.Equal(["signed-out", "request ok", "signed-out", "verify ok", "signed-in " + user.GetUserId(), "setup ok"], events);
        Assert.Equal(name, user.GetUsername());
    }

    /// <summary>A valid address of exactly <paramref name="length"/> characters (labels of at most 63), unique to the test.</summary>
    static string GuardianOfLength(int length)
    {
        // Nine characters plus 32 hex digits make 41. With the @ and the 11 of the base domain the
        // shortest possible result is 53; a smaller length gives a negative count below and
        // throws.
        string local = "guardian." + Guid.NewGuid().ToString("N");
        string domain = "example.org";
        while (length - local.Length - 1 - domain.Length > 64) domain = new string('d', 63) + "." + domain;
        // Each pass of the loop uses up 64 characters, a label and its dot, and stops with 1 to 64
        // to fill. For 162: 109 are missing, one pass leaves 45, and 44 letters and a dot fill
        // them.
        int rest = length - local.Length - 1 - domain.Length;
        // A label needs at least one letter and its dot, so a single missing character goes to the
        // local part instead.
        if (rest > 1) domain = new string('e', rest - 1) + "." + domain;
        else local += new string('l', rest);
        return local + "@" + domain;
    }

    [Fact]
    public void A_wrong_keycode_reports_a_connection_error_and_no_sign_in()
    {
        Started();
        var (name, keycode) = SignedUpAgent();
        user.SignOut();
        events.Clear();
        // The result differs from the real keycode in every place: mirrored places could only
        // match if adding 3 twice gave 0 modulo 16. For example, [1, 2, 3, 4] becomes [7, 6, 5,
        // 4].
        user.SignIn(name, [.. keycode.Reverse().Select(k => (k + 3) % 16)], Success("sign-in"), Failure("sign-in"));
        Run(() => events.Count > 0);
        // Gives a sign-in report that might follow the error time to arrive before the list is
        // compared.
        Settle();
        Assert.Equal(["sign-in error CONNECTION ERROR!"], events);
        Assert.DoesNotContain(events, e => e.StartsWith("signed-in", StringComparison.Ordinal) || e == "sign-in ok");
    }

    [Fact]
    public void A_taken_agent_name_at_setup_is_unavailable_and_leaves_the_app_signed_out()
    {
        Started();
        var (taken, _) = SignedUpAgent("Taken");
        user.SignOut();
        string guardian = NewGuardian();
        user.SignUpRequest(guardian, Success("request"), Failure("request"));
        Run(() => Happened("request ok"));
        events.Clear();

        // The lower-case spelling shows that a name counts as taken whatever its capitals.
        user.SignUpSetup(guardian, hq.MailedKeycode(guardian), taken.ToLowerInvariant(), Success("setup"), Failure("setup"));
        Run(() => events.Any(e => e.StartsWith("setup", StringComparison.Ordinal)));
        Settle();
        // The error is reported first and the sign-out of the prepared account after it, the
        // reverse of a request that succeeds.
        Assert.Equal(["setup error AGENT NAME UNAVAILABLE", "signed-out"], events);
        Assert.Null(HqAuth.DefaultInstance.CurrentUser);
    }

    [Fact]
    public void A_request_the_hq_refuses_is_an_invalid_email_and_leaves_the_handlers_detached_until_the_next_sign_out()
    {
        Started();
        var (name, keycode) = SignedUpAgent();
        user.SignOut();
        events.Clear();
        // The client detaches its handlers for a request. This refusal leaves them detached, which
        // the steps below make visible.
        user.SignUpRequest("not an address", Success("request"), Failure("request"));
        Run(() => events.Count > 0);
        Assert.Equal(["request error INVALID EMAIL"], events);

        // A sign-in made meanwhile is recorded but reported to nobody.
        bool done = false;
        // Goes to the auth object directly, so nothing but the client's state handler could report
        // this sign-in.
        HqAuth.DefaultInstance.SignInWithEmailAndPasswordAsync(Encoding.TranslateUsernameToEmail(name), Encoding.KeycodeIndexesToString(keycode, false))
            .ContinueWithOnMainThread(_ => done = true);
        Run(() => done);
        Assert.Equal(["request error INVALID EMAIL"], events);
        // Attaches the handlers again and reports at once; no frame runs before the assertion.
        user.SignOut();
        Assert.Equal(["request error INVALID EMAIL", "signed-out"], events);
    }

    [Fact]
    public void A_keycode_change_needs_the_stored_keycode_and_takes_effect_at_once()
    {
        Started();
        var (name, keycode) = SignedUpAgent();
        // A keycode change reauthenticates with dbPassword, so a wrong value there fails at the
        // first call even though the agent is signed in.
        user.dbPassword = Encoding.KeycodeIndexesToString([9, 9, 9, 9], false);   // not the account's password
        user.ChangeKeycode([4, 3, 2, 1], Success("change"), Failure("change"));
        Run(() => events.Count > 0);
        Assert.Equal(["change error ERROR\n[caf]"], events);

        user.dbPassword = Encoding.KeycodeIndexesToString(keycode, false);
        events.Clear();
        user.ChangeKeycode([4, 3, 2, 1], Success("change"), Failure("change"));
        Run(() => events.Count > 0);
        Assert.Equal(["change ok"], events);
        // The client's own copy has to follow the change, since the next change would
        // reauthenticate with it.
        Assert.Equal([4, 3, 2, 1], user.GetDbPasswordAsKeycodeIndexes());

        user.SignOut();
        events.Clear();
        // Signing in with the new keycode shows that the HQ took it, not just the client.
        user.SignIn(name, [4, 3, 2, 1], Success("sign-in"), Failure("sign-in"));
        Run(() => events.Any(e => e.StartsWith("signed-in", StringComparison.Ordinal)));
        Run(() => user.dbPassword != null);
        Assert.Equal([4, 3, 2, 1], user.GetDbPasswordAsKeycodeIndexes());
    }

    [Fact]
    public void A_name_change_moves_the_address_display_name_and_username_node()
    {
        Started();
        var (oldName, keycode) = SignedUpAgent();
        string newName = NewName("Epic Fox Wizard");
        user.ChangeUsername(newName, false, Success("rename"), Failure("rename"));
        Run(() => events.Count > 0);
        Assert.Equal(["rename ok"], events);
        Assert.Equal(newName, user.GetUsername());
        Assert.True(Logged("UserManager--ChangeUsername: Email updated ('" + Encoding.TranslateUsernameToEmail(oldName) + "' -> '" + Encoding.TranslateUsernameToEmail(newName) + "')"));
        Assert.True(Logged("UserManager--ChangeUsername: /users/<UID>/username updated ('" + newName + "')"));

        user.SignOut();
        events.Clear();
        // The sign-in address is derived from the name, so after the rename the old name leads to
        // no account, and the error is the same as for a wrong keycode.
        user.SignIn(oldName, keycode, Success("old"), Failure("old"));
        Run(() => events.Count > 0);
        Assert.Equal(["old error CONNECTION ERROR!"], events);
    }

    [Fact]
    public void The_progress_record_is_written_and_read_back_and_an_absent_one_reads_as_null()
    {
        Started();
        SignedUpAgent();
        // Null is a real answer here, so a marker text stands for a callback that has not run yet.
        string? read = "unset";
        user.ReadApplicationSaveData(json => read = json);
        Run(() => read != "unset");
        Assert.Null(read);

        user.WriteApplicationData("{\"timeUpdated\":123,\"completedStickerIds\":[\"CODEBREAKER_FEET\"]}");
        // The write takes no callback, so Settle is what lets it finish before the read.
        Settle();
        read = "unset";
        user.ReadApplicationSaveData(json => read = json);
        Run(() => read != "unset");
        Assert.Equal("{\"timeUpdated\":123,\"completedStickerIds\":[\"CODEBREAKER_FEET\"]}", read);
    }

    [Fact]
    public void A_read_of_the_stored_keycode_that_finds_nothing_keeps_it_and_a_failed_one_clears_it()
    {
        Started();
        var (name, keycode) = SignedUpAgent();
        string kept = Encoding.KeycodeIndexesToString(keycode, false);
        // One round per case: an empty answer must leave the known keycode alone, while a failed
        // read must set it to null.
        foreach (var (fault, expected) in new[] { (Fault.AnswerNull, kept), (Fault.Fail, (string?)null) })
        {
            user.SignOut();
            // Set after the sign-out, so the value is certain when the next sign-in starts its
            // read.
            user.dbPassword = kept;
            // Armed before the sign-in, because the read of the stored keycode follows from it
            // without a further call here.
            faults.Arm(HttpMethod.Get, "/emoji-password", fault);
            user.SignIn(name, keycode, Success("sign-in"), Failure("sign-in"));
            Run(() => faults.Struck);
            Settle();
            Assert.Equal(expected, user.dbPassword);
        }
        Assert.True(Logged("UserManager--ReadDbPassword: unable to set dbPassword"));
    }

    [Fact]
    public void A_sign_in_survives_a_restart_and_a_revoked_one_does_not()
    {
        Started();
        var (_, keycode) = SignedUpAgent();
        string uid = user.GetUserId();
        // The file holds the session token, so only its owner may read or write it. The mode can
        // be asked for only outside Windows.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(dataDir, "hq-session.json")));

        // The next run: a new client, nothing signed in by any screen.
        HqAuth.ResetDefaultInstance();
        events.Clear();
        Started();
        // No SignIn was called in this run, so the report can come only from the session kept on
        // disk.
        Run(() => events.Count > 0, "the kept sign-in reported");
        Assert.Equal(["signed-in " + uid], events);
        Run(() => user.dbPassword != null);
        Assert.Equal(keycode, user.GetDbPasswordAsKeycodeIndexes());

        // Revoke the kept token at the HQ behind the client's back, then start again.
        string token = File.ReadAllText(Path.Combine(dataDir, "hq-session.json"));
        // A separate HTTP client ends the session, so the app's own client does not hear of it and
        // its file stays in place.
        using (var http = new HttpClient())
        {
            string bearer = System.Text.Json.JsonDocument.Parse(token).RootElement.GetProperty("Token").GetString()!;
            using var request = new HttpRequestMessage(HttpMethod.Delete, hq.BaseUrl + "/v1/sessions/current");
            request.Headers.Authorization = new("Bearer", bearer);
            Assert.True(http.Send(request).IsSuccessStatusCode);
        }
        HqAuth.ResetDefaultInstance();
        events.Clear();
        Started();
        // Nothing is expected to be reported, so there is no event to wait for; Settle lets the
        // start finish instead.
        Settle();
        Assert.Empty(events);
        Assert.Equal("anonymous", user.GetUserId());
        // The refused session is also deleted from disk, so a later start does not try it again.
        Assert.False(File.Exists(Path.Combine(dataDir, "hq-session.json")));
    }

    [Fact]
    public void Get_auth_registers_its_handler_once_however_often_it_is_called()
    {
        Started();
        // Repeats operations before the sign-in. A handler added anew by each of them would report
        // that one sign-in several times.
        for (int i = 0; i < 5; i++)
        {
            user.ReadApplicationSaveData(_ => { });
            user.SignOut();
        }
        var (name, keycode) = SignedUpAgent();
        user.SignOut();
        events.Clear();
        user.SignIn(name, keycode, Success("sign-in"), Failure("sign-in"));
        Run(() => events.Count > 0);
        Settle();
        // A sign-in that goes through is reported by the signed-in handler alone; its own success
        // callback adds no "sign-in ok".
        Assert.Equal(["signed-in " + user.GetUserId()], events);
        Assert.Equal(1, CountLogged("UserManager--AuthStateChanged: calling delegateOnSignedIn", since: "UserManager--SignIn: signing in"));
    }

    [Fact]
    public void Sign_out_without_a_current_user_calls_the_signed_out_handler_directly()
    {
        Started();
        user.SignOut();
        // Compared without running a frame, so the handler must have been called inside SignOut.
        Assert.Equal(["signed-out"], events);
    }

    /// <summary>
    /// The word stands first with a capital in one model and last in lower case in the other; both
    /// must be recognised.
    /// </summary>
    [Theory]
    [InlineData("Amazon Fire HD 10")]
    [InlineData("KFTRWI amazon")]
    public void On_amazon_devices_every_operation_takes_its_offline_branch(string model)
    {
        // Set before Started, so the client begins its run on this model.
        Device.Model = model;
        Started();
        Settle();
        int sentAtStart = faults.Sent;                     // the dependency check runs on every device
        Assert.False(user.useRemoteService);

        user.SignIn("Anyone", [0, 1, 2, 3], Success("sign-in"), Failure("sign-in"));
        // No frame runs in between: the offline sign-in reports inside the call, with the user id
        // "anonymous".
        Assert.Equal(["signed-in anonymous"], events);
        Assert.Equal("Unknown", user.GetUsername());
        user.SignUpRequest(NewGuardian(), Success("request"), Failure("request"));
        user.SignUpVerification(NewGuardian(), [0, 1, 2, 3], Success("verify"), Failure("verify"));
        user.SignUpSetup(NewGuardian(), [0, 1, 2, 3], "Name", Success("setup"), Failure("setup"));
        user.ChangeUsername("Other", false, Success("rename"), Failure("rename"));
        user.ChangeKeycode([3, 2, 1, 0], Success("change"), Failure("change"));
        user.SignOut();
        Settle();

        // The sign-up steps report success without signing anyone in, and the name and keycode
        // changes report nothing at all, neither success nor error.
        Assert.Equal(["signed-in anonymous", "request ok", "verify ok", "setup ok", "signed-out"], events);
        Assert.Equal(sentAtStart, faults.Sent);
    }

    /// <summary>
    /// Counts the messages containing the fragment, from the last one that contains the since text
    /// onwards, that one included.
    /// </summary>
    int CountLogged(string fragment, string since)
    {
        // Held over both passes, so the index found still fits the list when it is counted.
        lock (logs)
        {
            // Gives -1 when no message matches; Skip then leaves out nothing and the whole log is
            // counted.
            int start = logs.FindLastIndex(l => l.message.Contains(since));
            return logs.Skip(start).Count(l => l.message.Contains(fragment));
        }
    }
}
