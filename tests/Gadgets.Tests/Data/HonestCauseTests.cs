/*
 * Drives the sign-up and sign-in calls of UserManager against an in-process HQ and compares the
 * text each one hands its callbacks. Outcome makes a call, runs the app until that call's event
 * appears and returns what follows the operation's name. Wrong supplies keycodes that miss, so
 * that a test can use up the tries. Locks run on the HQ's hand-moved clock, so their hour passes
 * by Advance.
 */
using Gadgets.Data;

namespace Gadgets.Tests.Data;

/// <summary>
/// Each failure of the sign-up and sign-in calls is told by its own cause: a refusal by the screen's own words, an HQ
/// that cannot be reached by "CONNECTION ERROR!", and a lock by too many tries with when to try again.
/// </summary>
public sealed class HonestCauseTests(HqFixture hq) : AccountTest(hq)
{
    /// <summary>
    /// The first symbol moves by 1 to 15 places modulo 16, so it never equals the real one: a 10
    /// with i = 7 gives (10 + 1 + 7) % 16 = 2. From i = 15 the second symbol moves too, which keeps
    /// the codes distinct.
    /// </summary>
    static int[] Wrong(int[] keycode, int i) => [(keycode[0] + 1 + i % 15) % 16, (keycode[1] + i / 15) % 16, keycode[2], keycode[3]];

    string Outcome(string operation, Action<DelegateOnSuccess, DelegateOnError> call)
    {
        // Without the clear, an earlier outcome of the same operation would satisfy the wait at
        // once.
        events.Clear();
        call(Success(operation), Failure(operation));
        Run(() => events.Any(e => e.StartsWith(operation + " ", StringComparison.Ordinal)), operation + "'s outcome");
        return events.First(e => e.StartsWith(operation + " ", StringComparison.Ordinal))[(operation.Length + 1)..];
    }

    [Fact]
    public void An_unreachable_hq_is_a_connection_error_for_the_request_and_the_symbol_check()
    {
        Started();
        string guardian = NewGuardian();
        faults.Unreachable = true;
        Assert.Equal("error CONNECTION ERROR!", Outcome("request", (ok, error) => user.SignUpRequest(guardian, ok, error)));
        Assert.Equal("error CONNECTION ERROR!", Outcome("verify", (ok, error) => user.SignUpVerification(guardian, [1, 2, 3, 4], ok, error)));
        faults.Unreachable = false;
        // The screens' own words stay for the cases they name.
        Assert.Equal("error INVALID EMAIL", Outcome("request", (ok, error) => user.SignUpRequest("not an address", ok, error)));
        // A request has to go through first, since the next check bends the keycode mailed for it.
        Assert.Equal("ok", Outcome("request", (ok, error) => user.SignUpRequest(guardian, ok, error)));
        Assert.Equal("error INVALID CODE", Outcome("verify", (ok, error) => user.SignUpVerification(guardian, Wrong(hq.MailedKeycode(guardian), 0), ok, error)));
    }

    [Fact]
    public void After_ten_wrong_symbol_checks_the_right_one_and_a_new_request_say_too_many_tries_and_when()
    {
        Started();
        string guardian = NewGuardian();
        Assert.Equal("ok", Outcome("request", (ok, error) => user.SignUpRequest(guardian, ok, error)));
        int[] keycode = hq.MailedKeycode(guardian);
        for (int i = 0; i < 10; i++)
            Assert.Equal("error INVALID CODE", Outcome("verify", (ok, error) => user.SignUpVerification(guardian, Wrong(keycode, i), ok, error)));

        // Even the right keycode is refused now. The lock lasts 60 minutes, so after 45 the next
        // call reports 15 left.
        Assert.Equal("error TOO MANY TRIES!\nTRY AGAIN IN 1 HOUR", Outcome("verify", (ok, error) => user.SignUpVerification(guardian, keycode, ok, error)));
        hq.Clock.Advance(TimeSpan.FromMinutes(45));
        Assert.Equal("error TOO MANY TRIES!\nTRY AGAIN IN 15 MINUTES", Outcome("request", (ok, error) => user.SignUpRequest(guardian, ok, error)));
        hq.Clock.Advance(TimeSpan.FromMinutes(15));
        Assert.Equal("ok", Outcome("verify", (ok, error) => user.SignUpVerification(guardian, keycode, ok, error)));
    }

    [Fact]
    public void A_locked_sign_in_says_too_many_tries_not_connection_error()
    {
        Started();
        var (name, keycode) = SignedUpAgent();
        user.SignOut();
        for (int i = 0; i < 10; i++)
            Assert.Equal("error CONNECTION ERROR!", Outcome("sign-in", (ok, error) => user.SignIn(name, Wrong(keycode, i), ok, error)));
        Assert.Equal("error TOO MANY TRIES!\nTRY AGAIN IN 1 HOUR", Outcome("sign-in", (ok, error) => user.SignIn(name, keycode, ok, error)));
    }

    /// <summary>
    /// Waits round up to whole units: 61 s is told as 2 minutes, 3599 s becomes 60 minutes and so 1
    /// hour, 7201 s gives 3 hours. Zero names no time.
    /// </summary>
    [Theory]
    [InlineData(0, "TOO MANY TRIES!\nTRY AGAIN LATER")]
    [InlineData(1, "TOO MANY TRIES!\nTRY AGAIN IN 1 MINUTE")]
    [InlineData(61, "TOO MANY TRIES!\nTRY AGAIN IN 2 MINUTES")]
    [InlineData(3540, "TOO MANY TRIES!\nTRY AGAIN IN 59 MINUTES")]
    [InlineData(3599, "TOO MANY TRIES!\nTRY AGAIN IN 1 HOUR")]
    [InlineData(3600, "TOO MANY TRIES!\nTRY AGAIN IN 1 HOUR")]
    [InlineData(7201, "TOO MANY TRIES!\nTRY AGAIN IN 3 HOURS")]
    public void The_wait_is_told_in_minutes_under_an_hour_and_in_hours_from_one(int seconds, string message) =>
        Assert.Equal(message, UserManager.TooManyTries(TimeSpan.FromSeconds(seconds)));
}
