using Gadgets.Platform;
using Gadgets.Shell;
using Pic = Gadgets.Shell.WidgetPictures;

namespace Gadgets.Account;

/// <summary>The account recovery screen: what the reminder does, the guardian's address and the request button.</summary>
public sealed partial class AccountRecovery
{
    public static void BuildLayout()
    {
        var (root, _) = Ui.Canvas(Features.AccountRecovery, null, CanvasMode.World);
        var screen = new AccountRecovery { waitError = 1.5f, waitSuccess = 1.5f };

        // In portrait the card is narrower and taller: the title and the words take more lines.
        var card = AccountUi.Card(root, (0, -40), (1240, 640)).Portrait((0, 40), (960, 860));
        Ui.Label("Title", card, "FORGOT YOUR NAME OR SYMBOLS?", (0, 230), (1160, 90), Design.TitleText, Palette.Tangerine, bold: true)
            .Portrait((0, 320), (840, 180));
        Ui.Label("Body", card, "Ask a grown-up to type the e-mail address they used when you signed up. HQ will mail them a reminder.",
            (0, 100), (1080, 140), Design.BodyText, Palette.Text).Portrait((0, 130), (840, 200));
        screen.inputGuardianEmail = Ui.TextInput("InputGuardianEmail", card, (0, -40), (1000, 120), "Grown-up's e-mail address", characterLimit: 254)
            .Portrait((0, -50), (840, 120));
        var request = WidgetUi.StateButton("ButtonRequest", card, "SEND", (0, -200), screen.OnButtonRequest, Pic.Tone.Tangerine, disabledOnStart: false)
            .Portrait((0, -230));

        root.AddComponent(new DesktopKeys { confirm = request.GetComponent<Button>() });
        root.AddComponent(screen);
    }
}
