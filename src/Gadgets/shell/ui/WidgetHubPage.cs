using Gadgets.Platform;
using Pic = Gadgets.Shell.WidgetPictures;

namespace Gadgets.Shell;

/// <summary>What the hub page says: the introduction card, the three panels and the store button.</summary>
public sealed record HubPageTexts(
    string introTitle, string introBody, string continueLabel,
    string[] panelTitles, string[] panelBodies, string nextLabel, string swipeHint, string downloadLabel)
{
    public static readonly HubPageTexts Default = new(
        "Big news, agent!",
        "Your gadget kit is moving in with the <b>Agent Hub</b>: one home base for every kit you collect.",
        "Continue",
        ["One home base", "Bring your ID", "Get the hub"],
        [
            "The hub keeps this kit and every new kit side by side, ready when you are.",
            "Sign in with the same <b>agent name</b> and <b>keycode</b>, and your missions and ID card are waiting for you.",
            "Ask a grown-up to fetch the Agent Hub from the app store. See you there, agent!",
        ],
        "Next",
        "Swipe up",
        "Download");
}

/// <summary>The hub page as built: its controller, the introduction card and the three panels.</summary>
public sealed record HubPage(TavoTransitionController controller, HelpCard<TavoTransitionController> intro,
    SceneObject[] panels, TypewriterEffectController[] typewriters, ButtonState download);

public static partial class WidgetUi
{
    /// <summary>
    /// The hub transition page: an introduction card ("PanelContext", with "ButtonContinue") and three hidden
    /// panels ("FirstPanel", "SecondPanel", "ThirdPanel"), each with its picture, its typed texts, a close
    /// button and, on the first two, a "ButtonNext" and a swipe hint; the third has "ButtonDownload".
    /// </summary>
    public static HubPage HubPage(string name, SceneObject parent, HubPageTexts? texts = null)
    {
        texts ??= HubPageTexts.Default;
        // Closing the page closes whatever is shown, so the card's close button closes the page.
        var intro = Card<TavoTransitionController>(name, parent, texts.introTitle, texts.introBody, onClose: p => p.ClosePage());
        var page = intro.controller;
        var root = page.gameObject;
        var next = StateButton("ButtonContinue", intro.panel, texts.continueLabel, (Pic.HelpCardWidth / 2 - 280, -Pic.HelpCardHeight / 2 + 110), page.OnButtonContinue)
            .Portrait((Pic.HelpCardTallWidth / 2 - 280, -Pic.HelpCardTallHeight / 2 + 110));
        intro.typewriter.buttonsToDisable = [intro.close, next];

        var panels = new SceneObject[3];
        var typewriters = new TypewriterEffectController[3];
        ButtonState download = null!;
        string[] names = ["FirstPanel", "SecondPanel", "ThirdPanel"];
        const float tallWidth = Pic.HelpCardTallWidth, tallHeight = Pic.HubPanelTallHeight;
        Action[] advance = [page.OnButtonGoSecondStage, page.OnButtonGoThirdStage];
        for (int i = 0; i < 3; i++)
        {
            var panel = Ui.Image(names[i], root, (0, Pic.CardCentreY), (Pic.HubPanelWidth, Pic.HubPanelHeight), Color.White, Pic.HubPanel, catchesPointer: true)
                .Portrait((0, Pic.CardCentreTallY), (tallWidth, tallHeight), sprite: Pic.HubPanelTall).Hidden().gameObject;
            // In portrait the picture sits at the top left, beside the corner buttons, and the texts run under it.
            Ui.Image("Picture", panel, (-Pic.HubPanelWidth / 2 + 280, 10), (400, 400), Color.White, Pic.HubArt(i + 1))
                .Portrait((-tallWidth / 2 + 240, tallHeight / 2 - 240), (360, 360));
            // Beside the picture and the speaker button a title has less room: a little smaller, it stays on one line.
            var (title, body) = CardTexts(panel, texts.panelTitles[i], texts.panelBodies[i], Pic.HubPanelWidth, Pic.HubPanelHeight, textLeft: 480,
                readAloud: Speech.Available, titleSize: Speech.Available ? 56 : Design.TitleText);
            TallCardTexts(title, body, tallWidth, tallHeight, tallHeight / 2 - 500);
            var close = CloseButton(panel, Pic.HubPanelWidth, Pic.HubPanelHeight, page.ClosePage, tallWidth, tallHeight);
            float buttonY = -Pic.HubPanelHeight / 2 + 110, tallButtonY = -tallHeight / 2 + 110;
            Position actionAt = (Pic.HubPanelWidth / 2 - 280, buttonY), tallActionAt = (tallWidth / 2 - 280, tallButtonY);
            ButtonState action;
            if (i < 2)
            {
                action = StateButton("ButtonNext", panel, texts.nextLabel, actionAt, advance[i]).Portrait(tallActionAt);
                Ui.Image("SwipeHint", panel, (-120, buttonY), (80, 100), Color.White, Pic.SwipeUp).Portrait((-tallWidth / 2 + 100, tallButtonY));
                Ui.Label("SwipeText", panel, texts.swipeHint, (50, buttonY), (220, 60), 32, Palette.MutedText, TextAlign.MiddleLeft)
                    .Portrait((-tallWidth / 2 + 280, tallButtonY), (240, 60), Design.SmallestText);
            }
            else
            {
                action = StateButton("ButtonDownload", panel, texts.downloadLabel, actionAt, page.OnDownloadOpen, Pic.Tone.Lime).Portrait(tallActionAt);
                download = action;
            }
            var typewriter = panel.AddComponent(new TypewriterEffectController
            {
                textToTypeIn = [title, body],
                buttonsToDisable = [close, action],
                readsAloud = true,
            });
            SpeakerButton(panel, Pic.HubPanelWidth, Pic.HubPanelHeight, typewriter.ReadAloudNow, tallWidth, tallHeight);
            typewriters[i] = typewriter;
            panels[i] = panel;
        }
        page.goFirstPanel = panels[0];
        page.goSecondPanel = panels[1];
        page.goThirdPanel = panels[2];
        page.parentalGate = ParentalGate(root);
        return new HubPage(page, intro, panels, typewriters, download);
    }
}
