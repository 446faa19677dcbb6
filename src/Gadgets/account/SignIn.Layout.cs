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

    public static void BuildLayout()
    {
        var (root, _) = Ui.Canvas(Features.SignIn, null, CanvasMode.World);
        var screen = new SignIn { waitError = 1.5f, waitSuccess = 1.5f };

        Ui.Label("Title", root, "AGENT SIGN IN", (0, 272), (1200, 90), Design.TitleText, Palette.Cyan, bold: true);
        AccountUi.FieldLabel("LabelUsername", root, "Agent name", ControlLeft, NameY);
        screen.inputUsername = Ui.TextInput("InputUsername", root, (InputX, NameY), (InputWidth, 120), "Type your agent name", characterLimit: 40);
        AccountUi.FieldLabel("LabelKeycode", root, "Keycode", ControlLeft, 0);

        var signIn = WidgetUi.StateButton("ButtonSignIn", root, "SIGN IN", (-230, -240), screen.OnButtonSignIn, disabledOnStart: false);
        var forgot = WidgetUi.StateButton("ButtonForgot", root, "I FORGOT", (230, -240), screen.OnButtonForgot, Pic.Tone.Panel, disabledOnStart: false);

        var entry = KeycodeUi.Entry(root, (ControlLeft + KeycodeUi.RowWidth / 2, 0), new KeycodeFieldsController
        {
            forceToFirstEmpty = true,
            requireAgentName = true,
            textAgentName = screen.inputUsername.textComponent,
            requireEmojiCode = true,
            buttonSignIn = signIn.GetComponent<Button>(),
        }, [forgot]);
        screen.keycodeFields = entry.fields;
        screen.inputUsername.onValueChanged += _ => entry.fields.CheckAgentName();

        root.AddComponent(new DesktopKeys { confirm = signIn.GetComponent<Button>() });
        screen.overlayContextTavoTransition = WidgetUi.HubPage("OverlayContextTavoTransition", root).controller;
        root.AddComponent(screen);
    }
}
