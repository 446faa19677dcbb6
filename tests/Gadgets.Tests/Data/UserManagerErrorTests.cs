/*
 * Breaks one HQ call at a time in the account client's operations and checks the message that
 * reaches the caller. A row of the table names the operation, the call to strike, the fault and
 * the expected message. The test first prepares the account the operation needs, clears the
 * recorded events, and only then arms the fault and starts the operation. The outcome arrives as
 * an event that begins with the operation's name, written by the Success and Failure callbacks.
 */
using Gadgets.Platform;

namespace Gadgets.Tests.Data;

/// <summary>Every message of the account client's error table: each call of each chain, cancelled and failed.</summary>
public sealed class UserManagerErrorTests(HqFixture hq) : AccountTest(hq)
{
    /// <summary>
    /// The call is picked by HTTP method and path end, and by a word of its body where that is not
    /// enough: the e-mail, display name and password changes are all a PATCH of /v1/accounts/me.
    /// Only the calls to /v1/sessions and /v1/accounts tell a cancelled call from a failed one; the
    /// later steps give one message for both faults. A struck e-mail change reads as an unavailable
    /// agent name, whatever stopped it.
    /// </summary>
    [Theory]
    [InlineData("SignIn", "POST", "/v1/sessions", null, Fault.Cancel, "ERROR [Cancelled]")]
    [InlineData("SignIn", "POST", "/v1/sessions", null, Fault.Fail, "CONNECTION ERROR!")]
    [InlineData("SignUpRequest", "POST", "/v1/accounts", null, Fault.Cancel, "ERROR [Cancelled]")]
    [InlineData("SignUpRequest", "POST", "/v1/accounts", null, Fault.Fail, "CONNECTION ERROR!")]
    [InlineData("SignUpVerification", "POST", "/v1/sessions", null, Fault.Cancel, "ERROR [Cancelled]")]
    [InlineData("SignUpVerification", "POST", "/v1/sessions", null, Fault.Fail, "CONNECTION ERROR!")]
    [InlineData("SignUpSetup", "POST", "/v1/sessions", null, Fault.Cancel, "ERROR [Cancelled]")]
    [InlineData("SignUpSetup", "POST", "/v1/sessions", null, Fault.Fail, "CONNECTION ERROR!")]
    [InlineData("SignUpSetup", "POST", "/reauthenticate", null, Fault.Cancel, "ERROR\n[caf]")]
    [InlineData("SignUpSetup", "POST", "/reauthenticate", null, Fault.Fail, "ERROR\n[caf]")]
    [InlineData("SignUpSetup", "PATCH", "/v1/accounts/me", "\"email\"", Fault.Cancel, "AGENT NAME UNAVAILABLE")]
    [InlineData("SignUpSetup", "PATCH", "/v1/accounts/me", "\"email\"", Fault.Fail, "AGENT NAME UNAVAILABLE")]
    [InlineData("SignUpSetup", "PATCH", "/v1/accounts/me", "displayName", Fault.Cancel, "ERROR\n[din]")]
    [InlineData("SignUpSetup", "PATCH", "/v1/accounts/me", "displayName", Fault.Fail, "ERROR\n[din]")]
    [InlineData("SignUpSetup", "PUT", "/username", null, Fault.Cancel, "ERROR\n[dat]")]
    [InlineData("SignUpSetup", "PUT", "/username", null, Fault.Fail, "ERROR\n[dat]")]
    [InlineData("ChangeUsername", "POST", "/reauthenticate", null, Fault.Cancel, "ERROR\n[caf]")]
    [InlineData("ChangeUsername", "POST", "/reauthenticate", null, Fault.Fail, "ERROR\n[caf]")]
    [InlineData("ChangeUsername", "PATCH", "/v1/accounts/me", "\"email\"", Fault.Cancel, "AGENT NAME UNAVAILABLE")]
    [InlineData("ChangeUsername", "PATCH", "/v1/accounts/me", "\"email\"", Fault.Fail, "AGENT NAME UNAVAILABLE")]
    [InlineData("ChangeUsername", "PATCH", "/v1/accounts/me", "displayName", Fault.Cancel, "ERROR\n[din]")]
    [InlineData("ChangeUsername", "PATCH", "/v1/accounts/me", "displayName", Fault.Fail, "ERROR\n[din]")]
    [InlineData("ChangeUsername", "PUT", "/username", null, Fault.Cancel, "ERROR\n[dat]")]
    [InlineData("ChangeUsername", "PUT", "/username", null, Fault.Fail, "ERROR\n[dat]")]
    [InlineData("ChangeKeycode", "POST", "/reauthenticate", null, Fault.Cancel, "ERROR\n[caf]")]
    [InlineData("ChangeKeycode", "POST", "/reauthenticate", null, Fault.Fail, "ERROR\n[caf]")]
    [InlineData("ChangeKeycode", "PATCH", "/v1/accounts/me", "password", Fault.Cancel, "ERROR\n[pwd]")]
    [InlineData("ChangeKeycode", "PATCH", "/v1/accounts/me", "password", Fault.Fail, "ERROR\n[pwd]")]
    [InlineData("ChangeKeycode", "PUT", "/emoji-password", null, Fault.Cancel, "ERROR\n[dat]")]
    [InlineData("ChangeKeycode", "PUT", "/emoji-password", null, Fault.Fail, "ERROR\n[dat]")]
    public void Each_failed_or_cancelled_call_reports_its_message_and_ends_the_operation(
        string operation, string method, string pathEnd, string? bodyWord, Fault fault, string message)
    {
        Started();
        string guardian = NewGuardian();
        // Any four numbers do for sign-in and verification, because their session call is the one
        // that is struck.
        int[] keycode = [1, 2, 3, 4];
        if (operation == "SignUpSetup")
        {
            // Setup needs the keycode HQ really mailed: in the rows that strike a later call, its
            // sign-in has to succeed first.
            user.SignUpRequest(guardian, Success("request"), Failure("request"));
            Run(() => Happened("request ok"), "the request");
            keycode = hq.MailedKeycode(guardian);
        }
        // Both changes act on the signed-in agent, so one must exist before the fault is armed.
        if (operation is "ChangeUsername" or "ChangeKeycode") SignedUpAgent();
        // Drops the events of the preparation, so the checks below see only what the struck
        // operation reports.
        events.Clear();

        // Armed after the preparation, which makes HQ calls of its own that the fault could
        // otherwise strike.
        faults.Arm(new HttpMethod(method), pathEnd, fault, bodyWord);
        // There is no default case: a row with an unknown operation starts nothing and fails in
        // the wait below.
        switch (operation)
        {
            case "SignIn": user.SignIn("Some Agent", keycode, Success(operation), Failure(operation)); break;
            case "SignUpRequest": user.SignUpRequest(guardian, Success(operation), Failure(operation)); break;
            case "SignUpVerification": user.SignUpVerification(guardian, keycode, Success(operation), Failure(operation)); break;
            case "SignUpSetup": user.SignUpSetup(guardian, keycode, NewName("Setup Agent"), Success(operation), Failure(operation)); break;
            case "ChangeUsername": user.ChangeUsername(NewName("Renamed Agent"), false, Success(operation), Failure(operation)); break;
            case "ChangeKeycode": user.ChangeKeycode([5, 6, 7, 8], Success(operation), Failure(operation)); break;
        }
        Run(() => events.Any(e => e.StartsWith(operation + " ", StringComparison.Ordinal)), operation + "'s outcome");
        // Lets the remaining work finish, so a second outcome or a late sign-in would be recorded
        // before the checks.
        Settle();

        // Shows that the chosen call was really made and struck, and that the error did not come
        // from elsewhere.
        Assert.True(faults.Struck);
        // Single fails on no outcome as well as on two. A cancelled sign-in, for example, must
        // leave exactly "SignIn error ERROR [Cancelled]".
        Assert.Equal(operation + " error " + message, Assert.Single(events, e => e.StartsWith(operation + " ", StringComparison.Ordinal)));
        Assert.DoesNotContain(events, e => e.StartsWith("signed-in", StringComparison.Ordinal));
        // A setup that fails after its sign-in signs the prepared account out again.
        if (operation == "SignUpSetup" && pathEnd != "/v1/sessions") Assert.Null(HqAuth.DefaultInstance.CurrentUser);
    }
}
