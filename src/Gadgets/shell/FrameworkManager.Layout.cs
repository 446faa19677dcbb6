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
        var side = Ui.Node("DecoSideItems", decos, default, Design.Full);
        Ui.Image("Left", side, (-800, -40), (320, 900), Color.White.WithAlpha(0.55f), "deco/side-items-left").gameObject.AddComponent<DecorationClearance>();
        Ui.Image("Right", side, (800, -40), (320, 900), Color.White.WithAlpha(0.55f), "deco/side-items-right").gameObject.AddComponent<DecorationClearance>();
        shell.goDecoSideItems = side;
    }

    static void BuildNavigation(FrameworkManager shell, SceneObject root)
    {
        var (canvas, _) = Ui.Canvas("CanvasNavigation", root, CanvasMode.Screen, NavigationSortingOrder);
        // The bars share the feature canvas's design rectangle, so their corners line up with the feature's.
        const float left = Design.BarLeft, right = Design.BarRight, top = Design.BarY;

        // Clock bar (no navigation): an optional back button and the time since the start.
        var none = Ui.Node("NoNavigation", canvas, default, Design.Full);
        shell.goNoNavigation = none;
        shell.goButtonNoNavigationBack = Ui.IconButton("ButtonNoNavigationBack", none, "shell/icon-back", (left, top), onClick: shell.OnButtonBack).gameObject;
        shell.textNoNavigationTime = Ui.Label("NoNavigationTime", none, "00:00:00", (right - 110, top), (380, 100), 56,
            Palette.Cyan, TextAlign.MiddleRight, FontFace.Mono, bold: true);
        // Digits only, rewritten a hundred times a second: no markup to look for.
        shell.textNoNavigationTime.richText = false;

        // Minimum bar: a back button and the feature's title.
        var min = Ui.Node("MinNavigation", canvas, default, Design.Full);
        shell.goMinNavigation = min;
        Ui.Image("Strip", min, (0, top), Design.BarStrip, Palette.Panel);
        shell.goButtonMinNavigationBack = Ui.IconButton("ButtonMinNavigationBack", min, "shell/icon-back", (left, top), onClick: shell.OnButtonBack).gameObject;
        shell.textMinNavigationTitle = Ui.Label("MinNavigationTitle", min, "", (0, top), (1200, 120), 72, Palette.Text, bold: true);

        // Full bar: the agent (avatar as the profile button, agent line, status) and the settings button.
        var max = Ui.Node("MaxNavigation", canvas, default, Design.Full);
        shell.goMaxNavigation = max;
        Ui.Image("Strip", max, (0, top), Design.BarStrip, Palette.Panel);
        var profile = Ui.IconButton("ButtonUserProfile", max, "shell/icon-profile", (left, top), onClick: shell.OnButtonUserProfile);
        // The agent's avatar is the profile button's face; it shows the default avatar until the first refresh.
        shell.avatarController = AvatarLayers.Build(profile.gameObject, default, 140);
        shell.textUsername = Ui.Label("Username", max, "</Agent Unknown>", (left + 120 + 400, top + 26), (800, 72), 48,
            Palette.Text, TextAlign.MiddleLeft, bold: true);
        shell.textStatus = Ui.Label("Status", max, defaultNotification, (left + 120 + 400, top - 40), (800, 52), Design.SmallestText,
            Palette.MutedText, TextAlign.MiddleLeft, FontFace.Mono);
        Ui.IconButton("ButtonSettings", max, "shell/icon-settings", (right, top), onClick: shell.OnButtonSettings);
        // The attention badge: the screen that shows this bar gives it its click.
        Ui.Button("ButtonAttention", max, null, (right - Design.CornerButton - Design.TouchGap * 2, top), Size.Square(Design.CornerButton), null,
            Color.White, WidgetPictures.AttentionBadge);

        // Shown for good when the device plays without the hosted service.
        const float noticeWidth = 800;
        var notice = Ui.Image("NoRemoteServiceWarning", canvas, (-Design.Width / 2 + Design.SafeInset + noticeWidth / 2, -Design.Height / 2 + Design.SafeInset + 40),
            (noticeWidth, 80), Palette.Panel.WithAlpha(0.9f));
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
        var text = Ui.Label("Text", panel, "", default, (1360, 800), 64, Palette.Night, bold: true);
        return (panel, image, text);
    }
}
