using Gadgets.Missions;
using Gadgets.Platform;

namespace Gadgets.Shell;

/// <summary>
/// Home's layout under the full bar: the mission progress row with the dashboard's help button, the four gadgets
/// in a row of big buttons, then Missions, Settings and a gadget still in the workshop; the cards on top.
/// </summary>
public sealed partial class Home
{
    // Below the bar's strip (which ends 228 units under the top) down to the safe band: the progress row, then two rows of tiles.
    const float TileHeightTop = 310, TileHeightBottom = 290, TileWidth = 400, TileGap = 40;
    const float ProgressY = 248, TopRowY = 9, BottomRowY = -321;
    // Portrait: the progress words over the bar, then the tiles two a row down the height, and the one in the
    // workshop alone under them (a tile of its own in each column, so the arrow keys reach every one).
    const float TallLabelsY = 650, TallBarY = 545, TallColumn = (TileWidth + TileGap) / 2;
    const float TallRow0 = 320, TallRow1 = TallRow0 - TileHeightTop - TileGap;
    const float TallRow2 = TallRow1 - (TileHeightTop + TileHeightBottom) / 2 - TileGap, TallRow3 = TallRow2 - TileHeightBottom - TileGap;

    public static void BuildLayout()
    {
        var (root, _) = Ui.Canvas(Features.Home, null, CanvasMode.World);
        var home = new Home();

        Ui.Label("ProgressLabel", root, "Missions done", (-650, ProgressY), (440, 80), Design.ButtonText, Palette.Sunshine, TextAlign.MiddleLeft, bold: true)
            .Portrait((-200, TallLabelsY));
        home.sliderProgress = MissionUi.ProgressBar("SliderProgress", root, (30, ProgressY), (840, 64)).Portrait((0, TallBarY));
        home.textProgressCount = MissionUi.ProgressCountLabel("ProgressCount", root, (580, ProgressY), 240).Portrait((170, TallLabelsY));

        float[] columns = [-660, -220, 220, 660];
        FeatureTile(home, root, Features.CodeBreaker, "Code Breaker", "home/code-breaker", (columns[0], TopRowY), TileWidth, TileHeightTop, Palette.Cyan)
            .Portrait((-TallColumn, TallRow0));
        FeatureTile(home, root, Features.VoiceChanger, "Voice Changer", "home/voice-changer", (columns[1], TopRowY), TileWidth, TileHeightTop, Palette.HotPink)
            .Portrait((TallColumn, TallRow0));
        FeatureTile(home, root, Features.BiometricScanner, "Scanner", "home/scanner", (columns[2], TopRowY), TileWidth, TileHeightTop, Palette.Tangerine)
            .Portrait((-TallColumn, TallRow1));
        FeatureTile(home, root, Features.IDCreator, "ID Creator", "home/id-creator", (columns[3], TopRowY), TileWidth, TileHeightTop, Palette.Lime)
            .Portrait((TallColumn, TallRow1));
        float wide = 2 * TileWidth + TileGap;
        var missions = FeatureTile(home, root, Features.StickerCollect, "Missions", "stickers/badge", ((columns[0] + columns[1]) / 2, BottomRowY), wide,
            TileHeightBottom, Palette.Sunshine).Portrait((-TallColumn, TallRow2), (TileWidth, TileHeightBottom));
        missions.gameObject.Find("Text")!.GetComponent<Text>()!.PortraitSize((TileWidth - 24, 70));
        FeatureTile(home, root, Features.Settings, "Settings", "shell/icon-settings", (columns[2], BottomRowY), TileWidth, TileHeightBottom, Palette.PanelEdge, Palette.Text)
            .Portrait((TallColumn, TallRow2));
        var soon = Tile("ButtonUnavailable", root, "Coming soon", "home/coming-soon", (columns[3], BottomRowY), TileWidth, TileHeightBottom, Palette.Panel, Palette.MutedText)
            .Portrait((0, TallRow3));
        soon.onClick += home.OnButtonUnavailable;

        // The dashboard card opens from its help button only; the first-use card and the hub page on their own.
        var dashboard = WidgetUi.HelpCard("OverlayContextDashboard", root, "Your dashboard",
            "The <b>yellow bar</b> fills up with every mission you complete. The <b>big buttons</b> open your gadgets. " +
            "Tap your <b>avatar</b> to change your ID, the <b>cog</b> for settings, and the orange <b>!</b> for news from HQ.");
        home.overlayContextDashboard = dashboard.controller;
        WidgetUi.IconButton("ButtonHelp", root, WidgetPictures.Help, (800, ProgressY), dashboard.controller.OnButtonShow, size: Design.TouchTarget)
            .Portrait((420, TallLabelsY));
        home.overlayContext = WidgetUi.HelpCard("OverlayContext", root, "Welcome, agent!",
            "This is your gadget kit. Press a <b>big button</b> to open a gadget and try it out. " +
            "Open <b>Missions</b> to find secret jobs to do with your gadgets. Good luck!").controller;
        var hub = WidgetUi.HubPage("OverlayContextTavoTransition", root);
        home.overlayContextTavoTransition = hub.controller;
        home.goSecondPanel = hub.controller.goSecondPanel!;
        home.goThirdPanel = hub.controller.goThirdPanel!;

        root.AddComponent(home);
    }

    static Button FeatureTile(Home home, SceneObject root, string feature, string label, string icon, Position at,
        float width, float height, Color color, Color? labelColor = null)
    {
        var tile = Tile("ButtonFeature" + feature, root, label, icon, at, width, height, color, labelColor ?? Palette.Night);
        tile.onClick += () => home.OnButtonFeature(feature);
        return tile;
    }

    /// <summary>A big button: its picture above its name.</summary>
    static Button Tile(string name, SceneObject root, string label, string icon, Position at, float width, float height, Color color, Color labelColor)
    {
        var tile = Ui.Button(name, root, null, at, (width, height), null, color);
        Ui.Image("Icon", tile.gameObject, (0, 30), Size.Square(height - 130), Color.White, icon);
        Ui.Label("Text", tile.gameObject, label, (0, -height / 2 + 50), (width - 24, 70), Design.ButtonText, labelColor, bold: true);
        return tile;
    }
}
