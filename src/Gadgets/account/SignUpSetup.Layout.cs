using Gadgets.Data;
using Gadgets.Platform;
using Gadgets.Shell;
using Pic = Gadgets.Shell.WidgetPictures;

namespace Gadgets.Account;

/// <summary>The setup screen: the keycode panel (sent line, keycode row, check) and the agent-name panel (name, dice, confirm).</summary>
public sealed partial class SignUpSetup
{
    /// <summary>The longest made-up name: an eight-letter adjective and noun around a six-letter middle word.</summary>
    public const int UsernameLimit = 24;

    public static void BuildLayout()
    {
        var (root, _) = Ui.Canvas(Features.SignUpSetup, null, CanvasMode.World);
        // waitTimeout is how long a request may go unanswered before the error shows; waitError
        // and waitSuccess are how long each overlay stays before the screen moves on.
        var screen = new SignUpSetup { waitError = 1.5f, waitSuccess = 2f, waitTimeout = 5f };
        BuildKeycodePanel(screen, root);
        BuildUsernamePanel(screen, root);
        root.AddComponent(screen);
    }

    static void BuildKeycodePanel(SignUpSetup screen, SceneObject root)
    {
        var panel = Ui.Node("PanelKeycode", root, default, Design.Full).Portrait(default, Design.Tall.Full);
        screen.goPanelKeycode = panel;
        // In portrait: the title on two lines if it must, the row under the sent line, the check clear of the keyboard.
        const float tallWidth = Design.Tall.Width - 2 * Design.SafeInset;
        Ui.Label("Title", panel, "ENTER THE FOUR SYMBOLS", (0, 272), (1400, 90), Design.TitleText, Palette.Lime, bold: true).Portrait((0, 560), (tallWidth, 180));
        screen.textSent = Ui.Label("Sent", panel, "", (0, 180), (1400, 70), Design.BodyText, Palette.MutedText).Portrait((0, 420), (tallWidth, 70));
        // Any address fits on its one line: smaller when long, and cut with an ellipsis past that.
        screen.textSent.wrap = false;
        screen.textSent.minFontSize = Design.SmallestText;
        Ui.Label("Hint", panel, "Tap the first box, then pick the symbols in the order of the e-mail", (0, -120), (1400, 60), Design.BodyText - 4, Palette.MutedText)
            .Portrait((0, 60), (tallWidth, 110));
        var check = WidgetUi.StateButton("ButtonSignIn", panel, "CHECK", (0, -240), screen.OnButtonSignIn, disabledOnStart: false).Portrait((0, -70));
        var entry = KeycodeUi.Entry(panel, (0, 10), new KeycodeFieldsController
        {
            forceToFirstEmpty = true,
            requireEmojiCode = true,
            buttonSignIn = check.GetComponent<Button>(),
        });
        entry.fields.gameObject.Portrait((0, 240));
        screen.keycodeFields = entry.fields;
        panel.AddComponent(new DesktopKeys { confirm = check.GetComponent<Button>() });
    }

    static void BuildUsernamePanel(SignUpSetup screen, SceneObject root)
    {
        var panel = Ui.Node("PanelUsername", root, default, Design.Full).Portrait(default, Design.Tall.Full);
        screen.goPanelUsername = panel;
        var card = AccountUi.Card(panel, (0, -40), (1300, 640)).Portrait((0, 0), (960, 1000));
        Ui.Label("Title", card, "CHOOSE YOUR AGENT NAME", (0, 240), (1200, 90), Design.TitleText, Palette.Lime, bold: true).Portrait((0, 380), (840, 180));
        Ui.Label("Body", card, "It is how you sign in from now on. Type one, or roll the dice for a secret-agent name!",
            (0, 120), (1100, 120), Design.BodyText, Palette.Text).Portrait((0, 200), (840, 160));
        screen.inputUsername = Ui.TextInput("InputUsername", card, (-100, -30), (900, 120), "Your agent name", UsernameLimit).Portrait((-100, 20), (640, 120));
        WidgetUi.IconButton("ButtonRandomUsername", card, "account/dice", (450, -30), screen.OnButtonRandomUsername).Portrait((330, 20));
        var confirm = WidgetUi.StateButton("ButtonConfirm", card, "CONFIRM", (0, -200), screen.OnButtonConfirm, Pic.Tone.Lime, disabledOnStart: false)
            .Portrait((0, -200));
        panel.AddComponent(new DesktopKeys { confirm = confirm.GetComponent<Button>() });
    }
}
