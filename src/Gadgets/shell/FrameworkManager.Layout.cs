using System.Numerics;
using Gadgets.Kit;
using Gadgets.Platform;

namespace Gadgets.Shell;

/// <summary>
/// The shell's objects: the world camera, the interface pane, the decorations behind the features, the three
/// navigation bars, the offline notice and the overlay canvas with its four panels.
/// </summary>
public sealed partial class FrameworkManager
{
    /// <summary>Laid-out vertical field of view of the world camera, degrees.</summary>
    public const float CameraFieldOfView = 60f;

    /// <summary>Sorting orders: decorations behind every feature canvas, overlays above everything.</summary>
    public const int DecosSortingOrder = -100, NavigationSortingOrder = 100, OverlaySortingOrder = 1000;

    /// <summary>Distance at which a world canvas of the design height exactly fills a vertical field of view.</summary>
    public static float CameraDistance(float verticalFieldOfView) =>
        Screen.DesignHeight / 2f / MathF.Tan(verticalFieldOfView * 0.5f * MathF.PI / 180f);

    /// <summary>The horizontal field of view that shows the design width from that distance.</summary>
    public static float DesignHorizontalFieldOfView(float verticalFieldOfView) =>
        2f * MathF.Atan(MathF.Tan(verticalFieldOfView * 0.5f * MathF.PI / 180f) * Screen.DesignWidth / Screen.DesignHeight) * 180f / MathF.PI;

    public static FrameworkManager BuildLayout()
    {
        var root = new SceneObject("Framework");
        var shell = new FrameworkManager
        {
            preserveAspectRatio = Design.Full.ToVector2(),
            horizontalFOV = DesignHorizontalFieldOfView(CameraFieldOfView),
            slerpFlip = 6f,
        };

        var cameraObject = new SceneObject("WorldCamera", root) { LocalPosition = new Vector3(0, 0, CameraDistance(CameraFieldOfView)) };
        shell.worldCamera = cameraObject.AddComponent<Camera>();
        shell.worldCamera.fieldOfView = CameraFieldOfView;
        shell.interfacePane = new SceneObject("InterfacePane", root);

        BuildDecos(shell, root);
        BuildNavigation(shell, root);
        BuildOverlay(shell, root);

        root.AddComponent(shell);
        return shell;
    }

    static void BuildDecos(FrameworkManager shell, SceneObject root)
    {
        var (decos, canvas) = Ui.Canvas("CanvasDecos", root, CanvasMode.World, DecosSortingOrder);
        canvas.worldCamera = shell.worldCamera;
        shell.goDecoMap = Ui.Image("DecoMap", decos, (0, -20), (1600, 820), Color.White.WithAlpha(0.7f), "deco/map").gameObject;
        shell.goDecoMap.Portrait((0, 0), (1000, 512));
        // The side drawings stand in the margins a wide canvas leaves beside the controls; a portrait canvas has none,
        // so there they are not drawn (their row is scaled to nothing).
        var side = Ui.Node("DecoSideItems", decos, default, Design.Full).PortraitScale(Vector3.Zero);
        Ui.Image("Left", side, (-800, -40), (320, 900), Color.White.WithAlpha(0.55f), "deco/side-items-left").gameObject.AddComponent<DecorationClearance>();
        Ui.Image("Right", side, (800, -40), (320, 900), Color.White.WithAlpha(0.55f), "deco/side-items-right").gameObject.AddComponent<DecorationClearance>();
        shell.goDecoSideItems = side;
    }

    static void BuildNavigation(FrameworkManager shell, SceneObject root)
    {
        var (canvas, _) = Ui.Canvas("CanvasNavigation", root, CanvasMode.Screen, NavigationSortingOrder);
        // The bars share the feature canvas's design rectangle, so their corners line up with the feature's.
        const float left = Design.BarLeft, right = Design.BarRight, top = Design.BarY;
        const float tallLeft = Design.Tall.BarLeft, tallRight = Design.Tall.BarRight, tallTop = Design.Tall.BarY;

        // Clock bar (no navigation): an optional back button and the time since the start.
        var none = Bar("NoNavigation", canvas);
        shell.goNoNavigation = none;
        shell.goButtonNoNavigationBack = Ui.IconButton("ButtonNoNavigationBack", none, "shell/icon-back", (left, top), onClick: shell.OnButtonBack).gameObject
            .Portrait((tallLeft, tallTop));
        shell.textNoNavigationTime = Ui.Label("NoNavigationTime", none, "00:00:00", (right - 110, top), (380, 100), 56,
            Palette.Cyan, TextAlign.MiddleRight, FontFace.Mono, bold: true).Portrait((tallRight - 110, tallTop));
        // Digits only, rewritten a hundred times a second: no markup to look for.
        shell.textNoNavigationTime.richText = false;

        // Minimum bar: a back button and the feature's title.
        var min = Bar("MinNavigation", canvas);
        shell.goMinNavigation = min;
        Strip(min);
        shell.goButtonMinNavigationBack = Ui.IconButton("ButtonMinNavigationBack", min, "shell/icon-back", (left, top), onClick: shell.OnButtonBack).gameObject
            .Portrait((tallLeft, tallTop));
        // In portrait the title takes the strip right of the back button.
        const float tallTitleLeft = tallLeft + Design.CornerButton / 2 + Design.TouchGap, tallTitleRight = Design.Tall.Width / 2 - Design.SafeInset - Design.TouchGap;
        shell.textMinNavigationTitle = Ui.Label("MinNavigationTitle", min, "", (0, top), (1200, 120), 72, Palette.Text, bold: true)
            .Portrait(((tallTitleLeft + tallTitleRight) / 2, tallTop), (tallTitleRight - tallTitleLeft, 120), 64);

        // Full bar: the agent (avatar as the profile button, agent line, status) and the settings button.
        var max = Bar("MaxNavigation", canvas);
        shell.goMaxNavigation = max;
        Strip(max);
        var profile = Ui.IconButton("ButtonUserProfile", max, "shell/icon-profile", (left, top), onClick: shell.OnButtonUserProfile).Portrait((tallLeft, tallTop));
        // The agent's avatar is the profile button's face; it shows the default avatar until the first refresh.
        shell.avatarController = AvatarLayers.Build(profile.gameObject, default, 140);
        // In portrait the agent's lines take the room between the profile button and the attention badge.
        const float attentionX = right - Design.CornerButton - Design.TouchGap * 2, tallAttentionX = tallRight - Design.CornerButton - Design.TouchGap * 2;
        const float tallLinesLeft = tallLeft + 120, tallLinesWidth = tallAttentionX - Design.CornerButton / 2 - Design.TouchGap - tallLinesLeft;
        shell.textUsername = Ui.Label("Username", max, "</Agent Unknown>", (left + 120 + 400, top + 26), (800, 72), 48,
            Palette.Text, TextAlign.MiddleLeft, bold: true).Portrait((tallLinesLeft + tallLinesWidth / 2, tallTop + 26), (tallLinesWidth, 72));
        // A long name is drawn smaller, then cut short, rather than wrapped over the status line.
        shell.textUsername.wrap = false;
        shell.textUsername.minFontSize = Design.SmallestText;
        shell.textStatus = Ui.Label("Status", max, defaultNotification, (left + 120 + 400, top - 40), (800, 52), Design.SmallestText,
            Palette.MutedText, TextAlign.MiddleLeft, FontFace.Mono).Portrait((tallLinesLeft + tallLinesWidth / 2, tallTop - 40), (tallLinesWidth, 52));
        shell.textStatus.wrap = false;
        shell.textStatus.minFontSize = Design.SmallestText;
        Ui.IconButton("ButtonSettings", max, "shell/icon-settings", (right, top), onClick: shell.OnButtonSettings).Portrait((tallRight, tallTop));
        // The attention badge: the screen that shows this bar gives it its click.
        Ui.Button("ButtonAttention", max, null, (attentionX, top), Size.Square(Design.CornerButton), null,
            Color.White, WidgetPictures.AttentionBadge).Portrait((tallAttentionX, tallTop));

        // Shown for good when the device plays without the hosted service.
        const float noticeWidth = 800;
        var notice = Ui.Image("NoRemoteServiceWarning", canvas, (-Design.Width / 2 + Design.SafeInset + noticeWidth / 2, -Design.Height / 2 + Design.SafeInset + 40),
            (noticeWidth, 80), Palette.Panel.WithAlpha(0.9f))
            .Portrait((-Design.Tall.Width / 2 + Design.SafeInset + noticeWidth / 2, -Design.Tall.Height / 2 + Design.SafeInset + 40));
        Ui.Image("Icon", notice.gameObject, (-noticeWidth / 2 + 60, 0), (64, 64), Color.White, "shell/icon-offline");
        Ui.Label("Text", notice.gameObject, "Offline: your progress stays here", (50, 0), (noticeWidth - 140, 64), Design.SmallestText, Palette.MutedText, TextAlign.MiddleLeft);
        shell.goNoRemoteServiceWarning = notice.Hidden().gameObject;
    }

    static void BuildOverlay(FrameworkManager shell, SceneObject root)
    {
        var (overlay, _) = Ui.Canvas("CanvasOverlay", root, CanvasMode.Screen, OverlaySortingOrder);
        shell.goCanvasOverlay = overlay;

        shell.goPanelTransition = Ui.Shade("PanelTransition", overlay, Palette.Night).gameObject;

        var loading = Ui.Shade("PanelLoading", overlay, Palette.Night.WithAlpha(0.8f)).gameObject;
        Ui.Image("Icon", loading, default, (240, 240), Color.White, "shell/loading").gameObject.AddComponent<Spinner>();
        shell.goPanelLoading = loading;

        (shell.goPanelError, shell.rtImagePanelError, shell.textPanelError) = MessagePanel("PanelError", overlay, Palette.HotPink);
        (shell.goPanelSuccess, shell.rtImagePanelSuccess, shell.textPanelSuccess) = MessagePanel("PanelSuccess", overlay, Palette.Lime);
    }

    /// <summary>A shade, a rounded card that the shell sizes to the message, and the message on it.</summary>
    static (SceneObject panel, RectTransform image, Text text) MessagePanel(string name, SceneObject overlay, Color card)
    {
        var panel = Ui.Shade(name, overlay, Palette.Night.WithAlpha(0.7f)).gameObject;
        var size = MessagePanelSize(0);
        var image = Ui.Image("Image", panel, default, new(size.X, size.Y), card).gameObject.RequireComponent<RectTransform>();
        var text = Ui.Label("Text", panel, "", default, (1360, 800), 64, Palette.Night, bold: true).PortraitSize((840, 1300));
        return (panel, image, text);
    }

    /// <summary>A bar: a node of the design canvas's size, so its corners are the feature's corners in either arrangement.</summary>
    static SceneObject Bar(string name, SceneObject canvas) => Ui.Node(name, canvas, default, Design.Full).Portrait(default, Design.Tall.Full);

    static void Strip(SceneObject bar) =>
        Ui.Image("Strip", bar, (0, Design.BarY), Design.BarStrip, Palette.Panel).Portrait((0, Design.Tall.BarY), Design.Tall.BarStrip);
}
