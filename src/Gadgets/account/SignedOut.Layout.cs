using Gadgets.Platform;
using Gadgets.Shell;
using Pic = Gadgets.Shell.WidgetPictures;

namespace Gadgets.Account;

/// <summary>The signed-out screen: a welcome card with the two ways in, and the hub page over it.</summary>
public sealed partial class SignedOut
{
    public static void BuildLayout()
    {
        var (root, _) = Ui.Canvas(Features.SignedOut, null, CanvasMode.World);
        var screen = new SignedOut();

        // In portrait the card is narrower and taller: the same rows, the welcome on more lines.
        var card = AccountUi.Card(root, (0, -40), (1200, 700)).Portrait((0, 0), (960, 900));
        Ui.Label("Title", card, "AGENT GADGET KIT", (0, 230), (1100, 110), Design.BigTitleText, Palette.Cyan, bold: true).Portrait((0, 330), (880, 110));
        screen.textBody = Ui.Label("Body", card, "Welcome, agent! Sign in with your agent name and your four secret symbols, or sign up to become a new agent.",
            (0, 60), (1000, 200), Design.BodyText, Palette.Text).Portrait((0, 140), (840, 240));
        screen.buttonSignIn = WidgetUi.StateButton("ButtonSignIn", card, "SIGN IN", (-240, -110), screen.OnButtonSignIn).Portrait((-220, -80));
        screen.buttonSignUpRequest = WidgetUi.StateButton("ButtonSignUpRequest", card, "SIGN UP", (240, -110), screen.OnButtonSignUpRequest, Pic.Tone.Lime)
            .Portrait((220, -80));
        WidgetUi.StateButton("ButtonGrownUps", card, "GROWN-UPS", (0, -270), screen.OnButtonGrownUps, Pic.Tone.Panel).Portrait((0, -270));

        screen.overlayContextTavoTransition = WidgetUi.HubPage("OverlayContextTavoTransition", root).controller;
        screen.parentalGate = WidgetUi.ParentalGate(root);
        root.AddComponent(screen);
    }
}
