using Gadgets.Platform;
using Gadgets.Shell;

namespace Gadgets.Tests.Shell;

/// <summary>
/// The measures behind <see cref="ReachTests"/>, on a bench of known faults: each is found and named with its
/// measure, and what is sound, or out of sight under a card, is not.
/// </summary>
public class ReachNormsTests : EngineTest
{
    const string Bench = "Bench";

    /// <summary>A screen canvas with a panel and what the test puts on it, all woken as a layout's objects are.</summary>
    static SceneObject BuildBench(Action<SceneObject> fill)
    {
        SceneObject panel = null!;
        Scene.Build(() =>
        {
            var (root, _) = Ui.Canvas(Bench, null, CanvasMode.Screen);
            panel = Ui.Image("Panel", root, default, (1600, 900), Palette.Panel).gameObject;
            fill(panel);
        });
        return panel;
    }

    [Fact]
    public void A_small_target_a_narrow_gap_a_faint_text_and_a_small_text_are_each_named_with_their_measure()
    {
        BuildBench(panel =>
        {
            Ui.Button("ButtonThin", panel, "A", (-600, 300), (40, 120));
            Ui.Button("ButtonLeft", panel, "B", (-100, 300), (200, 120));
            Ui.Button("ButtonRight", panel, "C", (110, 300), (200, 120));
            Ui.Label("Faint", panel, "Faint words", (-400, 0), (400, 80), 40, Palette.MutedText.WithAlpha(0.3f));
            Ui.Label("Small", panel, "Small words", (300, 0), (400, 80), 30);
        });
        host.RunFrames(1);

        var found = ReachTests.Findings(Bench);

        Assert.Contains(found, f => f.StartsWith(Bench + ":", StringComparison.Ordinal) && f.Contains("'Bench/Panel/ButtonThin'") && f.Contains("40x120 px"));
        Assert.Contains(found, f => f.Contains("10 px between targets 'Bench/Panel/ButtonLeft' and 'Bench/Panel/ButtonRight'"));
        Assert.Contains(found, f => f.Contains("'Faint words' of 'Bench/Panel/Faint' at 1.89:1") && f.Contains("under 3:1"));
        Assert.Contains(found, f => f.Contains("'Small words' of 'Bench/Panel/Small' is 30 px, under 36"));
        // The buttons' own labels are sound, and the thin button is far enough from the others.
        Assert.Equal(4, found.Count);
    }

    [Fact]
    public void Large_text_needs_less_contrast_than_small_text()
    {
        // Hot pink on the panel stands between the two thresholds.
        BuildBench(panel =>
        {
            Ui.Label("Large", panel, "Large words", (0, 200), (800, 100), Design.LargeText, Palette.HotPink);
            Ui.Label("Code", panel, "code();", (0, -200), (800, 100), Design.CodeText, Palette.HotPink, font: FontFace.Mono);
        });
        host.RunFrames(1);

        var texts = DrawnScene.Texts();
        double ratio = texts.Single(t => t.Run == "Large words").Contrast;
        Assert.InRange(ratio, Design.LargeTextContrast, Design.TextContrast);
        var found = ReachTests.Findings(Bench);
        Assert.DoesNotContain(found, f => f.Contains("Large words"));
        Assert.Contains(found, f => f.Contains("'code();'") && f.Contains("under 4.5:1"));
    }

    [Fact]
    public void What_a_card_covers_is_out_of_reach_and_out_of_sight()
    {
        BuildBench(panel =>
        {
            Ui.Button("ButtonUnder", panel, "D", (-500, 0), (40, 40));
            Ui.Label("Under", panel, "Hidden words", (300, 0), (400, 80), 28, Palette.Panel);
            Ui.Shade("Tint", panel, Palette.Night.WithAlpha(0.8f));
            Ui.Button("ButtonCard", panel, "OK", (0, -300), (400, 120));
        });
        host.RunFrames(1);

        Assert.Equal(["Bench/Panel/ButtonCard"], DrawnScene.Targets().Select(t => t.Control.Path));
        Assert.Equal(["OK"], DrawnScene.Texts().Select(t => t.Run));
        Assert.Empty(ReachTests.Findings(Bench));
    }

    [Fact]
    public void A_text_on_a_picture_is_measured_against_the_picture_not_its_tint()
    {
        BuildBench(panel => Ui.Button("ButtonPicture", panel, "Go", default, (400, 120), color: Color.White, sprite: WidgetPictures.Button(WidgetPictures.Tone.Lime)));
        host.RunFrames(1);

        var label = DrawnScene.Texts().Single(t => t.Run == "Go");
        // The lime button's face: green well above red and blue, nothing like the white tint.
        Assert.True(label.Under.g > label.Under.b + 0.3f && label.Under.g > 0.6f, "under the label: " + DrawnScene.Hex(label.Under));
        Assert.Equal(DrawnScene.ContrastRatio(Palette.Night, label.Under), label.Contrast, 3);
    }
}
