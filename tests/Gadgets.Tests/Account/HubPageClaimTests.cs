/*
 * Follows the hub page through the app's own clock and one stored preference, where 0 means
 * unclaimed and 1 claimed. The base class sets it to 1, so each test calls FreshInstall before
 * starting the app. One test lets the signed-out screen claim the page by waiting; the other
 * leaves early, so that the next screen claims it.
 */
using Gadgets.Account;
using Gadgets.Platform;
using Gadgets.Shell;
using Gadgets.Tests.Data;

namespace Gadgets.Tests.Account;

/// <summary>The hub page is shown at most once per installation, by whichever of the signed-out screens claims it first.</summary>
public sealed class HubPageClaimTests(HqFixture hq) : AccountScreenTest(hq)
{
    static bool PageShown() => Scene.FindActive("OverlayContextTavoTransition/PanelContext") != null;

    void FreshInstall() => Preferences.SetInt(TavoTransitionClaim.TAVO_TRANSITION, 0);

    [Fact]
    public void Staying_three_seconds_on_signed_out_shows_the_page_once_and_no_screen_shows_it_again()
    {
        FreshInstall();
        StartOn(Features.SignedOut);
        // The two waits, 2.9 and then 3.3 seconds in all, lie on either side of the three-second
        // mark.
        host.RunSeconds(2.9);
        Assert.False(PageShown());
        host.RunSeconds(0.4);
        Assert.True(PageShown());
        Assert.Equal(1, Preferences.GetInt(TavoTransitionClaim.TAVO_TRANSITION));

        foreach (string screen in new[] { Features.SignIn, Features.SignUpRequest, Features.SignedOut })
        {
            Shell.SwitchFeature(screen, false);
            RunUntilScreen(screen);
            // Longer than the three-second delay, so a late second showing would be caught.
            host.RunSeconds(3.5);
            Assert.False(PageShown(), screen + " showed the page again");
        }
    }

    [Theory]
    [InlineData(Features.SignIn)]
    [InlineData(Features.SignUpRequest)]
    public void A_screen_opened_within_the_three_seconds_claims_the_page_at_once_and_shows_it_after_a_moment(string screen)
    {
        FreshInstall();
        StartOn(Features.SignedOut);
        host.RunSeconds(1);
        host.Press(screen == Features.SignIn ? "ButtonSignIn" : "ButtonSignUpRequest");
        RunUntilScreen(screen);
        // The claim is stored before the page is visible, which follows only 0.3 to 0.4 seconds
        // later.
        Assert.Equal(1, Preferences.GetInt(TavoTransitionClaim.TAVO_TRANSITION));
        double opened = Gadgets.Platform.Time.SinceStart;
        Run(PageShown);
        Assert.InRange(Gadgets.Platform.Time.SinceStart - opened, 0.3, 0.4);

        // Back on the signed-out screen its own routine finds the page claimed.
        Scene.FindAll<TavoTransitionController>().Single().HideAllPopups();
        host.RunSeconds(0.6);
        host.Key("Escape");
        RunUntilScreen(Features.SignedOut);
        host.RunSeconds(3.5);
        Assert.False(PageShown());
    }
}
