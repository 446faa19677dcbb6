/*
 * Plays the scanner screen through a simulated host: fingers are held for set times, frames are
 * stepped, and the message, images, sounds and active screen are read back. Tests begin by
 * starting the screen, through Open or under a name registered in the test, because the static
 * helpers look into the live scene. A held touch completes one target and the scanner then moves
 * on to the next; after the last target the success panel shows and the switch to Home follows.
 * The timing checks rest on a hold of about two seconds and an equal wait before Home.
 */
using Gadgets.Kit;
using Gadgets.Platform;
using Gadgets.Shell;
using Gadgets.Tests.Shell;
using static Gadgets.Shell.AudioManager;

namespace Gadgets.Tests.Kit;

public class BiometricScannerTests : ShellTest
{
    /// <summary>
    /// Looked up again on each read, so it follows the scene as screens change; Single throws
    /// unless exactly one scanner exists.
    /// </summary>
    static BiometricScanner Scanner => Scene.FindAll<BiometricScanner>().Single();
    static string Message => Scanner.textMessage.text;
    /// <summary>
    /// Counts run on from whatever has already played, so a test takes the count before it acts and
    /// compares differences.
    /// </summary>
    static int Plays(Sfx sound) => Sounds.Player(sound)!.PlayCount;

    BiometricScanner Open()
    {
        StartOn(Features.BiometricScanner);
        return Scanner;
    }

    [Fact]
    public void A_finger_lifted_early_loses_its_hold_and_a_full_hold_scans_the_target()
    {
        var scanner = Open();
        Assert.Equal(scanner.messagePrompts[0], Message);
        Assert.False(Shown(Shell.goButtonNoNavigationBack));
        host.Hold("Scan0/ButtonScan", 1.5);
        Assert.Equal(scanner.messagePrompts[0], Message);
        Assert.False(scanner.goImageBgScan.ActiveSelf);
        Assert.False(scanner.imagesFill[0].gameObject.ActiveSelf);
        Assert.False(Sounds.Player(Sfx.SFX_SCANNER)!.isPlaying);

        // A new touch starts from the full duration again.
        host.Hold("Scan0/ButtonScan", 1.9);
        // The holds of 1.5 and 1.9 seconds add up to 3.4, well past the 2.05 that completes a scan
        // below, so an index still at 0 shows that the first hold was dropped.
        Assert.Equal(0, scanner.scanIndex);
        Assert.Equal(scanner.messagePrompts[0], Message);
        host.Hold("Scan0/ButtonScan", 2.05);
        Assert.Equal(scanner.messageApproved, Message);
        Assert.True(scanner.scanCompleted);
    }

    [Fact]
    public void While_a_finger_rests_the_fill_rises_the_scan_line_sweeps_and_the_scanner_sound_plays()
    {
        var scanner = Open();
        var pad = scanner.buttonsScan[0];
        // The pad is pressed directly, not with host.Hold, so the state can be read while the
        // finger is still down.
        pad.PointerDown(default);
        Assert.Equal(scanner.messageScanning, Message);
        Assert.True(scanner.goImageBgScan.ActiveSelf);
        Assert.True(Sounds.Player(Sfx.SFX_SCANNER)!.isPlaying);
        var line = scanner.imagesScanline[0].gameObject;
        var heights = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            host.Frame();
            heights.Add(line.LocalPosition.Y);
        }
        // Sixty frames should be half a hold; with an even rise, the tolerance of 0.05 is six
        // frames either way.
        Assert.InRange(scanner.imagesFill[0].fillAmount, 0.45f, 0.55f);
        // Both extremes are needed: a line that only rose from the centre would pass one half of
        // the condition.
        Assert.True(heights.Max() > 80 && heights.Min() < -80, "the scan line stays near one height");
        pad.PointerUp(default, true);
        Assert.False(Sounds.Player(Sfx.SFX_SCANNER)!.isPlaying);
    }

    [Fact]
    public void A_finger_still_down_when_the_target_is_scanned_changes_nothing_and_the_next_target_waits_for_a_new_touch()
    {
        var scanner = Open();
        var pad = scanner.buttonsScan[0];
        pad.PointerDown(default);
        host.RunSeconds(2.1);
        Assert.True(scanner.scanCompleted);
        Assert.False(Sounds.Player(Sfx.SFX_SCANNER)!.isPlaying);
        // This release comes after the scan is complete, and it must not bring the prompt back as
        // an early release does.
        pad.PointerUp(default, true);
        Assert.Equal(scanner.messageApproved, Message);
        host.RunSeconds(1.0);
        Assert.Equal(1, scanner.scanIndex);
        Assert.Equal(scanner.messagePrompts[1], Message);
        Assert.False(scanner.buttonsScan[0].gameObject.ActiveSelf);
        Assert.True(scanner.buttonsScan[1].gameObject.ActiveSelf);
        Assert.Equal(scanner.colorScanActive, scanner.imagesButton[1].color);
        Assert.Equal(scanner.colorScanInactive, scanner.imagesButton[0].color);
        // Three seconds is longer than a full hold, so a touch carried over from the first target
        // would have completed the second by now.
        host.RunSeconds(3);
        Assert.Equal(1, scanner.scanIndex);
        Assert.Throws<ScriptFailure>(() => host.Press("Scan2/ButtonScan"));
    }

    [Fact]
    public void Three_targets_play_six_button_sounds_then_access_granted_stays_while_the_switch_to_home_begins()
    {
        var scanner = Open();
        int before = Plays(Sfx.SFX_BUTTON);
        int scans = Plays(Sfx.SFX_SCANNER);
        for (int i = 0; i < 3; i++)
        {
            host.Hold("Scan" + i + "/ButtonScan", 2.1);
            while (scanner.scanIndex == i) host.Frame();
        }
        double granted = Gadgets.Platform.Time.SinceStart;
        // Two button sounds and one scanner sound are expected for each of the three targets.
        Assert.Equal(before + 6, Plays(Sfx.SFX_BUTTON));
        Assert.Equal(scans + 3, Plays(Sfx.SFX_SCANNER));
        Assert.True(Shown(Shell.goPanelSuccess));
        Assert.Equal("ACCESS GRANTED", Shell.textPanelSuccess.text);
        // Touches do nothing now.
        scanner.OnButtonScanDown();
        Assert.False(scanner.goImageBgScan.ActiveSelf);

        // Just short of the two seconds the panel stands, so the scanner must still be the active
        // screen.
        host.RunSeconds(1.95);
        Assert.Equal(Features.BiometricScanner, Screens.ActiveName);
        // Until Home is loaded the success panel stands; the transition panel never replaces it.
        while (Screens.ActiveName != Features.Home && Gadgets.Platform.Time.SinceStart < granted + 2.5)
        {
            Assert.False(Shown(Shell.goPanelTransition));
            // Once the loading of Home is logged the panel may go, so it is only required before
            // that.
            if (!Logged("FrameworkManager--ChangeFeature: loading 'Home'")) Assert.True(Shown(Shell.goPanelSuccess));
            host.Frame();
        }
        Assert.Equal(Features.Home, Screens.ActiveName);
        Assert.InRange(Gadgets.Platform.Time.SinceStart - granted, 2.0, 2.1);
        Assert.False(Shown(Shell.goPanelSuccess));
    }

    [Fact]
    public void A_scanner_without_targets_grants_access_at_once_and_goes_home()
    {
        Screens.Register("EmptyScanner", () =>
        {
            BiometricScanner.BuildLayout();
            var scanner = Scene.FindAll<BiometricScanner>().Single();
            // Destroying the targets does not shorten the array that lists them, so it is emptied
            // as well.
            foreach (var target in scanner.gosScan) target.Destroy();
            scanner.gosScan = [];
        });
        StartOn("EmptyScanner");
        Assert.Equal("ACCESS GRANTED", Shell.textPanelSuccess.text);
        RunUntilScreen(Features.Home, 2.2);
    }

    [Fact]
    public void Opened_from_home_the_scanner_has_a_back_button_and_escape_and_tab_enter_leave_it_but_opened_on_its_own_it_has_none()
    {
        Open();
        Assert.False(Shell.goButtonNoNavigationBack.ActiveInHierarchy);
        host.Key("Escape");
        // Gives a wrongly started switch time to show before the active screen is checked.
        host.RunSeconds(1);
        Assert.Equal(Features.BiometricScanner, Screens.ActiveName);

        foreach (string leave in new[] { "press", "escape", "keys" })
        {
            // Each round ends on Home, so the scanner is reopened from there for the next way of
            // leaving.
            Shell.SwitchFeature(Features.Home, false);
            RunUntilScreen(Features.Home);
            Shell.SwitchFeature(Features.BiometricScanner, true);
            RunUntilScreen(Features.BiometricScanner);
            Assert.True(Automation.CanPress(Shell.goButtonNoNavigationBack), leave);
            if (leave == "press") host.Press("ButtonNoNavigationBack");
            else if (leave == "escape") host.Key("Escape");
            else
            {
                // Focus is put on the button directly and no Tab is sent, so the check does not
                // depend on the focus order.
                KeyboardFocus.FocusOn(Shell.goButtonNoNavigationBack);
                host.Key("Enter");
            }
            RunUntilScreen(Features.Home);
        }
    }
}
