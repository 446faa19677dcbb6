/*
 * Starts the shell under different device model names and checks what is shown where the HQ is not
 * used: a warning at start, and a signed-out card without sign-up. Device.Model is static, so the
 * constructor's saved value is put back in Dispose.
 */
using Gadgets.Platform;
using Gadgets.Shell;
using Gadgets.Tests.Shell;

namespace Gadgets.Tests.Data;

/// <summary>The shell shows its no-remote-service warning at start on a device where the HQ is not used.</summary>
public sealed class OfflineWarningTests : ShellTest
{
    readonly string model = Device.Model;

    [Theory]
    [InlineData("Amazon Fire HD 8", true)]
    [InlineData("Desktop Linux", false)]
    public void The_warning_shows_at_start_only_on_amazon_devices(string deviceModel, bool warned)
    {
        // Set before the start, because the warning is decided then.
        Device.Model = deviceModel;
        StartOn(Features.Intro);
        Assert.Equal(warned, Shown(Shell.goNoRemoteServiceWarning));
    }

    [Theory]
    [InlineData("Amazon Fire HD 8", true)]
    [InlineData("Desktop Linux", false)]
    public void Without_the_hq_the_signed_out_card_offers_no_sign_up_and_says_why(string deviceModel, bool offline)
    {
        Device.Model = deviceModel;
        StartOn(Features.SignedOut);
        var screen = Scene.FindAll<Gadgets.Account.SignedOut>().Single();
        Assert.Equal(!offline, Shown(screen.buttonSignUpRequest.gameObject));
        Assert.True(Automation.CanPress(Automation.Find("ButtonSignIn")));
        // Compares both ways: the note must be there when offline and absent otherwise.
        Assert.Equal(offline, Automation.TextOf("Body") == Gadgets.Account.SignedOut.OfflineNote);
    }

    public override void Dispose()
    {
        Device.Model = model;
        base.Dispose();
    }
}
