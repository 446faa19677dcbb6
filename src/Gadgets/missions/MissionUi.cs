using Gadgets.Platform;
using Gadgets.Shell;

namespace Gadgets.Missions;

/// <summary>Layout builders for the missions' pieces that other screens place too.</summary>
public static class MissionUi
{
    public const float PinnedNoteWidth = 640, PinnedNoteHeight = 260;
    /// <summary>Where a gadget's pinned note sits in portrait: the bottom-left corner of the portrait canvas, as in the wide one.</summary>
    public static readonly Position PinnedNoteAtTall =
        (-Design.Tall.Width / 2 + Design.SafeInset + PinnedNoteWidth / 2, -Design.Tall.Height / 2 + Design.SafeInset + PinnedNoteHeight / 2);

    /// <summary>
    /// The pinned mission note ("PinnedNote", 640 x 260, centred at <paramref name="at"/>) that a feature a mission
    /// links to places in one line. It shows itself only while the active mission links to that feature: its text
    /// ("Description") is the mission's short description, its badge ("ButtonExamineActive") opens the mission
    /// again, and "ButtonClose" drops the mission.
    /// </summary>
    public static PinnedStickerExamineController PinnedNote(SceneObject parent, Position at)
    {
        var note = Ui.Image("PinnedNote", parent, at, (PinnedNoteWidth, PinnedNoteHeight), Color.White, "stickers/pinned-note", catchesPointer: true).gameObject;
        // The speaker button sits under the close button, in the note's right column.
        return NoteParts(note, descriptionAt: (10, -16), descriptionSize: (340, 200), badgeAt: (-220, -10), badgeSize: 150,
            closeAt: (PinnedNoteWidth / 2 - 80, PinnedNoteHeight / 2 - 76),
            speakerAt: (PinnedNoteWidth / 2 - 80, PinnedNoteHeight / 2 - 76 - Design.TouchTarget - Design.TouchGap));
    }

    /// <summary>
    /// The same note as one touch-high strip (<paramref name="width"/> x 120) for a screen with no room for the card:
    /// the badge on the left, the short description beside it, the close button on the right. In a portrait window
    /// it sits at <paramref name="tallAt"/>, <paramref name="tallWidth"/> wide.
    /// </summary>
    public static PinnedStickerExamineController PinnedStrip(SceneObject parent, Position at, float width, Position tallAt, float tallWidth)
    {
        // The note's paper and edge colours, drawn to the strip's shape.
        var note = Ui.EdgedPanel("PinnedNote", parent, at, (width, StripHeight), Color.FromHex("#B08400"), "Paper", Palette.Sunshine, catchesPointer: true)
            .Portrait(tallAt, (tallWidth, StripHeight)).gameObject;
        var wide = StripParts(width);
        var controller = NoteParts(note, wide.description, wide.descriptionSize, wide.badge, StripHeight, wide.close, wide.speaker);
        StripPartsInPortrait(note, tallWidth);
        return controller;
    }

    /// <summary>
    /// In a portrait window the note is a strip instead (<paramref name="tallWidth"/> x 120 at <paramref name="tallAt"/>),
    /// for a screen whose portrait column has no room for the card but a band it may cover.
    /// </summary>
    public static PinnedStickerExamineController StripInPortrait(this PinnedStickerExamineController note, Position tallAt, float tallWidth)
    {
        note.gameObject.Portrait(tallAt, (tallWidth, StripHeight), sprite: "stickers/pinned-strip");
        StripPartsInPortrait(note.gameObject, tallWidth);
        return note;
    }

    /// <summary>A note's parts where a strip of that width has them, in a portrait window.</summary>
    static void StripPartsInPortrait(SceneObject note, float width)
    {
        var tall = StripParts(width);
        note.Find("Description")!.Portrait(tall.description, tall.descriptionSize);
        note.Find("ButtonExamineActive")!.Portrait(tall.badge, Size.Square(StripHeight));
        note.Find("ButtonClose")!.Portrait(tall.close);
        note.Find("ButtonReadAloud")?.Portrait(tall.speaker);
    }

    const float StripHeight = Design.TouchTarget;

    /// <summary>Where a strip of that width has its parts: the badge at its left end, the close button at its right, the speaker beside it.</summary>
    static (Position description, Size descriptionSize, Position badge, Position close, Position speaker) StripParts(float width)
    {
        float inner = width / 2 - StripHeight / 2;
        // With a speaker button left of the close button, the description gives up that much room on its right.
        float speaker = Speech.Available ? StripHeight + Design.TouchGap : 0;
        return ((-speaker / 2, 0), (width - 2 * StripHeight - 2 * Design.TouchGap - speaker, StripHeight - 8), (-inner, 0), (inner, 0), (inner - speaker, 0));
    }

    /// <summary>The note's text, badge and close button, and its controller.</summary>
    static PinnedStickerExamineController NoteParts(SceneObject note, Position descriptionAt, Size descriptionSize, Position badgeAt, float badgeSize,
        Position closeAt, Position speakerAt)
    {
        // The first text of the note is the one the controller fills.
        Ui.Label("Description", note, "", descriptionAt, descriptionSize, 32, Palette.Night, TextAlign.MiddleLeft, bold: true);
        Ui.IconButton("ButtonExamineActive", note, "stickers/badge-locked", badgeAt, badgeSize,
            () => StickerManager.instance?.ExamineActive(), Color.Clear);
        var controller = new PinnedStickerExamineController();
        WidgetUi.IconButton("ButtonClose", note, WidgetPictures.Close, closeAt, controller.OnButtonClose, size: Design.TouchTarget);
        if (Speech.Available)
            WidgetUi.IconButton("ButtonReadAloud", note, WidgetPictures.SpeakOnSunshine, speakerAt, controller.OnButtonReadAloud, size: Design.TouchTarget);
        return note.AddComponent(controller);
    }

    /// <summary>The count beside a progress bar: "4 of 15".</summary>
    public static string ProgressCount(int done, int total) =>
        done.ToString(System.Globalization.CultureInfo.InvariantCulture) + " of " + total.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The label that shows <see cref="ProgressCount"/> beside a progress bar, left-aligned.</summary>
    public static Text ProgressCountLabel(string name, SceneObject parent, Position at, float width) =>
        Ui.Label(name, parent, "", at, (width, 80), Design.ButtonText, Palette.Sunshine, TextAlign.MiddleLeft, bold: true);

    /// <summary>
    /// A mission progress bar: a slider from 0 to <paramref name="maxValue"/> that the agent cannot drag, drawn as
    /// a dark groove with a sunshine bar ("Fill") that grows from the left with the value, its ends rounded.
    /// </summary>
    public static Slider ProgressBar(string name, SceneObject parent, Position at, Size size, float maxValue = 1f)
    {
        float round = size.Height / 2;
        // An edge that shows on the night background, a dark groove, and the bar inside it.
        var track = Ui.Image(name, parent, at, size, Palette.PanelEdge, cornerRadius: round);
        Ui.Image("Groove", track.gameObject, default, (size.Width - 12, size.Height - 12), Palette.Night, cornerRadius: round - 6);
        var full = new Size(size.Width - 24, size.Height - 24);
        var fill = Ui.Image("Fill", track.gameObject, default, full, Palette.Sunshine, cornerRadius: full.Height / 2);
        var slider = track.gameObject.AddComponent(new Slider { minValue = 0f, maxValue = maxValue, interactable = false });
        slider.onValueChanged += _ => SizeFill(fill, full, slider.NormalizedValue);
        SizeFill(fill, full, 0f);
        return slider;
    }

    /// <summary>The bar is as long as its share of the groove, never shorter than its own height, and hidden at 0.</summary>
    static void SizeFill(Image fill, Size full, float share)
    {
        float width = Math.Clamp(share, 0f, 1f) * full.Width;
        fill.gameObject.SetActive(width > 0f);
        width = Math.Max(width, full.Height);
        fill.gameObject.RequireComponent<RectTransform>().SetSize(width, full.Height);
        fill.gameObject.LocalPosition = new System.Numerics.Vector3((width - full.Width) / 2, 0, 0);
    }
}
