/*
 * Presses the open button through the host and calls the close button's method directly, then
 * reads the pane rotation and the play count of the flip sound. The count is compared with a
 * baseline taken after the first frame, so earlier plays do not matter.
 */
using System.Numerics;
using Gadgets.Platform;
using Gadgets.Shell;
using static Gadgets.Shell.AudioManager;

namespace Gadgets.Tests.Shell.Widgets;

public class CodeModeButtonTests : WidgetTest
{
    [Fact]
    public void The_code_mode_buttons_turn_the_pane_with_the_flip_sound_from_their_start_angle()
    {
        var (open, close) = Build(() => (
            WidgetUi.CodeButton("Open", bench, "Code", (0, 0), opens: true, direction: -10),
            WidgetUi.CodeButton("Close", bench, "Back", (300, 0), opens: false, direction: 0)));
        host.Frame();
        Assert.Same(Shell, open.framework);
        int flips = Plays(Sfx.SFX_CODE_MODE);

        host.Press(BenchName + "/Open");
        Assert.Equal(flips + 1, Plays(Sfx.SFX_CODE_MODE));
        Assert.Equal(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), Shell.interfacePaneRotation);

        // No frame runs after this call, so the sound and the rotation must both be done when it
        // returns.
        close.CloseCodeMode(0);
        Assert.Equal(flips + 2, Plays(Sfx.SFX_CODE_MODE));
        Assert.Equal(Quaternion.Identity, Shell.interfacePaneRotation);
    }
}
