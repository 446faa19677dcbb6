using Gadgets.Data;
using Gadgets.Platform;
using Gadgets.Shell;
using Pic = Gadgets.Shell.WidgetPictures;

namespace Gadgets.AgentSettings;

/// <summary>
/// The settings screen under the minimum bar: the agent card (name and keycode display) and the switches card
/// side by side, the three buttons below them, and the sign-out prompt on top.
/// </summary>
public sealed partial class Settings
{
    const float CardWidth = 620, CardHeight = 480, CardY = 20, ButtonsY = -340;
    /// <summary>With the third switch the cards grow by 60 units, up and down, staying clear of the bar and the buttons.</summary>
    const float TallCardHeight = 540, TallCardY = 30;

    public static void BuildLayout()
    {
        var (root, _) = Ui.Canvas(Features.Settings, null, CanvasMode.World);
        var settings = new Settings();
        bool speaks = Speech.Available;
        float cardHeight = speaks ? TallCardHeight : CardHeight, cardY = speaks ? TallCardY : CardY;

        // In portrait the two cards stand one over the other, and the buttons below them two and one.
        float tallAgentY = Design.Tall.UnderBars - 30 - cardHeight / 2, tallSwitchesY = tallAgentY - cardHeight - 40;
        float tallButtonsY = tallSwitchesY - cardHeight / 2 - 40 - Pic.ButtonHeight / 2, tallLastY = tallButtonsY - Pic.ButtonHeight - 40;
        var agent = Card("Agent", root, -CardWidth / 2 - 20, cardY, cardHeight).Portrait((0, tallAgentY));
        // The name itself is set in bold at the body size; its label is a little smaller, so the name stands out.
        settings.textAgentName = Ui.Label("AgentName", agent, "", (0, 170), (CardWidth - 60, 130), Design.SmallestText);
        Ui.Label("KeycodeCaption", agent, "Your secret keycode", (0, 76), (CardWidth - 60, 48), Design.SmallestText, Palette.MutedText);
        KeycodeDisplayController.Build("KeycodeDisplay", agent, (0, -100));

        var switches = Card("Switches", root, CardWidth / 2 + 20, cardY, cardHeight).Portrait((0, tallSwitchesY));
        float heading = cardHeight / 2 - 55;
        Ui.Label("Heading", switches, "Switches", (0, heading), (CardWidth - 60, 70), Design.BodyText, Palette.Cyan, bold: true);
        // With a synthesiser the card holds a third switch: the rows a touch gap apart, the first a gap below the heading.
        float row = Pic.ToggleHeight + Design.TouchGap, first = speaks ? heading - 35 - Design.TouchGap - Pic.ToggleHeight / 2 : 40;
        settings.buttonToggleAudio = WidgetUi.Toggle("ButtonToggleAudio", switches, (140, first), settings.OnButtonToggleAudio, on: true, label: "Sound");
        if (speaks)
            settings.buttonToggleReadAloud = WidgetUi.Toggle("ButtonToggleReadAloud", switches, (140, first - row), settings.OnButtonToggleReadAloud,
                on: true, label: "Read aloud");
        settings.buttonToggleDisguise = WidgetUi.Toggle("ButtonToggleDisguise", switches, (140, speaks ? first - 2 * row : -120),
            settings.OnButtonToggleDisguise, on: false, label: "Disguise");

        WidgetUi.StateButton("ButtonFeatureChangeName", root, "New name", (-440, ButtonsY), () => settings.OnButtonFeature(Features.ChangeName))
            .Portrait((-220, tallButtonsY));
        WidgetUi.StateButton("ButtonFeatureChangeCode", root, "New keycode", (0, ButtonsY), () => settings.OnButtonFeature(Features.ChangeCode))
            .Portrait((220, tallButtonsY));
        WidgetUi.StateButton("ButtonSignOutPrompt", root, "Sign out", (440, ButtonsY), settings.OnButtonSignOutPrompt, Pic.Tone.Pink).Portrait((0, tallLastY));

        // The prompt comes last so that it draws over the cards.
        var prompt = WidgetUi.HelpCard("OverlayContext", root, "Sign out?",
            "To come back you will need your <b>agent name</b> and your <b>four keycode symbols</b>.");
        // A reminder of what the keycode looks like: four hidden symbols.
        for (int i = 0; i < 4; i++)
        {
            Ui.Image("Slot" + i, prompt.panel, ((i - 1.5f) * 130, -70), Size.Square(110), Palette.Night).Portrait(((i - 1.5f) * 130, -150));
            Ui.Image("Hidden" + i, prompt.panel, ((i - 1.5f) * 130, -70), Size.Square(94), Color.White, KeycodeDisplayController.SpriteAsterisk)
                .Portrait(((i - 1.5f) * 130, -150));
        }
        float buttonsY = -Pic.HelpCardHeight / 2 + 50 + Pic.ButtonHeight / 2, tallButtonsOnCardY = -Pic.HelpCardTallHeight / 2 + 50 + Pic.ButtonHeight / 2;
        WidgetUi.StateButton("ButtonStay", prompt.panel, "Stay", (-230, buttonsY), prompt.controller.OnButtonClose).Portrait((-230, tallButtonsOnCardY));
        WidgetUi.StateButton("ButtonSignOut", prompt.panel, "Sign out", (230, buttonsY), settings.OnButtonSignOut, Pic.Tone.Pink)
            .Portrait((230, tallButtonsOnCardY));
        settings.overlayContext = prompt.controller;

        root.AddComponent(settings);
    }

    static SceneObject Card(string name, SceneObject parent, float x, float y, float height) =>
        Ui.Image(name, parent, (x, y), (CardWidth, height), Palette.Panel).gameObject;
}
