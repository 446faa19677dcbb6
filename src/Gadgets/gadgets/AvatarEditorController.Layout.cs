using Gadgets.Platform;
using Gadgets.Shell;
using static Gadgets.Kit.AvatarController;

namespace Gadgets.Kit;

/// <summary>
/// The editor's layout on the right of the ID creator: the panel of nine part buttons, and in its place when a
/// part is chosen the picker with twelve thumbnails (two rows of six) and up to ten colours (two rows of five).
/// </summary>
public sealed partial class AvatarEditorController
{
    /// <summary>The right column of the screen, below the bar and inside the safe band.</summary>
    public static readonly Position PanelAt = (372, -96);
    /// <summary>
    /// Has to stay above HeadingBand: static initialisers run in the order written, and HeadingBand
    /// reads this height.
    /// </summary>
    public static readonly Size PanelSize = (1080, 780);

    const float ThumbSize = 150, ColourSize = 120, Gap = 24;

    /// <summary>Portrait: the panel across the canvas under the avatar's block, the parts two a row, the thumbnails four a row.</summary>
    public static readonly Position PanelAtTall = (0, -404);
    public static readonly Size PanelSizeTall = (984, 980);
    public static readonly Position HeadingBandTall = (0, PanelSizeTall.Height / 2 - 69);
    const int TallPartColumns = 2, TallThumbColumns = 4;
    static readonly Size TallTile = (456, 140);

    /// <summary>The middle of the parts panel's band above its tiles (local to the panel), where the heading sits.</summary>
    public static readonly Position HeadingBand = (0, PanelSize.Height / 2 - 69);
    /// <summary>
    /// Twelve thumbnails match the longest picture table in AvatarContent, Accessories, and ten
    /// colours match the length of each colour table there.
    /// </summary>
    const int ThumbRows = 2, Columns = 6, ColourColumns = 5, ColourRows = 2;

    /// <summary>The parts in their buttons' order (3 x 3), with the names the children know them by.</summary>
    static readonly (int attr, string label, string icon, Color tint)[] Parts =
    [
        (ATTR_BODY, "Face", AvatarContent.Thumb("body", AvatarContent.Bodies[0]), AvatarContent.SkinTones[0]),
        (ATTR_HAIR, "Hair", AvatarContent.Thumb("hair", AvatarContent.Hair[3]), AvatarContent.HairColours[6]),
        (ATTR_EYES, "Eyes", AvatarContent.Thumb("eyes", AvatarContent.Eyes[1]), Color.White),
        (ATTR_EYEBROWS, "Brows", AvatarContent.Thumb("eyebrows", AvatarContent.Eyebrows[0]), AvatarContent.HairColours[6]),
        (ATTR_NOSE, "Nose", AvatarContent.Thumb("nose", AvatarContent.Noses[1]), Color.White),
        (ATTR_MOUTH, "Mouth", AvatarContent.Thumb("mouth", AvatarContent.Mouths[2]), Color.White),
        (ATTR_CLOTHES, "Clothes", AvatarContent.Thumb("clothes", AvatarContent.Clothes[3]), AvatarContent.ClothesColours[2]),
        (ATTR_ACCESSORIES, "Extras", AvatarContent.Thumb("accessories", AvatarContent.Accessories[2]), AvatarContent.AccessoryColours[0]),
        (ATTR_BACKGROUND, "Scene", AvatarContent.Thumb("background", AvatarContent.Backgrounds[4]), Color.White),
    ];

    /// <summary>The picker's heading for each picture attribute, 0 to 8.</summary>
    static readonly string[] Titles =
        ["Pick a scene", "Pick a face", "Pick eyebrows", "Pick eyes", "Pick a nose", "Pick a mouth", "Pick hair", "Pick clothes", "Pick an extra"];

    /// <summary>Builds the editor ("AvatarEditor") for <paramref name="avatar"/>; the undo and redo buttons go to <paramref name="undoRow"/>.</summary>
    public static AvatarEditorController Build(SceneObject parent, AvatarController avatar, SceneObject undoRow, Position undoAt, Position redoAt, float buttonSize)
    {
        var node = Ui.Node("AvatarEditor", parent, default, Design.Full);
        var editor = new AvatarEditorController
        {
            avatarController = avatar,
            thumbBaseSelected = Palette.Sunshine,
            thumbBaseUnselected = Color.FromHex("#DCE4F7"),
            colorBaseUnselected = Palette.Text,
            pickerTitles = Titles,
            thumbColumns = Columns,
        };
        // A new AvatarController has no history, so undo and redo both start disabled.
        editor.buttonStateUndo = IDCreator.IconButton("ButtonStateUndo", undoRow, "Undo", "idcreator/undo", undoAt, buttonSize,
            WidgetPictures.Tone.Cyan, editor.OnButtonUndo, disabledOnStart: true);
        editor.buttonStateRedo = IDCreator.IconButton("ButtonStateRedo", undoRow, "Redo", "idcreator/redo", redoAt, buttonSize,
            WidgetPictures.Tone.Cyan, editor.OnButtonRedo, disabledOnStart: true);
        editor.goPanelItems = BuildItems(node, editor);
        BuildPicker(node, editor);
        // Attached last, once the buttons and panels are in its fields, so code that runs on
        // attaching can use them.
        return node.AddComponent(editor);
    }

    static SceneObject BuildItems(SceneObject parent, AvatarEditorController editor)
    {
        var panel = Ui.Image("PanelItems", parent, PanelAt, PanelSize, Palette.Panel).Portrait(PanelAtTall, PanelSizeTall).gameObject;
        Ui.Label("Heading", panel, "What shall we change?", HeadingBand, (PanelSize.Width - 96, 72), Design.TitleText,
            Palette.Cyan, bold: true).Portrait(HeadingBandTall, (PanelSizeTall.Width - 96, 72));
        float tallFirstY = PanelSizeTall.Height / 2 - 138 - TallTile.Height / 2;
        // Three rows of tiles from the panel's foot; above them the heading, or a mission's note over it (HeadingBand).
        const float tileWidth = 320, tileHeight = 190;
        float rowsY = -PanelSize.Height / 2 + Gap + 1.5f * tileHeight + Gap;
        for (int k = 0; k < Parts.Length; k++)
        {
            var (attr, label, icon, tint) = Parts[k];
            Position at = ((k % 3 - 1) * (tileWidth + Gap), rowsY - (k / 3 - 1) * (tileHeight + Gap));
            Position tallAt = ((k % TallPartColumns - 0.5f) * (TallTile.Width + Gap), tallFirstY - k / TallPartColumns * (TallTile.Height + Gap));
            var tile = Ui.Button("ButtonAttribute" + attr, panel, null, at, (tileWidth, tileHeight), () => editor.OnButtonAttribute(attr), Palette.PanelEdge)
                .Portrait(tallAt, TallTile);
            var iconPlate = Ui.Image("Plate", tile.gameObject, (-78, 0), Size.Square(156), Color.FromHex("#DCE4F7"))
                .Portrait((-TallTile.Width / 2 + 80, 0), Size.Square(124));
            Ui.Image("Icon", iconPlate.gameObject, default, Size.Square(140), tint, icon).PortraitSize(Size.Square(112));
            if (attr == ATTR_EYES)
                Ui.Image("Pupils", iconPlate.gameObject, default, Size.Square(140), AvatarContent.EyeColours[4], AvatarContent.Thumb("pupils", AvatarContent.Eyes[1]))
                    .PortraitSize(Size.Square(112));
            Ui.Label("Label", tile.gameObject, label, (84, 0), (150, 80), Design.BodyText, Palette.Text, TextAlign.MiddleLeft, bold: true)
                .Portrait((70, 0), (260, 80));
        }
        return panel;
    }

    static void BuildPicker(SceneObject parent, AvatarEditorController editor)
    {
        var panel = Ui.Image("PanelPicker", parent, PanelAt, PanelSize, Palette.Panel).Portrait(PanelAtTall, PanelSizeTall).gameObject;
        editor.goPanelPicker = panel;
        float top = PanelSize.Height / 2, tallTop = PanelSizeTall.Height / 2;
        editor.textPickerTitle = Ui.Label("PickerTitle", panel, "", (-120, top - 64), (PanelSize.Width - 336, 80), Design.TitleText,
            Palette.Cyan, TextAlign.MiddleLeft, bold: true).Portrait((-100, tallTop - 64), (PanelSizeTall.Width - 296, 80));
        // Raised a little off the title's line to keep a finger's gap above the thumbs' top row.
        WidgetUi.IconButton("ButtonClosePicker", panel, WidgetPictures.Close, (PanelSize.Width / 2 - 76, top - 58), editor.OnButtonClosePicker, size: 110)
            .Portrait((PanelSizeTall.Width / 2 - 76, tallTop - 58));

        editor.gosButtonThumb = new SceneObject[ThumbRows * Columns];
        for (int i = 0; i < editor.gosButtonThumb.Length; i++)
        {
            int index = i;
            Position at = ((i % Columns - (Columns - 1) / 2f) * (ThumbSize + Gap), top - 212 - i / Columns * (ThumbSize + Gap));
            Position tallAt = ((i % TallThumbColumns - (TallThumbColumns - 1) / 2f) * (ThumbSize + Gap), tallTop - 212 - i / TallThumbColumns * (ThumbSize + Gap));
            var button = Ui.Button("ButtonThumb" + i, panel, null, at, Size.Square(ThumbSize), () => editor.OnButtonPickThumb(index), Color.White).Portrait(tallAt);
            Ui.Image("Primary", button.gameObject, default, Size.Square(ThumbSize - 16), Color.White, AvatarContent.Thumb("hair", AvatarContent.Hair[0]));
            Ui.Image("Secondary", button.gameObject, default, Size.Square(ThumbSize - 16), colorInvisible, AvatarContent.Thumb("pupils", AvatarContent.Eyes[0]));
            editor.gosButtonThumb[i] = button.gameObject;
        }

        var colours = Ui.Node("PickerColors", panel, (0, -PanelSize.Height / 2 + 30 + ColourSize + Gap / 2), (PanelSize.Width, ColourRows * ColourSize + Gap))
            .Portrait((0, -PanelSizeTall.Height / 2 + 30 + ColourSize + Gap / 2), (PanelSizeTall.Width, ColourRows * ColourSize + Gap));
        editor.goPickerColors = colours;
        editor.gosButtonColor = new SceneObject[ColourRows * ColourColumns];
        for (int i = 0; i < editor.gosButtonColor.Length; i++)
        {
            int index = i;
            Position at = ((i % ColourColumns - (ColourColumns - 1) / 2f) * (ColourSize + Gap), (ColourSize + Gap) / 2 - i / ColourColumns * (ColourSize + Gap));
            var button = Ui.Button("ButtonColor" + i, colours, null, at, Size.Square(ColourSize), () => editor.OnButtonPickColor(index), Palette.Text);
            Ui.Image("Swatch", button.gameObject, default, Size.Square(ColourSize - 28), Color.White, cornerRadius: 18);
            editor.gosButtonColor[i] = button.gameObject;
        }
    }
}
