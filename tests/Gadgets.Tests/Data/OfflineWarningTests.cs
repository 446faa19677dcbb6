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
        Device.Model = deviceModel;
        StartOn(Features.Intro);
        Assert.Equal(warned, Shown(Shell.goNoRemoteServiceWarning));
    }

    public override void Dispose()
    {
        Device.Model = model;
        base.Dispose();
    }
}
