using Gadgets.Platform;
using Gadgets.Shell;

namespace Gadgets.Missions;

/// <summary>The Missions screen's own objects: its two cards, over the mission manager's panel.</summary>
public sealed partial class StickerCollect
{
    public static void BuildLayout()
    {
        // The panel is the mission manager's; this screen's cards draw above it and below the manager's popups.
        var (root, _) = Ui.Canvas(Features.StickerCollect, null, CanvasMode.World, StickerManager.PanelSortingOrder + 100);
        var screen = new StickerCollect
        {
            overlayContext = WidgetUi.HelpCard("OverlayContext", root, "Your missions",
                "Every badge is a mission. <b>Tap one</b> to read what to do, then press the green button to go and do it. " +
                "Use the <b>arrows</b> to see more missions. Finished ones shine in gold!").controller,
            overlayCompleted = WidgetUi.HelpCard("OverlayCompleted", root, "Every mission done!",
                "You completed <b>all the missions</b>. You are a top agent! HQ is very proud. " +
                "Keep your gold badges shiny and watch out for new missions.").controller,
        };
        root.AddComponent(screen);
    }
}
