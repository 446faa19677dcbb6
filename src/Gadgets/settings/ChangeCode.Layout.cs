using Gadgets.Data;
using Gadgets.Platform;
using Gadgets.Shell;
using Pic = Gadgets.Shell.WidgetPictures;

namespace Gadgets.AgentSettings;

/// <summary>
/// The keycode change under the clock bar: the two stages' instructions and buttons in one place, the keycode
/// row between them, and the symbol keyboard along the bottom.
/// </summary>
public sealed partial class ChangeCode
{
    /// <remarks>The buttons sit a finger's gap under the row, and clear of the keyboard's keys when it opens.</remarks>
    const float TextY = 320, RowY = 140, ButtonY = RowY - KeycodeUi.FieldSize / 2 - Design.TouchGap - Pic.ButtonHeight / 2;
    /// <summary>Portrait: the same column higher up, the keyboard rising under it from the bottom.</summary>
    const float TallTextY = 520, TallRowY = 320, TallButtonY = TallRowY - (RowY - ButtonY), TallTextWidth = Design.Tall.Width - 2 * Design.SafeInset;

    public static void BuildLayout()
    {
        var (root, _) = Ui.Canvas(Features.ChangeCode, null, CanvasMode.World);
        var screen = new ChangeCode { waitSuccess = 1.5f, waitError = 1.5f, waitTimeout = 5f };

        screen.goTextChange = Instruction("TextChange", root, "Pick your new keycode", "Touch a box, then a symbol. Remember them!");
        screen.goTextConfirm = Instruction("TextConfirm", root, "Pick it once more", "The same four symbols, to be sure.");
        screen.buttonChange = WidgetUi.StateButton("ButtonChange", root, "Next", (0, ButtonY), screen.OnButtonChange).Portrait((0, TallButtonY));
        screen.buttonConfirm = WidgetUi.StateButton("ButtonConfirm", root, "Confirm", (0, ButtonY), screen.OnButtonConfirm, Pic.Tone.Lime).Portrait((0, TallButtonY));

        // The keyboard draws over the buttons, which it disables while it is open.
        var entry = KeycodeUi.Entry(root, (0, RowY), new KeycodeFieldsController { forceToFirstEmpty = true },
            disable: [screen.buttonChange, screen.buttonConfirm]);
        entry.fields.gameObject.Portrait((0, TallRowY));
        screen.keycodeFields = entry.fields;

        screen.desktopKeys = root.AddComponent(new DesktopKeys { confirm = screen.buttonChange.GetComponent<Button>() });
        root.AddComponent(screen);
    }

    /// <summary>A stage's instruction: a title and a line under it.</summary>
    static SceneObject Instruction(string name, SceneObject parent, string title, string line)
    {
        var o = Ui.Node(name, parent, (0, TextY), (1400, 170)).Portrait((0, TallTextY), (TallTextWidth, 170));
        Ui.Label("Title", o, title, (0, 40), (1400, 90), Design.TitleText, Palette.Text, bold: true).PortraitSize((TallTextWidth, 90));
        Ui.Label("Line", o, line, (0, -45), (1400, 60), Design.BodyText, Palette.MutedText).PortraitSize((TallTextWidth, 60));
        return o;
    }
}
