/*
 * Checks two calculations of the shell: the text of its clock and the field of view of its world
 * camera. The clock is tested first as a plain function of seconds and then on the running bar.
 * Each camera class passes another screen size to ShellTest, giving a screen of the design's
 * shape, a wider one and a narrower one.
 */
using Gadgets.Platform;
using Gadgets.Shell;

namespace Gadgets.Tests.Shell;

public class ClockTests : ShellTest
{
    /// <summary>
    /// Hundredths are cut off, not rounded: 83.456 gives 1 minute, 23 seconds and 45, and 599.999
    /// stays at 09:59:99. Minutes do not roll over into hours, so 6000.5 seconds read as 100
    /// minutes.
    /// </summary>
    [Theory]
    [InlineData(0.0, "00:00:00")]
    [InlineData(83.456, "01:23:45")]
    [InlineData(599.999, "09:59:99")]
    [InlineData(6000.5, "100:00:50")]
    public void The_clock_reads_minutes_seconds_and_hundredths(double seconds, string expected) =>
        Assert.Equal(expected, FrameworkManager.ClockText(seconds));

    [Fact]
    public void The_clock_bar_shows_the_time_since_the_start_on_the_fixed_clock()
    {
        StartOn(Features.SignedOut);
        // The expected reading is that of frame 5007, and one frame fewer is run because StartOn
        // has already used one.
        host.RunFrames(5007 - 1);   // 83.45 s at 60 frames a second
        Assert.Equal("01:23:45", Shell.textNoNavigationTime.text);
        Assert.Equal("01:23:45", Automation.TextOf("NoNavigationTime"));
    }
}

public class CameraOnDesignScreenTests() : ShellTest(1920, 1080)
{
    [Fact]
    public void A_canvas_of_the_design_height_exactly_fills_the_laid_out_view()
    {
        StartOn(Features.Home);
        var camera = Shell.worldCamera;
        Assert.Equal(FrameworkManager.CameraFieldOfView, camera.fieldOfView, 3);
        // Half the visible height at a distance is the distance times the tangent of half the
        // vertical angle. It must be 540, half of 1080, and the same sum with the horizontal angle
        // gives 960, half of 1920.
        float halfHeight = camera.gameObject.LocalPosition.Z * MathF.Tan(camera.fieldOfView * 0.5f * MathF.PI / 180f);
        Assert.Equal(540f, halfHeight, 2);
        float halfWidth = camera.gameObject.LocalPosition.Z * MathF.Tan(Shell.horizontalFOV * 0.5f * MathF.PI / 180f);
        Assert.Equal(960f, halfWidth, 2);
    }
}

public class CameraOnWideScreenTests() : ShellTest(2560, 1080)
{
    [Fact]
    public void A_screen_wider_than_the_design_keeps_the_laid_out_field_of_view()
    {
        StartOn(Features.Home);
        Assert.Equal(FrameworkManager.CameraFieldOfView, Shell.worldCamera.fieldOfView, 3);
    }
}

public class CameraOnNarrowScreenTests() : ShellTest(1440, 1080)
{
    [Fact]
    public void A_screen_narrower_than_the_design_keeps_the_horizontal_field_of_view()
    {
        StartOn(Features.Home);
        var camera = Shell.worldCamera;
        Assert.True(camera.fieldOfView > FrameworkManager.CameraFieldOfView);
        // Turns the vertical angle into the horizontal one through the aspect, here 1440 / 1080 =
        // 1.333. To keep a half width of 960, the visible half height has to grow from 540 to 960
        // / 1.333 = 720.
        float horizontal = 2f * MathF.Atan(MathF.Tan(camera.fieldOfView * 0.5f * MathF.PI / 180f) * camera.aspect) * 180f / MathF.PI;
        Assert.Equal(Shell.horizontalFOV, horizontal, 2);
    }
}
