using Gadgets.Platform;
using Gadgets.Shell;
using Pic = Gadgets.Shell.WidgetPictures;

namespace Gadgets.Account;

/// <summary>The sign-up request screen: what happens next, the guardian's address, send, and the have-e-mail button.</summary>
public sealed partial class SignUpRequest
{
    public static void BuildLayout()
    {
        var (root, _) = Ui.Canvas(Features.SignUpRequest, null, CanvasMode.World);
        var screen = new SignUpRequest { waitError = 1.5f, waitSuccess = 1.5f };

        // In portrait the card is narrower and taller, and the have-e-mail note stands over its button.
        var card = AccountUi.Card(root, (0, -30), (1240, 760)).Portrait((0, 40), (960, 1000));
        Ui.Label("Title", card, "BECOME AN AGENT", (0, 290), (1100, 90), Design.TitleText, Palette.Lime, bold: true).Portrait((0, 420), (840, 120));
        Ui.Label("Body", card, "Ask a grown-up to type their e-mail address. HQ will send them your <b>four secret symbols</b>.",
            (0, 160), (1080, 140), Design.BodyText, Palette.Text).Portrait((0, 270), (840, 180));
        screen.inputGuardianEmail = Ui.TextInput("InputGuardianEmail", card, (0, 20), (1000, 120), "Grown-up's e-mail address", characterLimit: 254)
            .Portrait((0, 100), (840, 120));
        var request = WidgetUi.StateButton("ButtonRequest", card, "SEND", (0, -130), screen.OnButtonRequest, Pic.Tone.Lime, disabledOnStart: false)
            .Portrait((0, -60));
        var haveEmail = WidgetUi.StateButton("ButtonHaveEmail", card, "GOT IT", (360, -280), screen.OnButtonHaveEmail, Pic.Tone.Panel, disabledOnStart: false)
            .Portrait((0, -340)).gameObject;
        // The note goes with its button: both show only once an address is stored.
        Ui.Label("Note", haveEmail, "Got the e-mail already?", (-540, 0), (640, 80), Design.BodyText, Palette.MutedText, TextAlign.MiddleRight)
            .Portrait((0, 110), (840, 80), align: TextAlign.MiddleCenter);
        screen.goButtonHaveEmail = haveEmail;

        root.AddComponent(new DesktopKeys { confirm = request.GetComponent<Button>() });
        screen.overlayContextTavoTransition = WidgetUi.HubPage("OverlayContextTavoTransition", root).controller;
        root.AddComponent(screen);
    }
}
