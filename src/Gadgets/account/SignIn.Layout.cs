using Gadgets.Data;
using Gadgets.Platform;
using Gadgets.Shell;
using Pic = Gadgets.Shell.WidgetPictures;

namespace Gadgets.Account;

/// <summary>The sign-in screen: the agent name, the keycode row, sign in and forgot, the keyboard along the bottom.</summary>
public sealed partial class SignIn
{
    const float InputWidth = 800, InputX = 90;
    const float ControlLeft = InputX - InputWidth / 2;
    /// <summary>The name's row, a finger's gap over the keycode row at 0.</summary>
    const float NameY = KeycodeUi.FieldSize / 2 + Design.TouchGap + 60;
    /// <summary>Portrait: each field's label over its field, the fields as wide as the canvas allows, down from the title.</summary>
    const float TallWidth = 840, TallLeft = -TallWidth / 2, TallNameLabelY = 480, TallNameY = 380, TallKeycodeLabelY = 250, TallKeycodeY = 110;
    // The buttons stay clear of the symbol keyboard, which rises from the bottom to under them.
    const float TallButtonsY = -70;

    public static void BuildLayout()
    {
        var (root, _) = Ui.Canvas(Features.SignIn, null, CanvasMode.World);
        var screen = new SignIn { waitError = 1.5f, waitSuccess = 1.5f };

        Ui.Label("Title", root, "AGENT SIGN IN", (0, 272), (1200, 90), Design.TitleText, Palette.Cyan, bold: true).Portrait((0, 600), (TallWidth, 90));
        AccountUi.FieldLabel("LabelUsername", root, "Agent name", ControlLeft, NameY).Portrait((0, TallNameLabelY), (TallWidth, 80), align: TextAlign.MiddleLeft);
        screen.inputUsername = Ui.TextInput("InputUsername", root, (InputX, NameY), (InputWidth, 120), "Type your agent name", characterLimit: 40)
            .Portrait((0, TallNameY), (TallWidth, 120));
        AccountUi.FieldLabel("LabelKeycode", root, "Keycode", ControlLeft, 0).Portrait((0, TallKeycodeLabelY), (TallWidth, 80), align: TextAlign.MiddleLeft);

        var signIn = WidgetUi.StateButton("ButtonSignIn", root, "SIGN IN", (-230, -240), screen.OnButtonSignIn, disabledOnStart: false).Portrait((-230, TallButtonsY));
        var forgot = WidgetUi.StateButton("ButtonForgot", root, "I FORGOT", (230, -240), screen.OnButtonForgot, Pic.Tone.Panel, disabledOnStart: false)
            .Portrait((230, TallButtonsY));

        var entry = KeycodeUi.Entry(root, (ControlLeft + KeycodeUi.RowWidth / 2, 0), new KeycodeFieldsController
        {
            forceToFirstEmpty = true,
            requireAgentName = true,
            textAgentName = screen.inputUsername.textComponent,
            requireEmojiCode = true,
            buttonSignIn = signIn.GetComponent<Button>(),
        }, [forgot]);
        entry.fields.gameObject.Portrait((TallLeft + KeycodeUi.RowWidth / 2, TallKeycodeY));
        screen.keycodeFields = entry.fields;
        screen.inputUsername.onValueChanged += _ => entry.fields.CheckAgentName();

        root.AddComponent(new DesktopKeys { confirm = signIn.GetComponent<Button>() });
        screen.overlayContextTavoTransition = WidgetUi.HubPage("OverlayContextTavoTransition", root).controller;
        root.AddComponent(screen);
    }
}
