using Gadgets.Platform;
using Gadgets.Shell;
using Pic = Gadgets.Shell.WidgetPictures;

namespace Gadgets.Missions;

/// <summary>
/// The mission manager's layout: the catalogue, the timings, the sticker pictures, and on the front canvas the
/// collection panel, the tint and the two popups, in drawing order.
/// </summary>
public sealed partial class StickerManager
{
    /// <summary>
    /// The missions in the order a new agent meets them: gadget by gadget, each starting with the easiest.
    /// Every description says exactly what to do.
    /// </summary>
    static StickerManagerItemProperties[] Catalogue() =>
    [
        Mission(StickerIds.CODEBREAKER_ROS, "Chief's Name", "The Chief's Secret Name",
            "Every agent must know the name of the Chief. Open the Code Breaker and type <b>ROS WINTERBY</b>. Any mode, any shift!",
            "Type ROS WINTERBY. Any mode, any shift!", "Type it!", Features.CodeBreaker,
            "You know the Chief's name. Don't tell anyone... except other agents!"),
        Mission(StickerIds.CODEBREAKER_BUNNY, "Sleepy Bunny", "The Sleepy Bunny",
            "A bunny sent us a secret message. Press <b>DECODE</b>, set the shift to <b>9</b> and type <b>BUNNY</b>. What is it really saying?",
            "DECODE, shift 9, type BUNNY.", "Decode it!", Features.CodeBreaker,
            "BUNNY means SLEEP! Shh... the bunny wants a nap."),
        Mission(StickerIds.CODEBREAKER_FEET, "Stinky Feet", "The Stinky Question",
            "HQ got a very rude message. Press <b>DECODE</b>, set the shift to <b>-3</b> and type <b>AL VLRO CBBQ PJBII</b>.",
            "DECODE, shift -3, type AL VLRO CBBQ PJBII.", "Decode it!", Features.CodeBreaker,
            "Do your feet smell? Don't answer that, agent!"),
        Mission(StickerIds.CODEBREAKER_EVERYTHING, "Ask Why", "The Agent's Motto",
            "Every agent lives by a motto. Press <b>DECODE</b>, set the shift to <b>-10</b> and type <b>GKUIJYED ULUHOJXYDW</b>.",
            "DECODE, shift -10, type GKUIJYED ULUHOJXYDW.", "Decode it!", Features.CodeBreaker,
            "Question everything! A good agent always asks why."),
        Mission(StickerIds.CODEBREAKER_MASH, "Key Mash", "Super Fast Fingers",
            "Clear the message, then hit <b>24 letter keys</b> in less than <b>2 seconds</b>. Go, go, go!",
            "Clear the message, then 24 keys in 2 seconds!", "Mash it!", Features.CodeBreaker,
            "Wow, those fingers are faster than a cheetah on roller skates!"),
        Mission(StickerIds.VOICECHANGER_TIME, "Seven Seconds", "Seven Second Message",
            "Record a message that is exactly <b>7 seconds</b> long. The screen says <b>7.0 seconds</b> when you get it right.",
            "Record for exactly 7 seconds.", "Record it!", Features.VoiceChanger,
            "Seven seconds on the dot. You have a clock in your head!"),
        Mission(StickerIds.VOICECHANGER_REVERSE, "Backwards Talk", "Backwards Talk",
            "Record your voice, switch <b>REVERSE</b> on and press <b>PLAY</b>. Can you understand yourself backwards?",
            "Record, switch REVERSE on, press PLAY.", "Record it!", Features.VoiceChanger,
            "!tnega enod lleW That means: well done, agent!"),
        Mission(StickerIds.VOICECHANGER_GROWNUP, "Grown-up Voice", "The Grown-up Voice",
            "Record your voice, set the pitch between <b>51%</b> and <b>94%</b>, keep <b>REVERSE</b> off and press <b>PLAY</b>.",
            "Pitch 51% to 94%, REVERSE off, press PLAY.", "Record it!", Features.VoiceChanger,
            "You sound just like a grown-up. Time to do the washing up?"),
        Mission(StickerIds.VOICECHANGER_SPEED, "Chipmunk", "The Chipmunk Voice",
            "Record for about <b>3 seconds</b> (the screen says 3.0 seconds), set the pitch to <b>300%</b>, turn the <b>echo decay</b> right down and press <b>PLAY</b>.",
            "3 second recording, pitch 300%, decay down, PLAY.", "Record it!", Features.VoiceChanger,
            "Squeak squeak! Even chipmunks can't talk that fast."),
        Mission(StickerIds.VOICECHANGER_MAXECHO, "Echo Cave", "The Echo Cave",
            "Record your voice, push <b>echo decay</b> and <b>echo delay</b> both all the way up and press <b>PLAY</b>.",
            "Decay and delay all the way up, press PLAY.", "Record it!", Features.VoiceChanger,
            "Hello... hello... hello... You found the echo cave!"),
        Mission(StickerIds.IDCREATOR_MOUTH, "Chatterbox", "The Chatterbox",
            "Make your avatar talk: pick an <b>open</b> mouth, then a <b>closed</b> one, and so on, <b>10 times</b> in a row.",
            "Open mouth, closed mouth... 10 times!", "Dress up!", Features.IDCreator,
            "Blah blah blah! Your avatar never stops talking."),
        Mission(StickerIds.IDCREATOR_RED, "Red Alert", "Red Alert",
            "Try the redhead look: any hair you like in <b>ginger</b> or <b>red</b>, the <b>trench coat</b> and <b>freckles</b> from the extras.",
            "Ginger or red hair, trench coat, freckles.", "Dress up!", Features.IDCreator,
            "Red alert, red alert! Looking sharp, agent."),
        Mission(StickerIds.IDCREATOR_SELFIE, "Selfie Time", "Selfie Time",
            "Holiday selfie! Hang the <b>camera</b> from the extras round your neck, wear the <b>flower shirt</b> or the <b>stripy top</b>, and <b>wink</b>.",
            "Camera, flower shirt or stripy top, wink.", "Dress up!", Features.IDCreator,
            "Say cheese! That is the best selfie HQ has ever seen."),
        Mission(StickerIds.IDCREATOR_CIA, "Undercover", "Deep Undercover",
            "Go undercover like a secret-service agent: the <b>suit</b> and tie, <b>dark glasses</b> or the <b>earpiece</b>, and a mouth that is <b>talking</b>, <b>shouting</b> or <b>laughing</b>.",
            "Suit, dark glasses or earpiece; talk, shout or laugh.", "Dress up!", Features.IDCreator,
            "Nobody will ever recognise you now. Not even your cat!"),
        Mission(StickerIds.IDCREATOR_AVATAR, "New ID", "A Brand New ID",
            "Change anything on your avatar, then press <b>USE IT!</b> to make it your agent ID.",
            "Change your avatar, then press USE IT!", "Dress up!", Features.IDCreator,
            "Your new agent ID is ready. Looking good!"),
    ];

    /// <summary>
    /// Turns one catalogue row into an item. All eight arguments are strings, so the compiler does
    /// not notice two swapped ones. The short title goes on the collection button and the long one
    /// in the popups; featureCta labels the accept button, and featureLink is the feature that
    /// button opens. With an empty link the button only closes the popup.
    /// </summary>
    static StickerManagerItemProperties Mission(string id, string titleShort, string title, string description,
        string descriptionShort, string featureCta, string featureLink, string messageCompleted) => new()
        {
            id = id,
            titleShort = titleShort,
            title = title,
            description = description,
            descriptionShort = descriptionShort,
            featureCta = featureCta,
            featureLink = featureLink,
            messageCompleted = messageCompleted,
        };

    /// <summary>Mission buttons on a page: two rows of three.</summary>
    const int PageColumns = 3, PageRows = 2;
    const float CollectButtonWidth = 440, CollectButtonHeight = 270, CollectGap = 36;
    const float PanelWidth = 1780, PanelHeight = 800;
    const float PopupWidth = 1200, PopupHeight = 760;
    const string PopupCard = "stickers/popup-card";
    /// <summary>
    /// Portrait: the panel down the canvas with the progress words over the bar, the missions two a row and the page
    /// buttons under them; the popups as tall as a help card, their parts one over the other.
    /// </summary>
    const int TallPageColumns = 2;
    const float TallPanelHeight = 1360, TallPanelY = 20, TallProgressY = TallPanelHeight / 2 - 60, TallFirstRowY = 360;
    const float TallPopupWidth = Pic.HelpCardTallWidth, TallPopupHeight = 1280;

    /// <summary>
    /// Drawing order among the world canvases: the features at 0, the collection panel here, the Missions screen's
    /// cards above it, and the popups above everything, so that a completion is never hidden. The bars stay on top.
    /// </summary>
    public const int PanelSortingOrder = 400, PopupsSortingOrder = 700;

    public static StickerManager BuildLayout()
    {
        var root = new SceneObject("StickerManager");
        var manager = new StickerManager
        {
            // 1 gives the completed fraction, the range of the progress sliders.
            modProgressPercentage = 1f,
            stickers = Catalogue(),
            // Long enough to see what completed the mission before the popup covers it.
            waitPopup = 1.5f,
            spriteBaseIncompleteSmall = "stickers/badge-locked",
            spriteBaseCompleteSmall = "stickers/badge",
            spriteBaseUnavailableSmall = "stickers/unavailable",
            spriteBaseIncomplete = "stickers/badge-locked-large",
            spriteBaseComplete = "stickers/badge-large",
            shortTitleEmpty = "Coming soon",
            colorButtonPageActive = Palette.Cyan,
            colorButtonPageInactive = Palette.PanelEdge,
        };
        // The front holds two canvases, so that a screen's own cards can draw between the panel and the popups.
        var front = Ui.Node("CanvasFront", root, default, Design.Full).Portrait(default, Design.Tall.Full);
        manager.goCanvasFront = front;
        var (panel, _) = Ui.Canvas("CanvasPanel", front, CanvasMode.World, PanelSortingOrder);
        BuildPanelCollect(manager, panel);
        var (popups, _) = Ui.Canvas("CanvasPopups", front, CanvasMode.World, PopupsSortingOrder);
        manager.imageBgTint = Ui.Shade("BgTint", popups, Palette.Night.WithAlpha(0.85f));
        BuildPopupExamine(manager, popups, root);
        BuildPopupCompleted(manager, popups);
        front.SetActive(false);
        root.AddComponent(manager);
        return manager;
    }

    static void BuildPanelCollect(StickerManager manager, SceneObject front)
    {
        var panel = Ui.Image("PanelCollect", front, (0, -100), (PanelWidth, PanelHeight), Color.White, "stickers/panel-collect")
            .Portrait((0, TallPanelY), (Design.Tall.Width - 2 * Design.SafeInset, TallPanelHeight), sprite: "stickers/panel-collect-tall").gameObject;
        manager.goPanelCollect = panel;
        const float progressY = PanelHeight / 2 - 80;
        Ui.Label("ProgressLabel", panel, "Missions done", (-PanelWidth / 2 + 320, progressY), (520, 80), Design.ButtonText, Palette.Sunshine, TextAlign.MiddleLeft, bold: true)
            .Portrait((-170, TallProgressY));
        manager.sliderCollectProgress = MissionUi.ProgressBar("SliderCollectProgress", panel, (120, progressY), (860, 64)).Portrait((0, TallProgressY - 100));
        manager.textCollectProgressCount = MissionUi.ProgressCountLabel("CollectProgressCount", panel, (690, progressY), 240).Portrait((290, TallProgressY));

        int count = PageColumns * PageRows;
        manager.buttonsStickerCollect = new Button[count];
        for (int i = 0; i < count; i++)
        {
            int column = i % PageColumns, row = i / PageColumns;
            float x = (column - (PageColumns - 1) / 2f) * (CollectButtonWidth + CollectGap);
            float y = 90 - row * (CollectButtonHeight + CollectGap);
            int index = i;
            float tallX = (i % TallPageColumns - (TallPageColumns - 1) / 2f) * (CollectButtonWidth + CollectGap);
            float tallY = TallFirstRowY - i / TallPageColumns * (CollectButtonHeight + CollectGap);
            var button = Ui.Button("ButtonsStickerCollect" + i, panel, null, (x, y), (CollectButtonWidth, CollectButtonHeight),
                () => manager.OnButtonExamine(index), Palette.PanelEdge).Portrait((tallX, tallY));
            // The start finds the first text (title), the second text (number) and the second image (sticker, after the base).
            Ui.Image("Sticker", button.gameObject, (0, 38), (170, 170), Color.White, manager.spriteBaseUnavailableSmall);
            Ui.Label("TitleShort", button.gameObject, "", (0, -90), (CollectButtonWidth - 30, 70), Design.BodyText, Palette.Text, bold: true);
            Ui.Label("Index", button.gameObject, "", (0, 38), (120, 90), Design.TitleText, Palette.Night, bold: true);
            manager.buttonsStickerCollect[i] = button;
        }

        float side = (PageColumns * CollectButtonWidth + (PageColumns - 1) * CollectGap) / 2 + CollectGap + 80;
        // In portrait the page buttons stand under the missions, at the panel's sides.
        float tallLastRowY = TallFirstRowY - (PageRows * PageColumns / TallPageColumns - 1) * (CollectButtonHeight + CollectGap);
        float tallPagesY = tallLastRowY - CollectButtonHeight / 2 - CollectGap - Design.CornerButton / 2;
        const float tallSide = CollectButtonWidth / 2 + CollectGap / 2 + CollectButtonWidth / 2 - Design.CornerButton / 2;
        manager.imageButtonPagePrev = PageButton("ButtonPagePrev", panel, "stickers/page-prev", -side, () => manager.OnButtonChangePage(-1)).Portrait((-tallSide, tallPagesY));
        manager.imageButtonPageNext = PageButton("ButtonPageNext", panel, "stickers/page-next", side, () => manager.OnButtonChangePage(1)).Portrait((tallSide, tallPagesY));
    }

    /// <summary>A page button between the rows' centres: its plate takes the colour that tells whether it leads anywhere.</summary>
    static Image PageButton(string name, SceneObject panel, string arrow, float x, Action onClick) =>
        Ui.IconButton(name, panel, arrow, (x, 90 - (CollectButtonHeight + CollectGap) / 2), Design.CornerButton, onClick, Palette.PanelEdge)
            .gameObject.RequireComponent<Image>();

    static void BuildPopupExamine(StickerManager manager, SceneObject front, SceneObject root)
    {
        var popup = Popup("PopupExamine", front);
        manager.goPopupExamine = popup;
        // Sticker and number on the left, title across the top, the description beside the sticker.
        // In portrait: the title under the corner buttons, the sticker under it, the description under the sticker.
        const float stickerX = -PopupWidth / 2 + 250, stickerY = -10, tallStickerY = 170, tallTop = TallPopupHeight / 2;
        manager.imageExamineSticker = Ui.Image("ExamineSticker", popup, (stickerX, stickerY), (380, 380), Color.White, manager.spriteBaseIncomplete)
            .Portrait((0, tallStickerY), (340, 340));
        manager.textExamineIndex = Ui.Label("ExamineIndex", popup, "", (stickerX, stickerY + 30), (200, 140), 112, Palette.Night, bold: true)
            .Portrait((0, tallStickerY + 30));
        // The title leaves room for the close button and, when the machine can speak, the speaker button beside it.
        float speaker = Speech.Available ? Pic.SquareSize + Design.TouchGap * 2 : 0;
        manager.textExamineTitle = Ui.Label("ExamineTitle", popup, "", (-70 - speaker / 2, PopupHeight / 2 - 100), (PopupWidth - 260 - speaker, 100),
            Design.TitleText, Palette.Sunshine, TextAlign.MiddleLeft, bold: true).Portrait((0, tallTop - 240), (TallPopupWidth - 120, 100));
        const float textX = 220, textWidth = 660;
        manager.textExamineDescription = Ui.Label("ExamineDescription", popup, "", (textX, 10), (textWidth, 360), Design.BodyText, Palette.Text, TextAlign.UpperLeft)
            .Portrait((0, -230), (TallPopupWidth - 120, 400));
        manager.textExamineDescription.lineSpacing = 1.2f;
        WidgetUi.IconButton("ButtonClose", popup, Pic.Close, (PopupWidth / 2 - 110, PopupHeight / 2 - 110), manager.OnButtonClose)
            .Portrait((TallPopupWidth / 2 - 110, tallTop - 110));
        if (Speech.Available)
            WidgetUi.IconButton("ButtonReadAloud", popup, Pic.Speak, (PopupWidth / 2 - 110 - speaker, PopupHeight / 2 - 110), manager.OnButtonReadAloud)
                .Portrait((TallPopupWidth / 2 - 110 - speaker, tallTop - 110));

        var buttonAt = new Position(PopupWidth / 2 - 280, -PopupHeight / 2 + 110);
        var tallButtonAt = new Position(TallPopupWidth / 2 - 280, -TallPopupHeight / 2 + 110);
        var accept = WidgetUi.StateButton("ButtonExamineAccept", popup, "", buttonAt, manager.OnButtonLaunchFeature, Pic.Tone.Lime).Portrait(tallButtonAt);
        manager.goButtonExamineAccept = accept.gameObject;
        manager.textButtonExamineAccept = accept.gameObject.Find("Text")!.RequireComponent<Text>();
        var done = Ui.Image("ButtonExamineCompleted", popup, buttonAt, (Pic.ButtonWidth, Pic.ButtonHeight), Palette.Sunshine).Portrait(tallButtonAt);
        Ui.Label("Text", done.gameObject, "Mission done!", default, (Pic.ButtonWidth - 24, Pic.ButtonHeight), Design.ButtonText, Palette.Night, bold: true);
        manager.goButtonExamineCompleted = done.gameObject;

        // The description types in; the accept button waits for it. The typewriter sits beside the manager, with
        // tweens of its own: the popups skip it whenever they hide, which must not stop a help card's typing.
        manager.typewriterEffect = root.AddComponent(new TypewriterEffectController
        {
            textToTypeIn = [manager.textExamineDescription],
            buttonsToDisable = [accept],
            tweenId = "StickerManager--typing",
            readsAloud = true,
            speechOwner = popup,
            textsSaidFirst = [manager.textExamineTitle],
        });
    }

    static void BuildPopupCompleted(StickerManager manager, SceneObject front)
    {
        var popup = Popup("PopupCompleted", front);
        manager.goPopupCompleted = popup;
        manager.imageCompletedSticker = Ui.Image("CompletedSticker", popup, (0, 150), (340, 340), Color.White, manager.spriteBaseComplete).Portrait((0, 280));
        manager.textCompletedIndex = Ui.Label("CompletedIndex", popup, "", (0, 180), (200, 140), 112, Palette.Night, bold: true).Portrait((0, 310));
        manager.textCompletedTitle = Ui.Label("CompletedTitle", popup, "", (0, -80), (PopupWidth - 120, 100), Design.TitleText, Palette.Sunshine, bold: true)
            .Portrait((0, 30), (TallPopupWidth - 120, 100));
        // One line: a long mission title is drawn smaller rather than wrapping onto the message below.
        manager.textCompletedTitle.wrap = false;
        manager.textCompletedTitle.minFontSize = Design.SmallestText;
        manager.textCompletedMessage = Ui.Label("CompletedMessage", popup, "", (0, -175), (PopupWidth - 200, 100), Design.BodyText, Palette.Text)
            .Portrait((0, -150), (TallPopupWidth - 160, 200));
        var confirm = WidgetUi.StateButton("ButtonCompletedConfirm", popup, confirmCompletionText, (0, -PopupHeight / 2 + 100),
            manager.OnButtonCompletedConfirm, Pic.Tone.Lime).Portrait((0, -TallPopupHeight / 2 + 100));
        manager.textButtonCompletedConfirm = confirm.gameObject.Find("Text")!.RequireComponent<Text>();
        if (Speech.Available)
            WidgetUi.IconButton("ButtonReadAloud", popup, Pic.Speak, (PopupWidth / 2 - 110, PopupHeight / 2 - 110), manager.OnButtonReadAloud)
                .Portrait((TallPopupWidth / 2 - 110, TallPopupHeight / 2 - 110));
    }

    /// <summary>A popup card that catches every press on it, where the help cards sit.</summary>
    static SceneObject Popup(string name, SceneObject front) =>
        Ui.Image(name, front, (0, Pic.CardCentreY), (PopupWidth, PopupHeight), Color.White, PopupCard, catchesPointer: true)
            .Portrait((0, Pic.CardCentreTallY), (TallPopupWidth, TallPopupHeight), sprite: "stickers/popup-card-tall").gameObject;
}
