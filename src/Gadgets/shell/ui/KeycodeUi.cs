using Gadgets.Data;
using Gadgets.Platform;

namespace Gadgets.Shell;

/// <summary>A keycode row as built: its fields controller and its symbol keyboard, linked to each other.</summary>
public sealed record KeycodeEntry(KeycodeFieldsController fields, KeycodeKeyboardController keyboard);

/// <summary>The layout of a keycode row and its symbol keyboard, in one line of a screen's layout.</summary>
public static class KeycodeUi
{
    public const string SpriteSelected = "keycode-entry/field-selected";
    public const string SpriteDeselected = "keycode-entry/field";
    public const string KeyboardPanel = "keycode-entry/keyboard-panel", KeyboardPanelTall = "keycode-entry/keyboard-panel-tall";
    const string KeyBase = "widgets/button-square-panel";
    const string Close = "widgets/button-close";

    const float Key = Design.SymbolKey, Gap = Design.TouchGap, Pad = 24;
    /// <summary>A field of the row: as big as a key.</summary>
    public const float FieldSize = Key;
    /// <summary>The row of four fields: as wide as four keys and their gaps.</summary>
    public const float RowWidth = 4 * Key + 3 * Gap;
    /// <summary>The keyboard: two rows of eight keys and a column for the close button.</summary>
    public const float KeyboardWidth = 2 * Pad + 9 * Key + 8 * Gap, KeyboardHeight = 2 * Pad + 2 * Key + Gap;
    /// <summary>In portrait: four rows of four keys and the close button's column.</summary>
    public const float KeyboardTallWidth = 2 * Pad + 5 * Key + 4 * Gap, KeyboardTallHeight = 2 * Pad + 4 * Key + 3 * Gap;
    /// <summary>Where the keyboard sits unless a screen says otherwise: along the bottom, inside the safe band.</summary>
    public static readonly Position KeyboardAtBottom = (0, -Design.Height / 2 + Design.SafeInset + KeyboardHeight / 2);
    public static readonly Position KeyboardAtBottomTall = (0, -Design.Tall.Height / 2 + Design.SafeInset + KeyboardTallHeight / 2);

    /// <summary>The sixteen symbol pictures in symbol index order.</summary>
    public static string[] SymbolPictures() => [.. KeycodeEncoding.KC_DESCS.Select(d => "keycode/" + d.ToLowerInvariant())];

    /// <summary>
    /// A row "KeycodeFields" of four fields ("FieldKeycode0" to "FieldKeycode3") centred at <paramref name="fieldsAt"/>
    /// and its keyboard "KeycodeKeyboard" (panel "PanelInput" with "ButtonKeycode0" to "ButtonKeycode15" and
    /// "ButtonClose"). <paramref name="row"/> carries the screen's options (forceToFirstEmpty, requireAgentName and
    /// textAgentName, requireEmojiCode and buttonSignIn); its pictures and fields are filled here. Call it after
    /// the controls the keyboard may cover, so that it draws over them.
    /// </summary>
    /// <param name="disable">The screen's buttons that the open keyboard disables.</param>
    /// <param name="cancelButton">Adds "ButtonKeycodeCancel" at the row's right end, shown while a field is selected.</param>
    public static KeycodeEntry Entry(SceneObject parent, Position fieldsAt, KeycodeFieldsController? row = null,
        ButtonState[]? disable = null, Position? keyboardAt = null, bool cancelButton = false)
    {
        row ??= new KeycodeFieldsController();
        var rowObject = Ui.Node("KeycodeFields", parent, fieldsAt, (RowWidth, Key));
        row.spritesKeycode = SymbolPictures();
        row.spriteSelected = SpriteSelected;
        row.spriteDeselected = SpriteDeselected;
        row.gosFieldKeycode = new SceneObject[4];
        for (int i = 0; i < 4; i++)
        {
            int index = i;
            var field = Ui.Button("FieldKeycode" + i, rowObject, null, (-RowWidth / 2 + Key / 2 + i * (Key + Gap), 0), Size.Square(Key),
                () => row.OnKeycodeFieldSelect(index), Color.White, SpriteDeselected);
            // Reached by Tab, a field opens the symbol keyboard at once, so the digits typed next pick symbols.
            field.gameObject.AddComponent<PressOnFocus>();
            var symbol = Ui.Image("Symbol", field.gameObject, (0, 8), Size.Square(Key - 48), Color.White, row.spritesKeycode[0]);
            symbol.enabled = false;
            symbol.sprite = null;
            field.gameObject.AddComponent(new ButtonState { disabledOnStart = false });
            row.gosFieldKeycode[i] = field.gameObject;
        }
        if (cancelButton)
            row.goButtonKeycodeCancel = Ui.Button("ButtonKeycodeCancel", rowObject, null, (RowWidth / 2 + Gap + Design.TouchTarget / 2, 0),
                Size.Square(Design.TouchTarget), row.OnKeycodeCancel, Color.White, Close).gameObject;
        rowObject.AddComponent(row);

        var keyboardObject = Ui.Node("KeycodeKeyboard", parent, keyboardAt ?? KeyboardAtBottom, (KeyboardWidth, KeyboardHeight))
            .Portrait(KeyboardAtBottomTall, (KeyboardTallWidth, KeyboardTallHeight));
        var keyboard = new KeycodeKeyboardController { keycodeFields = row, buttonStatesToDisable = disable ?? [] };
        // The panel catches presses, so nothing under the open keyboard is pressed by mistake.
        var panel = Ui.Image("PanelInput", keyboardObject, default, (KeyboardWidth, KeyboardHeight), Color.White, KeyboardPanel, catchesPointer: true)
            .Portrait(default, (KeyboardTallWidth, KeyboardTallHeight), sprite: KeyboardPanelTall).gameObject;
        panel.GetComponent<Image>()!.preserveAspect = false;
        for (int i = 0; i < 16; i++)
        {
            int index = i;
            float x = -KeyboardWidth / 2 + Pad + Key / 2 + (i % 8) * (Key + Gap);
            float y = (i < 8 ? 1 : -1) * (Key + Gap) / 2;
            var key = Ui.Button("ButtonKeycode" + i, panel, null, (x, y), Size.Square(Key), () => keyboard.OnButtonKeycode(index), Color.White, KeyBase)
                .Portrait(TallKeyAt(i % 4, i / 4));
            Ui.Image("Icon", key.gameObject, (-6, 4), Size.Square(Key - 52), Color.White, row.spritesKeycode[i]);
            // The desktop key that picks this symbol, in the corner clear of the picture.
            Ui.Label("Hint", key.gameObject, KeyName(i), (Key / 2 - 26, -Key / 2 + 28), (44, 48), Design.SmallestText, Palette.Sunshine, bold: true);
        }
        Ui.Button("ButtonClose", panel, null, (KeyboardWidth / 2 - Pad - Key / 2, (Key + Gap) / 2), Size.Square(Key), keyboard.OnButtonClose, Color.White, Close)
            .Portrait(TallKeyAt(4, 0));
        keyboard.goPanelInput = panel;
        keyboardObject.AddComponent(keyboard);
        return new KeycodeEntry(row, keyboard);
    }

    /// <summary>A key's centre on the portrait keyboard, by column and row from the top left.</summary>
    static Position TallKeyAt(int column, int row) =>
        (-KeyboardTallWidth / 2 + Pad + Key / 2 + column * (Key + Gap), KeyboardTallHeight / 2 - Pad - Key / 2 - row * (Key + Gap));

    /// <summary>The desktop key that picks symbol <paramref name="index"/>, as printed on its key.</summary>
    public static string KeyName(int index) => index < 9 ? ((char)('1' + index)).ToString() : index == 9 ? "0" : ((char)('A' + index - 10)).ToString();
}
