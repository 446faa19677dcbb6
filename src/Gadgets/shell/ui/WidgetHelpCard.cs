using Gadgets.Platform;
using Pic = Gadgets.Shell.WidgetPictures;

namespace Gadgets.Shell;

/// <summary>A help card as built: its controller and typewriter on the root, and the parts a screen may want.</summary>
public sealed record HelpCard<T>(T controller, TypewriterEffectController typewriter, Image tint, SceneObject panel,
    Text title, Text body, ButtonState close) where T : OverlayContextController;

public static partial class WidgetUi
{
    /// <summary>Backdrop colour: the night navy, see-through enough to show where the card came from.</summary>
    static readonly Color TintColour = Palette.Night.WithAlpha(0.85f);

    /// <summary>
    /// A help card ("PanelContext" with "Title", "Body" and "ButtonClose") over a backdrop ("Tint") that hides and
    /// blocks the screen below. Its texts are typed in on first use; the close button waits for the typing.
    /// </summary>
    public static HelpCard<OverlayContextController> HelpCard(string name, SceneObject parent, string title, string body) =>
        Card<OverlayContextController>(name, parent, title, body);

    /// <summary>The card of <see cref="HelpCard"/> for any kind of help card controller (the hub page's too).</summary>
    /// <param name="onClose">What the close button does; the card's own close by default.</param>
    public static HelpCard<T> Card<T>(string name, SceneObject parent, string title, string body, Action<T>? onClose = null,
        float width = Pic.HelpCardWidth, float height = Pic.HelpCardHeight) where T : OverlayContextController, new()
    {
        var root = Ui.Node(name, parent, default, Design.Full).Portrait(default, Design.Tall.Full);
        // A shade: the backdrop covers windows of any shape and blocks every press below.
        var tint = Ui.Shade("Tint", root, TintColour);
        var panel = Ui.Image("PanelContext", root, (0, Pic.CardCentreY), (width, height), Color.White, Pic.HelpCard, catchesPointer: true)
            .Portrait((0, Pic.CardCentreTallY), (Pic.HelpCardTallWidth, Pic.HelpCardTallHeight), sprite: Pic.HelpCardTall).gameObject;
        var (titleText, bodyText) = CardTexts(panel, title, body, width, height, readAloud: Speech.Available);
        TallCardTexts(titleText, bodyText, Pic.HelpCardTallWidth, Pic.HelpCardTallHeight, Pic.HelpCardTallHeight / 2 - 240);

        T controller = new();
        Action close = onClose == null ? controller.OnButtonClose : () => onClose(controller);
        var closeButton = CloseButton(panel, width, height, close, Pic.HelpCardTallWidth, Pic.HelpCardTallHeight);
        controller.imageTint = tint;
        controller.goPanelContext = panel;
        var typewriter = root.AddComponent(new TypewriterEffectController
        {
            textToTypeIn = [titleText, bodyText],
            buttonsToDisable = [closeButton],
            readsAloud = true,
            speechOwner = panel,
        });
        SpeakerButton(panel, width, height, controller.OnButtonReadAloud, Pic.HelpCardTallWidth, Pic.HelpCardTallHeight);
        root.AddComponent(controller);
        // Built hidden: a screen's first frame takes presses before the card's start hides it, and an invisible
        // backdrop would swallow them.
        tint.gameObject.SetActive(false);
        panel.SetActive(false);
        return new HelpCard<T>(controller, typewriter, tint, panel, titleText, bodyText, closeButton);
    }

    /// <summary>A card's close button ("ButtonClose") in its top right corner, on the card of either arrangement.</summary>
    static ButtonState CloseButton(SceneObject panel, float width, float height, Action onClick, float tallWidth, float tallHeight) =>
        IconButton("ButtonClose", panel, Pic.Close, CloseAt(width, height), onClick).Portrait(CloseAt(tallWidth, tallHeight));

    static Position CloseAt(float width, float height) => (width / 2 - 110, height / 2 - 110);

    static Position SpeakerAt(float width, float height) => CloseAt(width, height) + (-Pic.SquareSize - Design.TouchGap * 2, 0);

    /// <summary>
    /// A card's speaker button ("ButtonReadAloud") left of its close button, when the machine can speak: it reads
    /// the card aloud. Never disabled, so a child can hear the card again at any time.
    /// </summary>
    static void SpeakerButton(SceneObject panel, float width, float height, Action onClick, float tallWidth, float tallHeight)
    {
        if (!Speech.Available) return;
        IconButton("ButtonReadAloud", panel, Pic.Speak, SpeakerAt(width, height), onClick).Portrait(SpeakerAt(tallWidth, tallHeight));
    }

    /// <summary>A card's title at the top left, above the frame's accent line, and its body below.</summary>
    static (Text title, Text body) CardTexts(SceneObject panel, string title, string body, float width, float height, float textLeft = 0,
        bool readAloud = false, float titleSize = Design.TitleText)
    {
        float inner = width - 120 - textLeft;
        float x = textLeft / 2;
        // The title leaves room for the close button at the top right, and for the speaker button beside it.
        float buttons = readAloud ? Pic.SquareSize + Design.TouchGap * 2 : 0;
        var titleText = Ui.Label("Title", panel, title, (x - 70 - buttons / 2, height / 2 - 90), (inner - 140 - buttons, 100), titleSize, Palette.Text, TextAlign.MiddleLeft, bold: true);
        var bodyText = Ui.Label("Body", panel, body, (x, -40), (inner, height - 360), 40, Palette.Text, TextAlign.UpperLeft);
        bodyText.lineSpacing = 1.2f;
        return (titleText, bodyText);
    }

    /// <summary>
    /// On a portrait card the title has a line of its own at <paramref name="titleY"/>, under the corner buttons, and
    /// the body takes the card's width from under the title down to the row of the card's buttons.
    /// </summary>
    static void TallCardTexts(Text title, Text body, float width, float height, float titleY)
    {
        float inner = width - 120, bodyTop = titleY - 90, bodyBottom = -height / 2 + 200;
        title.Portrait((0, titleY), (inner, 100));
        body.Portrait((0, (bodyTop + bodyBottom) / 2), (inner, bodyTop - bodyBottom));
    }
}
