using Gadgets.Account;
using Gadgets.Data;
using Gadgets.Missions;
using Gadgets.Platform;
using Gadgets.Shell;
using Gadgets.Tests.Data;

namespace Gadgets.Tests.Account;

/// <summary>
/// The whole way in, as a child and a guardian go, against the in-process HQ over real HTTP: from the intro to
/// Home through the sign-up with the mailed symbols, then out and in again, and a reminder.
/// </summary>
public sealed class WholeWayInTests(HqFixture hq) : AccountScreenTest(hq)
{
    void Close(string page)
    {
        // Read to its end: the close button comes back once the card has typed in.
        host.RunSeconds(4);
        host.Press(page + "/PanelContext/ButtonClose");
        host.RunSeconds(0.6);
    }

    /// <summary>The keys that pick these symbols on the keyboard: 1 to 9, 0, A to F.</summary>
    static IEnumerable<string> Keys(int[] keycode) => keycode.Select(KeycodeUi.KeyName);

    [Fact]
    public void Intro_to_home_through_the_sign_up_then_out_and_in_again_with_progress_and_a_reminder()
    {
        Preferences.SetInt(TavoTransitionClaim.TAVO_TRANSITION, 0);
        StartOn(Features.Intro);
        RunUntilScreen(Features.SignedOut, 9);

        // A guardian's address: the sign-up request, and its mail.
        host.Press("ButtonSignUpRequest");
        RunUntilScreen(Features.SignUpRequest);
        Close("OverlayContextTavoTransition");
        string guardian = NewGuardian();
        host.Type("InputGuardianEmail", guardian);
        host.Press("ButtonRequest");
        Run(() => Overlay == "EMAIL SENT", "the request");
        RunUntilScreen(Features.SignUpSetup, 1.7);
        int[] keycode = hq.MailedKeycode(guardian);

        // The symbols from the mail, then a made-up name.
        Assert.Equal("Email sent to: " + guardian, Automation.TextOf("Sent"));
        EnterKeycode(keycode);
        host.Press("ButtonSignIn");
        Run(() => Overlay == "VERIFIED", "the verification");
        host.RunSeconds(2.05);
        host.Press("ButtonRandomUsername");
        string name = Automation.TextOf("InputUsername");
        Assert.Equal(3, name.Split(' ').Length);
        LetTheStampSecondPass();
        host.Press("ButtonConfirm");
        Run(() => Overlay == "NAME APPROVED", "the setup");
        RunUntilScreen(Features.BiometricScanner, 2.5);

        for (int i = 0; i < 3; i++)
        {
            host.Hold("Scan" + i + "/ButtonScan", 2.1);
            host.RunSeconds(1.0);
        }
        Assert.Equal("ACCESS GRANTED", Overlay);
        RunUntilScreen(Features.Home, 2.2);
        Run(() => Shell.signedIn, "the shell's sign-in refresh");
        Assert.Equal("</Agent " + name + ">", Automation.TextOf("Username"));
        string uid = Data.config.uid!;

        // Progress made, then out through the data manager.
        LetTheStampSecondPass();
        StickerManager.instance!.Complete(StickerIds.CODEBREAKER_FEET);
        Run(() => Data.application.completedStickerIds.Contains(StickerIds.CODEBREAKER_FEET) && HqTask.InFlight == 0, "the mission saved");
        LetTheStampSecondPass();
        Data.UserSignOut();
        RunUntilScreen(Features.SignedOut, 1.5);
        // The local file goes too, so the progress can only come back from the HQ.
        File.Delete(Data.ApplicationFile(uid));

        // In again: a wrong keycode first, then the right one on the keyboard's keys.
        host.Press("ButtonSignIn");
        RunUntilScreen(Features.SignIn);
        host.Type("InputUsername", name);
        host.Press("FieldKeycode0");
        foreach (string key in Keys([.. keycode.Select(k => (k + 5) % 16)])) host.Key(key);
        host.Press("ButtonSignIn");
        Run(() => Overlay == "CONNECTION ERROR!", "the refusal of a wrong keycode");
        host.RunSeconds(1.6);
        host.Press("FieldKeycode0");
        foreach (string key in Keys(keycode)) host.Key(key);
        LetTheStampSecondPass();
        host.Key("Enter");
        Run(() => Screens.ActiveName == Features.Home, "Home after the sign-in");
        Assert.Equal(uid, Data.config.uid);
        Run(() => Data.application.completedStickerIds.Contains(StickerIds.CODEBREAKER_FEET), "the progress restored from the HQ");

        // A guardian who forgot: the reminder names the agent.
        Run(() => Shell.signedIn && HqTask.InFlight == 0, "the sign-in settled");
        SignOutToAccountRecovery();
        host.Type("InputGuardianEmail", guardian);
        host.Key("Enter");
        Run(() => Overlay == "REQUESTED", "the reminder request");
        static bool Names(MimeKit.MimeMessage m, string name) => (m.TextBody ?? "").Contains(name, StringComparison.Ordinal);
        Assert.Contains(hq.MailsTo(guardian, m => Names(m, name)), m => Names(m, name));
        RunUntilScreen(Features.SignIn, 1.7);
    }
}
