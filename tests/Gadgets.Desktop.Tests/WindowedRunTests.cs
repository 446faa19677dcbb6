using Xunit.Abstractions;

namespace Gadgets.Desktop.Tests;

/// <summary>
/// The real exe in a real window under the current display (CI: Xvfb), driven by a script that takes
/// screenshots; the pictures must show a drawn screen, not a blank one.
/// </summary>
public sealed class WindowedRunTests(ITestOutputHelper output, SkipNotice skips) : IClassFixture<SkipNotice>
{
    const string NoDisplay = "no DISPLAY: the windowed test needs a display; run it under xvfb-run as CI does";

    [SkippableFact]
    public void The_intro_is_drawn()
    {
        skips.Unless(DesktopExe.HasDisplay, NoDisplay);
        using var dir = new TempFolder();
        string shot = dir.File("intro.png");
        var script = dir.Write("intro.txt", $"wait 2\nexpect-screen Intro\nscreenshot {shot}\nquit\n");

        var run = DesktopExe.Run(["--data-dir", dir.File("data"), "--script", script]);
        output.WriteLine(run.ToString());
        Assert.True(run.ExitCode == 0, run.ToString());

        var intro = new PictureCheck(shot);
        output.WriteLine("intro: " + intro);
        Assert.Equal(16.0 / 9.0, intro.Width / (double)intro.Height, 2);
        Assert.True(intro.DistinctColours >= 40, "too few colours for the intro: " + intro);
        Assert.True(intro.ShareUnlikeBackground >= 0.05, "almost nothing drawn over the background: " + intro);
        Assert.True(intro.ShareBright >= 0.005, "no bright text or markers: " + intro);
    }

    [SkippableFact]
    public void A_bar_and_the_message_overlay_over_it_are_drawn()
    {
        skips.Unless(DesktopExe.HasDisplay, NoDisplay);
        using var dir = new TempFolder();
        string bar = dir.File("bar.png"), overlay = dir.File("overlay.png");
        // Key 3 shows the message panel at its largest on the widget gallery, a minimum-bar screen.
        var script = dir.Write("overlay.txt",
            $"wait 1\nexpect-screen WidgetGallery\nscreenshot {bar}\nkey 3\nwait 1\nscreenshot {overlay}\nquit\n");

        var run = DesktopExe.Run(["--data-dir", dir.File("data"), "--screen", "WidgetGallery", "--script", script]);
        output.WriteLine(run.ToString());
        Assert.True(run.ExitCode == 0, run.ToString());

        var before = new PictureCheck(bar);
        var after = new PictureCheck(overlay);
        double changed = after.ShareChangedFrom(before);
        output.WriteLine($"bar: {before}\noverlay: {after}\nchanged by the overlay: {changed:P1}");
        Assert.True(before.DistinctColours >= 40 && before.ShareUnlikeBackground >= 0.05, "the screen with the bar looks blank: " + before);
        Assert.True(after.DistinctColours >= 40 && after.ShareBright >= 0.002, "the overlay screen looks blank: " + after);
        // The panel covers at least a quarter of the design canvas.
        Assert.True(changed >= 0.15, $"the overlay changed only {changed:P1} of the window");
    }

    [SkippableFact]
    public void A_quick_mouse_click_in_the_window_presses_the_button_under_it()
    {
        skips.Unless(DesktopExe.HasDisplay, NoDisplay);
        skips.Unless(DesktopExe.OnPath("xdotool"), "xdotool is not installed: it clicks into the window for this test");
        using var dir = new TempFolder();
        // The screenshot says the gallery is up; the click then turns the pane to the code side, and only then
        // can the code side's close button be pressed.
        string ready = dir.File("ready.png");
        var script = dir.Write("click.txt", $"wait 1\nscreenshot {ready}\nwait 4\npress ButtonCodeModeClose\nquit\n");
        var clicker = Task.Run(() =>
        {
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (!File.Exists(ready) && DateTime.UtcNow < deadline) Thread.Sleep(50);
            // The gallery's code-mode button in a 1920 x 1080 window; pressed and released at once, as a quick tap.
            string window = DesktopExe.RunTool("xdotool", "search", "--name", "Agent Gadget Kit").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
            DesktopExe.RunTool("xdotool", "mousemove", "--window", window, "1540", "425", "click", "1");
        });
        var run = DesktopExe.Run(["--data-dir", dir.File("data"), "--screen", "WidgetGallery", "--size", "1920x1080", "--script", script]);
        clicker.Wait(TimeSpan.FromSeconds(30));
        output.WriteLine(run.ToString());
        Assert.True(run.ExitCode == 0, run.ToString());
    }

    [SkippableFact]
    public void The_parental_gate_is_drawn_over_the_signed_out_screen_with_its_sunshine_frame_and_keypad()
    {
        skips.Unless(DesktopExe.HasDisplay, NoDisplay);
        using var dir = new TempFolder();
        string before = dir.File("signed-out.png"), gate = dir.File("gate.png");
        var script = dir.Write("gate.txt",
            $"expect-screen SignedOut\nwait 1\nscreenshot {before}\npress ButtonGrownUps\nwait 0.5\nscreenshot {gate}\nkey Escape\nwait 0.5\nexpect-screen SignedOut\nquit\n");
        var run = DesktopExe.Run(["--data-dir", dir.File("data"), "--screen", "SignedOut", "--script", script]);
        output.WriteLine(run.ToString());
        Assert.True(run.ExitCode == 0, run.ToString());

        var signedOut = new PictureCheck(before);
        var shown = new PictureCheck(gate);
        output.WriteLine("signed out: " + signedOut + "; gate: " + shown);
        Assert.True(shown.ShareChangedFrom(signedOut) >= 0.3, "the gate hardly changed the screen: " + shown);
        Assert.True(shown.ShareNear(new SkiaSharp.SKColor(0xFF, 0xD2, 0x3F)) >= 0.003, "no sunshine frame or title: " + shown);
        Assert.True(shown.ShareNear(new SkiaSharp.SKColor(0x22, 0xE4, 0xFF)) >= 0.05, "no cyan keypad: " + shown);
        Assert.Contains("ParentalGate--Close: closed without opening", run.Output);
    }

    /// <summary>Whether this machine has no sound card and no sound server, as a CI host or a bare virtual machine.</summary>
    static bool SoundlessLinux =>
        OperatingSystem.IsLinux() && File.Exists("/usr/lib/x86_64-linux-gnu/libasound.so.2")
        && (!File.Exists("/proc/asound/cards") || File.ReadAllText("/proc/asound/cards").Contains("no soundcards", StringComparison.Ordinal))
        && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))
        && !Directory.Exists("/run/user/" + Environment.GetEnvironmentVariable("UID") + "/pulse");

    [SkippableFact]
    public void On_a_machine_without_sound_the_one_line_it_prints_is_that_the_game_runs_silent()
    {
        skips.Unless(DesktopExe.HasDisplay, NoDisplay);
        skips.Unless(SoundlessLinux, "this machine has a sound card or a sound server: the test needs one with neither");
        using var dir = new TempFolder();
        // The sound library tries its real drivers, as on a family's machine, instead of the null one tests use.
        var run = DesktopExe.Run(["--data-dir", dir.File("data"), "--screen", "Home", "--frames", "30"], env => env.Remove("ALSOFT_DRIVERS"));
        output.WriteLine(run.ToString());
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("ALSA lib", run.All, StringComparison.Ordinal);
        Assert.Single(run.All.Split('\n'), l => l.Contains("the game runs silent", StringComparison.Ordinal));
    }
}
