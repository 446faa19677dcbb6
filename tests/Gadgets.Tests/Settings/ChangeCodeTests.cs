/*
 * Drives the keycode change screen through the host, against the HQ that HqFixture supplies. Tests
 * sign an agent up, reach the screen with OpenChangeCode, usually make both entries with
 * EnterTwice, then let host time pass or wait with Run until an overlay shows. The faults object
 * fails or holds the /reauthenticate request and counts what was sent, which stages refusals,
 * timeouts and late answers. A fault has to be armed before the confirm whose request it is to
 * catch.
 */
using Gadgets.AgentSettings;
using Gadgets.Data;
using Gadgets.Platform;
using Gadgets.Shell;
using Gadgets.Tests.Data;

namespace Gadgets.Tests.AgentSettings;

/// <summary>The keycode change against the HQ: its two stages, a mismatch, an error, no answer, and the new keycode in use.</summary>
public sealed class ChangeCodeTests(HqFixture hq) : SignedInShellTest(hq)
{
    ChangeCode Screen => Scene.FindAll<ChangeCode>().Single();
    /// <summary>
    /// Needs the first stage's title and button shown and both of the confirm stage's hidden, so a
    /// half-switched screen does not pass as the first stage.
    /// </summary>
    bool FirstStage => Shown(Screen.goTextChange) && Shown(Screen.buttonChange.gameObject) && !Shown(Screen.goTextConfirm) && !Shown(Screen.buttonConfirm.gameObject);
    /// <summary>
    /// An empty field holds -1, because 0 is already the index of a symbol.
    /// </summary>
    bool FieldsEmpty => Screen.keycodeFields.keycodeIndexes.All(i => i == -1);

    void OpenChangeCode()
    {
        OpenSettings();
        host.Press("ButtonFeatureChangeCode");
        RunUntilScreen(Features.ChangeCode);
    }

    /// <summary>Touches the first field and picks the symbols on the keyboard; the buttons come back when it has closed.</summary>
    void EnterSymbols(int[] symbols)
    {
        host.Press("FieldKeycode0");
        foreach (int s in symbols) host.Press("ButtonKeycode" + s);
        // The fourth symbol closes the keyboard by itself; after fewer it stays open and has to be
        // closed by its button.
        if (symbols.Length < 4) host.Press("KeycodeKeyboard/PanelInput/ButtonClose");
        host.RunSeconds(1.3);
    }

    /// <summary>Both stages: the first entry, change, the second entry, confirm.</summary>
    void EnterTwice(int[] first, int[] second)
    {
        EnterSymbols(first);
        host.Press("ButtonChange");
        Assert.False(FirstStage);
        Assert.True(FieldsEmpty);
        EnterSymbols(second);
        host.Press("ButtonConfirm");
    }

    [Fact]
    public void The_same_keycode_twice_is_changed_then_Settings_shows_it_and_only_the_new_keycode_signs_in()
    {
        var (name, oldKeycode) = SignedUpAgent();
        // Adding 5 modulo 16 moves each symbol to another one in the range 0 to 15 (12 becomes 1),
        // so the new keycode cannot equal the old one.
        int[] newKeycode = [.. oldKeycode.Select(k => (k + 5) % 16)];
        OpenChangeCode();
        Assert.True(FirstStage);

        EnterTwice(newKeycode, newKeycode);
        Assert.True(LoadingShown);
        Run(() => SuccessShown != null, "the HQ's answer");
        Assert.Equal("CHANGED", SuccessShown);
        host.RunSeconds(1.45);
        Assert.Equal(Features.ChangeCode, Screens.ActiveName);
        RunUntilScreen(Features.Settings, 0.2);
        Assert.True(NoOverlay);

        var display = Scene.FindAll<KeycodeDisplayController>().Single();
        host.Press("ButtonDisplayCurrentPassword");
        Assert.Equal(newKeycode.Select(k => display.spritesKeyCode[k]), display.imageIcons.Select(i => i.sprite));

        // The change went on the back history.
        host.Key("Escape");
        RunUntilScreen(Features.ChangeCode);
        host.Key("Escape");
        RunUntilScreen(Features.Settings);

        SignOutAndIn(name, newKeycode);
        Assert.Equal("CONNECTION ERROR!", SignInError(name, oldKeycode));
    }

    public static TheoryData<int[], int[]> Mismatches => new()
    {
        { [1, 2, 3, 4], [1, 2, 3, 5] },
        { [1, 2, 3, 4], [4, 3, 2, 1] },
        { [1, 2], [1, 2, 3, 4] },     // an incomplete first entry
        { [1, 2, 3, 4], [1, 2, 3] },  // an incomplete second entry
    };

    [Theory]
    [MemberData(nameof(Mismatches))]
    public void Entries_that_differ_do_not_match_and_the_first_stage_comes_back_empty(int[] first, int[] second)
    {
        SignedUpAgent();
        OpenChangeCode();
        int sent = faults.Sent;
        EnterTwice(first, second);
        Assert.Equal("DON'T MATCH", ErrorShown);
        // A mismatch sets neither flag, unlike a refusal by the HQ, which sets changeCodeError and
        // makes a further confirm send nothing.
        Assert.False(Screen.changeCodeProcessing || Screen.changeCodeError);
        // The checks at 1.45 s and 1.55 s bracket an error display of 1.5 s.
        host.RunSeconds(1.45);
        Assert.Equal("DON'T MATCH", ErrorShown);
        host.RunSeconds(0.1);
        Assert.True(NoOverlay);
        Assert.True(FirstStage);
        Assert.True(FieldsEmpty);
        Assert.Equal(sent, faults.Sent);   // nothing was asked of the HQ
    }

    [Fact]
    public void A_second_confirm_within_the_error_compares_again_and_shows_another_error()
    {
        SignedUpAgent();
        OpenChangeCode();
        EnterTwice([1, 2, 3, 4], [4, 3, 2, 1]);
        host.RunSeconds(1);
        // Calling the handler directly keeps the test independent of whether the overlay lets a
        // press through.
        Screen.OnButtonConfirm();
        Assert.Equal("DON'T MATCH", ErrorShown);
        Assert.True(Screen.IsRoutineRunning("ShowError"));
        // Each display ends on its own wait: the first at 1.5 s, the second a second later; both leave the first stage.
        host.RunSeconds(0.55);
        Assert.True(NoOverlay && FirstStage);
        Assert.True(Screen.IsRoutineRunning("ShowError"));
        host.RunSeconds(1);
        Assert.False(Screen.IsRoutineRunning("ShowError"));
        Assert.True(NoOverlay && FirstStage && FieldsEmpty);
    }

    [Fact]
    public void A_refusal_by_the_HQ_shows_its_message_ignores_confirm_meanwhile_and_starts_again()
    {
        var (name, keycode) = SignedUpAgent();
        OpenChangeCode();
        faults.Arm(HttpMethod.Post, "/reauthenticate", Fault.Fail);
        EnterTwice([7, 7, 7, 7], [7, 7, 7, 7]);
        Run(() => ErrorShown != null, "the HQ's answer");
        Assert.Equal("ERROR\n[caf]", ErrorShown);
        Assert.True(Screen.changeCodeError);
        // Counted after the refusal has arrived, so any increase could only come from the confirm
        // pressed while the error shows.
        int sent = faults.Sent;
        Screen.OnButtonConfirm();
        Assert.Equal(sent, faults.Sent);
        host.RunSeconds(1.5);
        Assert.True(NoOverlay);
        Assert.True(FirstStage && FieldsEmpty);

        // Nothing changed: the old keycode still signs in.
        SignOutAndIn(name, keycode);
    }

    [Fact]
    public void With_no_answer_the_change_times_out_to_the_first_stage_and_a_late_success_still_shows_changed()
    {
        SignedUpAgent();
        OpenChangeCode();
        faults.Arm(HttpMethod.Post, "/reauthenticate", Fault.Hold);
        EnterTwice([3, 1, 4, 1], [3, 1, 4, 1]);
        // Loading still shows at 4.95 s and the error is there at 5.05 s, which puts the timeout
        // at about five seconds.
        host.RunSeconds(4.95);
        Assert.True(LoadingShown);
        host.RunSeconds(0.1);
        Assert.Equal("ERROR\n[tio]", ErrorShown);
        host.RunSeconds(1.45);
        Assert.True(NoOverlay);
        Assert.True(FirstStage && FieldsEmpty);
        Assert.False(Screen.changeCodeProcessing || Screen.changeCodeError);

        // The timeout does not cancel the held request. Once released it succeeds at the HQ, so
        // the keycode in Data has to follow, although the screen had already gone back to its
        // first stage.
        faults.Release();
        Run(() => SuccessShown != null, "the late answer");
        Assert.Equal("CHANGED", SuccessShown);
        Assert.Equal([3, 1, 4, 1], Data.GetUserKeycodeIndexes());
        host.RunSeconds(1.5);
        RunUntilScreen(Features.Settings, 0.2);
    }

    [Fact]
    public void On_a_desktop_the_keys_pick_the_symbols_and_Enter_presses_the_button_of_the_stage_shown()
    {
        SignedUpAgent();
        OpenChangeCode();
        host.Press("FieldKeycode0");
        foreach (string key in new[] { "1", "0", "A", "F" }) host.Key(key);
        // Key 1 picks index 0 and key 0 comes last of the digits with index 9, while letters keep
        // their hexadecimal value: A is 10 and F is 15.
        Assert.Equal(new[] { 0, 9, 10, 15 }, Screen.keycodeFields.GetKeycodeIndexes());
        host.RunSeconds(1.3);
        host.Key("Enter");
        Assert.False(FirstStage);
        // The first entry is kept here while the fields are emptied, and the second entry is
        // compared with it.
        Assert.Equal(new[] { 0, 9, 10, 15 }, Screen.newKeycodeIndexes);
        // The same Enter did not confirm at once.
        Assert.True(NoOverlay);

        host.Press("FieldKeycode0");
        // E in place of F makes only the last symbol differ; the mismatch message then proves that
        // Enter pressed confirm and not change.
        foreach (string key in new[] { "1", "0", "A", "E" }) host.Key(key);
        host.RunSeconds(1.3);
        host.Key("Enter");
        Assert.Equal("DON'T MATCH", ErrorShown);
    }
}
