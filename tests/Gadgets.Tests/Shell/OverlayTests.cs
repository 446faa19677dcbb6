/*
 * Checks the shell's overlay, whose loading, success, error and transition panels share one
 * canvas. The tests open a screen, call the SetOverlay methods and read the panels straight away,
 * because these calls take effect without a frame; frames are run only to let a screen switch
 * finish. Showing one panel hides the one before it, but a screen switch leaves a loading or
 * success panel standing until the new screen is loaded.
 */
using Gadgets.Shell;

namespace Gadgets.Tests.Shell;

public class OverlayTests : ShellTest
{
    /// <summary>
    /// The height is 320 plus 80 for each full 18 characters, up to 880. So 17 characters give 320,
    /// 18 give 400, 36 give 480 and 126 give 320 + 7 × 80 = 880; 200 would give 1200 and is held at
    /// 880.
    /// </summary>
    [Theory]
    [InlineData(14, 320)]
    [InlineData(17, 320)]
    [InlineData(18, 400)]
    [InlineData(36, 480)]
    [InlineData(126, 880)]
    [InlineData(200, 880)]
    public void Message_panels_grow_one_line_per_eighteen_characters_up_to_their_cap(int characters, float height)
    {
        StartOn(Features.Home);
        string message = new('X', characters);

        Shell.SetOverlaySuccess(message);
        Assert.Equal(new(1480, height), Shell.rtImagePanelSuccess.size);
        Assert.Equal(message, Shell.textPanelSuccess.text);
        Assert.True(Shown(Shell.goPanelSuccess));

        Shell.SetOverlayError(message);
        Assert.Equal(new(1480, height), Shell.rtImagePanelError.size);
        Assert.True(Shown(Shell.goPanelError));
        Assert.False(Shown(Shell.goPanelSuccess));
    }

    [Fact]
    public void Markup_and_line_breaks_count_and_an_empty_message_keeps_the_last_size()
    {
        StartOn(Features.Home);
        Shell.SetOverlayError("<b>CONNECTION</b>\nERROR!");   // 24 characters as written
        Assert.Equal(400, Shell.rtImagePanelError.size.Y);
        // Zero characters would come to 320 by the usual sum, so a height still at 400 shows that
        // an empty message skips the sizing while its text is still set.
        Shell.SetOverlayError("");
        Assert.Equal(400, Shell.rtImagePanelError.size.Y);
        Assert.Equal("", Shell.textPanelError.text);
    }

    [Fact]
    public void At_most_one_panel_shows_and_none_hides_the_canvas()
    {
        StartOn(Features.Home);
        Shell.SetOverlayLoading();
        Assert.True(Shown(Shell.goPanelLoading));
        Shell.SetOverlayError("INVALID CODE");
        Assert.False(Shown(Shell.goPanelLoading));
        Assert.True(Shown(Shell.goPanelError));
        Shell.SetOverlayNone();
        Assert.False(Shell.goCanvasOverlay.ActiveSelf);
        // ActiveSelf reads the panel's own flag. Shown would be false merely because the canvas is
        // off, and would miss a panel that reappears with the next overlay.
        Assert.False(Shell.goPanelError.ActiveSelf);
    }

    [Theory]
    [InlineData("loading")]
    [InlineData("success")]
    public void A_switch_never_covers_a_loading_or_success_panel_and_clears_it_once_the_screen_is_loaded(string shown)
    {
        StartOn(Features.Home);
        if (shown == "loading") Shell.SetOverlayLoading(); else Shell.SetOverlaySuccess("WELCOME BACK!");
        var panel = shown == "loading" ? Shell.goPanelLoading : Shell.goPanelSuccess;

        Shell.SwitchFeature(Features.Settings, true);
        // Read before any frame runs, so this is the state the switch request itself leaves
        // behind.
        Assert.True(Shown(panel));
        Assert.False(Shown(Shell.goPanelTransition));
        RunUntilScreen(Features.Settings);
        Assert.False(Shown(Shell.goCanvasOverlay));
    }

    [Fact]
    public void The_transition_replaces_an_error_panel()
    {
        StartOn(Features.Home);
        Shell.SetOverlayError("ERROR");
        Shell.SetOverlayTransition();
        Assert.True(Shown(Shell.goPanelTransition));
        Assert.False(Shown(Shell.goPanelError));
    }

    [Fact]
    public void A_shown_panel_catches_presses_meant_for_the_bar_below()
    {
        StartOn(Features.Home);
        Shell.SetOverlayLoading();
        // The press is aimed by name at a button of the bar, and the host refuses it because the
        // panel lies on top.
        var failure = Assert.Throws<Gadgets.Platform.ScriptFailure>(() => host.Press("ButtonSettings"));
        Assert.Contains("covered by", failure.Message);
    }
}
