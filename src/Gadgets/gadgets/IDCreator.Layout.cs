using Gadgets.Missions;
using Gadgets.Platform;
using Gadgets.Shell;
using Pic = Gadgets.Shell.WidgetPictures;

namespace Gadgets.Kit;

/// <summary>
/// The ID creator's layout: on the left the big avatar with undo, redo, random and reset under it and the ID card
/// and use buttons at the bottom; on the right the editor's panels; the help card over everything.
/// </summary>
public sealed partial class IDCreator
{
    /// <summary>The left column: its centre line, the avatar's size and height, the rows of buttons under it.</summary>
    const float LeftX = -552, ColumnWidth = 720, AvatarSize = 430, AvatarY = 64;
    /// <remarks>The wide row sits a finger's gap under the tools.</remarks>
    const float ToolY = -253, ToolSize = 156, WideY = ToolY - ToolSize / 2 - Design.TouchGap - 60, WideWidth = 320;
    /// <summary>
    /// Portrait: a block across the top, the avatar on its left with the four tools two by two on its right and
    /// the ID card and use buttons under it; the editor's panel below the block.
    /// </summary>
    const float TallAvatarX = -200, TallAvatarY = 480, TallToolsX = 250, TallToolsY = 530, TallWideY = 167;

    public static void BuildLayout() => BuildLayout(userAvatarMode: false);

    /// <summary>The screen; <paramref name="userAvatarMode"/> builds it without navigation and without missions.</summary>
    public static void BuildLayout(bool userAvatarMode)
    {
        var (root, _) = Ui.Canvas(Features.IDCreator, null, CanvasMode.World);
        // The ID creator's listener comes first: it keeps the edit before the editor redraws the picker.
        var creator = root.AddComponent(new IDCreator { userAvatarMode = userAvatarMode });

        // The column's panel keeps the decorations behind it from showing through greyed buttons.
        Ui.Image("LeftPanel", root, (LeftX, AvatarEditorController.PanelAt.Y), (ColumnWidth, AvatarEditorController.PanelSize.Height), Palette.Panel)
            .Portrait((0, 410), (AvatarEditorController.PanelSizeTall.Width, 600));
        Ui.Image("AvatarFrame", root, (LeftX, AvatarY), Size.Square(AvatarSize + 28), Palette.PanelEdge, cornerRadius: 48).Portrait((TallAvatarX, TallAvatarY));
        creator.avatarController = AvatarLayers.Build(root, (LeftX, AvatarY), AvatarSize);
        creator.avatarController.Portrait((TallAvatarX, TallAvatarY));

        var tools = Ui.Node("Tools", root, (LeftX, ToolY), (4 * ToolSize + 3 * Design.TouchGap, ToolSize))
            .Portrait((TallToolsX, TallToolsY), (2 * ToolSize + Design.TouchGap, 2 * ToolSize + Design.TouchGap));
        float step = ToolSize + Design.TouchGap;
        creator.avatarEditor = AvatarEditorController.Build(root, creator.avatarController, tools, (-1.5f * step, 0), (-0.5f * step, 0), ToolSize);
        tools.Find("ButtonStateUndo")!.Portrait((-0.5f * step, 0.5f * step));
        tools.Find("ButtonStateRedo")!.Portrait((0.5f * step, 0.5f * step));
        // The screen has no room for the mission card: a strip over the parts panel's heading, gone with the panel
        // while a picker is open.
        if (!userAvatarMode)
            MissionUi.PinnedStrip(creator.avatarEditor.goPanelItems, AvatarEditorController.HeadingBand, AvatarEditorController.PanelSize.Width - 2 * Design.TouchGap,
                AvatarEditorController.HeadingBandTall, AvatarEditorController.PanelSizeTall.Width - 2 * Design.TouchGap);
        creator.buttonRandom = IconButton("ButtonRandom", tools, "Random", "idcreator/random", (0.5f * step, 0), ToolSize, Pic.Tone.Tangerine,
            () => creator.OnButtonRandom(true)).Portrait((-0.5f * step, -0.5f * step)).GetComponent<Button>()!;
        IconButton("ButtonReset", tools, "Reset", "idcreator/reset", (1.5f * step, 0), ToolSize, Pic.Tone.Pink, creator.OnButtonReset)
            .Portrait((0.5f * step, -0.5f * step));

        float half = (WideWidth + Design.TouchGap) / 2;
        WideButton("ButtonIDCard", root, "ID CARD", (LeftX - half, WideY), Pic.Tone.Sunshine, creator.OnButtonIDCard).Portrait((-half, TallWideY));
        var use = WideButton("ButtonUse", root, "USE IT!", (LeftX + half, WideY), Pic.Tone.Lime, creator.OnButtonUse).Portrait((half, TallWideY));
        root.AddComponent(new DesktopKeys { confirm = use });

        creator.overlayContext = WidgetUi.HelpCard("OverlayContext", root, "ID Creator",
            "Make your agent's face! Press a part on the right, then pick a picture and a colour. " +
            "<b>Random</b> mixes everything up, <b>Undo</b> and <b>Redo</b> step back and forward, and <b>Reset</b> brings back the face you use now.\n" +
            "Press <b>USE IT!</b> to make it your agent ID, or <b>ID CARD</b> to save a card you can print.").controller;
    }

    /// <summary>A square button on a coloured base with a picture and a short label under it, greyed through its <see cref="ButtonState"/>.</summary>
    internal static ButtonState IconButton(string name, SceneObject parent, string label, string icon, Position at, float size,
        Pic.Tone tone, Action onClick, bool disabledOnStart = false)
    {
        var button = Ui.Button(name, parent, null, at, Size.Square(size), onClick, Color.White, Pic.SquareButton(tone));
        button.gameObject.RequireComponent<Image>().preserveAspect = false;
        Ui.Image("Icon", button.gameObject, (0, 18), Size.Square(size * 0.5f), Color.White, icon);
        Ui.Label("Label", button.gameObject, label, (0, -size / 2 + 30), (size - 8, 44), Design.SmallestText, Palette.Night, bold: true);
        return button.gameObject.AddComponent(new ButtonState { disabledOnStart = disabledOnStart });
    }

    /// <summary>A wide button of the bottom row: the kit's button picture stretched to the column's half.</summary>
    static Button WideButton(string name, SceneObject parent, string label, Position at, Pic.Tone tone, Action onClick)
    {
        var button = Ui.Button(name, parent, label, at, (WideWidth, Pic.ButtonHeight), onClick, Color.White, Pic.Button(tone), labelColor: Palette.Night);
        button.gameObject.RequireComponent<Image>().preserveAspect = false;
        return button;
    }
}
