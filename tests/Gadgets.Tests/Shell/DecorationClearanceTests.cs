using Gadgets.Platform;
using Gadgets.Shell;

namespace Gadgets.Tests.Shell;

/// <summary>The side decorations are never drawn behind (or through) a control.</summary>
public class DecorationClearanceTests : ShellTest
{
    static Image Side(string name) => Shell.goDecoSideItems.Children.Single(c => c.Name == name).GetComponent<Image>()!;

    [Theory]
    // The voice changer's controls reach both edges (the record button on the left, Reverse's "+" on the right).
    [InlineData(Features.VoiceChanger, false, false)]
    // Sign-in's controls stay in the middle: both drawings show.
    [InlineData(Features.SignIn, true, true)]
    public void A_side_drawing_shows_only_where_no_control_covers_it(string screen, bool left, bool right)
    {
        StartOn(screen);
        host.RunFrames(3);
        Assert.True(Shown(Shell.goDecoSideItems));
        Assert.Equal((left, right), (Side("Left").enabled, Side("Right").enabled));
    }

    [Fact]
    public void A_control_put_over_a_drawing_hides_it_pressable_or_not_until_it_goes()
    {
        StartOn(Features.SignIn);
        host.RunFrames(3);
        Assert.True(Side("Right").enabled);

        var (canvas, _) = Ui.Canvas("CanvasOverDecos", null, CanvasMode.Screen);
        var button = Ui.Button("ButtonOverFolder", canvas, "+", (800, -300), (120, 120));
        button.interactable = false;
        host.RunFrames(1);
        Assert.False(Side("Right").enabled);
        Assert.True(Side("Left").enabled);

        button.gameObject.SetActive(false);
        host.RunFrames(1);
        Assert.True(Side("Right").enabled);
    }
}
