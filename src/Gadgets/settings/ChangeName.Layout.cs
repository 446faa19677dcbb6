using Gadgets.Data;
using Gadgets.Platform;
using Gadgets.Shell;
using Pic = Gadgets.Shell.WidgetPictures;

namespace Gadgets.AgentSettings;

/// <summary>The agent-name change under the clock bar: a heading, the name input and the confirm button.</summary>
public sealed partial class ChangeName
{
    public static void BuildLayout()
    {
        var (root, _) = Ui.Canvas(Features.ChangeName, null, CanvasMode.World);
        var screen = new ChangeName { waitError = 1.5f, waitSuccess = 1.5f, waitTimeout = 5f };

        // In portrait the same rows, as wide as the canvas allows, a little above the middle.
        const float tallWidth = Design.Tall.Width - 2 * Design.SafeInset;
        Ui.Label("Heading", root, "Your new agent name", (0, 230), (1200, 100), Design.TitleText, Palette.Text, bold: true).Portrait((0, 430), (tallWidth, 100));
        Ui.Label("Note", root, "It is also the name you sign in with.", (0, 150), (1200, 60), Design.BodyText, Palette.MutedText).Portrait((0, 340), (tallWidth, 60));
        // No longer than a name chosen at sign-up.
        screen.inputUsername = Ui.TextInput("InputUsername", root, (0, 10), (1000, 140), "Agent name", Account.SignUpSetup.UsernameLimit, Design.ButtonText)
            .Portrait((0, 190), (900, 140));
        screen.inputUsername.onValueChanged += _ => screen.CheckUserName();
        screen.buttonChangeName = WidgetUi.StateButton("ButtonChangeName", root, "Change", (0, -190), screen.OnButtonChangeName, Pic.Tone.Lime).Portrait((0, -10));

        root.AddComponent(new DesktopKeys { confirm = screen.buttonChangeName.GetComponent<Button>() });
        root.AddComponent(screen);
    }
}
