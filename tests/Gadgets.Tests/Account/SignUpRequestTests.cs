using Gadgets.Account;
using Gadgets.Platform;
using Gadgets.Shell;
using Gadgets.Tests.Data;

namespace Gadgets.Tests.Account;

public sealed class SignUpRequestTests(HqFixture hq) : AccountScreenTest(hq)
{
    static SignUpRequest Screen => Scene.FindAll<SignUpRequest>().Single();
    static bool HaveEmailShown => Screen.goButtonHaveEmail.ActiveInHierarchy;

    [Fact]
    public void The_have_email_button_is_hidden_on_a_fresh_install_and_shown_after_a_failed_request_which_stored_the_address()
    {
        StartWithHq(Features.SignUpRequest);
        Assert.False(HaveEmailShown);
        Assert.Null(Data.config.guardianEmail);

        // The HQ's answer is held back, so the request is still under way when the screen is looked at.
        var answer = faults.Hold(HttpMethod.Post, "/v1/accounts");
        host.Press("ButtonRequest");
        Assert.True(SpinWait.SpinUntil(() => answer.Arrived, TimeSpan.FromSeconds(30)), "the request never reached the HQ");
        Assert.Equal("loading", Overlay);
        // The loading panel covers the button; a second call (a quick double press) is ignored by the screen too.
        Screen.OnButtonRequest();
        answer.Release();
        Run(() => Overlay == "INVALID EMAIL", "the refusal of an empty address");
        Assert.Equal(1, logs.Count(l => l.message == "UserManager--SignUpRequest: creating sign up request"));
        Assert.Equal("", Data.config.guardianEmail);
        // While the error shows, the have-e-mail button (not shown yet anyway) and request do nothing.
        Screen.OnButtonHaveEmail();
        host.RunSeconds(0.5);
        Assert.Equal(Features.SignUpRequest, Screens.ActiveName);

        host.RunSeconds(1.1);
        Shell.SwitchFeature(Features.SignUpRequest, false);
        Shell.SwitchFeature(Features.SignedOut, false);
        RunUntilScreen(Features.SignedOut);
        host.Press("ButtonSignUpRequest");
        RunUntilScreen(Features.SignUpRequest);
        Assert.True(HaveEmailShown);
        host.Press("ButtonHaveEmail");
        RunUntilScreen(Features.SignUpSetup);
        Assert.Equal("Email sent to: ", Automation.TextOf("Sent"));
    }

    [Fact]
    public void A_request_mails_the_guardian_shows_email_sent_and_opens_setup_with_the_request_screen_behind_it()
    {
        StartWithHq(Features.SignUpRequest);
        string guardian = NewGuardian();
        host.Type("InputGuardianEmail", guardian);
        host.Key("Enter");
        Run(() => Overlay == "EMAIL SENT", "the request");
        Assert.Equal(guardian, Data.config.guardianEmail);
        Assert.Single(hq.MailsTo(guardian));
        Screen.OnButtonRequest();
        RunUntilScreen(Features.SignUpSetup, 1.7);
        Assert.Equal("Email sent to: " + guardian, Automation.TextOf("Sent"));
        host.Key("Escape");
        RunUntilScreen(Features.SignUpRequest);
    }
}

/// <summary>A device whose hosted services are off: every sign-up step succeeds at once, and nothing is mailed.</summary>
public sealed class OfflineSignUpRequestTests(HqFixture hq) : AccountScreenTest(hq)
{
    [Fact]
    public void On_an_amazon_device_the_request_shows_email_sent_at_once_and_sends_no_mail()
    {
        Device.Model = "Amazon KFTRWI";
        StartOn(Features.SignUpRequest);
        string guardian = NewGuardian();
        host.Type("InputGuardianEmail", guardian);
        host.Press("ButtonRequest");
        Assert.Equal("EMAIL SENT", Overlay);
        RunUntilScreen(Features.SignUpSetup, 1.7);
        host.RunUntil(() => HqTask.InFlight == 0, realTimeout: TimeSpan.FromSeconds(10));
        Assert.Empty(hq.MailsTo(guardian));
        Assert.True(Shell.goNoRemoteServiceWarning.ActiveSelf);
    }
}
