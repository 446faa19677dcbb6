using System.Numerics;
using Gadgets.Missions;
using Gadgets.Platform;
using Gadgets.Shell;

namespace Gadgets.Kit;

/// <summary>
/// The voice changer's screen: the bars across the top, the recorder on the left (record, play, stop, save), the
/// four settings and the presets on the right; on the code side a listing of how the voice is changed.
/// </summary>
public sealed partial class VoiceChanger
{
    // Columns: the recorder on the left, the settings and presets on the right, starting clear of the pinned note.
    const float LeftX = -612, RightX = 332, CellWidth = 568, CellGap = 24;
    const float VisualiserY = 204, StatusY = 92;
    const int Bars = 32;

    // Portrait: one column down the height. The bars and the status line, the recorder in one wide panel, the
    // four settings one a row, then the presets three a row.
    const float TallWidth = Design.Tall.Width - 2 * Design.SafeInset;
    const float TallVisualiserY = 630, TallStatusY = 520, TallRecorderY = 270, TallRecorderHeight = 420;
    const float TallSettingTop = -30, TallSettingStep = 144, TallPresetY = -610, TallPresetStep = 190;
    const float TallBarSpacing = 28;

    /// <summary>
    /// The index is the preset's identity: BuildPresets hands it to SetPreset, defaultAudioPreset
    /// points at it, and PresetPictures follows the same order. The setters clamp these values to
    /// the limits given in BuildLayout, so a preset outside them would not play as written here;
    /// Robot's delay of 50 sits exactly on the lower limit. Presets with decay 0 still carry a
    /// delay, which takes effect as soon as the decay is raised.
    /// </summary>
    static readonly VoiceChangerPresetProperties[] Presets =
    [
        new() { id = "Normal", audioPitch = 100, audioDecay = 0, audioDelay = 250, audioReverse = false },
        new() { id = "Chipmunk", audioPitch = 200, audioDecay = 0, audioDelay = 250, audioReverse = false },
        new() { id = "Giant", audioPitch = 60, audioDecay = 20, audioDelay = 120, audioReverse = false },
        new() { id = "Robot", audioPitch = 100, audioDecay = 60, audioDelay = 50, audioReverse = false },
        new() { id = "Backwards", audioPitch = 100, audioDecay = 0, audioDelay = 250, audioReverse = true },
        new() { id = "Cave echo", audioPitch = 90, audioDecay = 50, audioDelay = 400, audioReverse = false },
    ];

    /// <summary>
    /// Matched to Presets by position alone. A preset added without a picture here makes
    /// BuildPresets run past the end of this array and throw while the screen is being built.
    /// </summary>
    static readonly string[] PresetPictures =
        ["voice/preset-normal", "voice/preset-chipmunk", "voice/preset-giant", "voice/preset-robot", "voice/preset-backwards", "voice/preset-cave"];

    public static void BuildLayout()
    {
        var root = Ui.Node(Features.VoiceChanger, null, default, Design.Full);
        var (front, _) = Ui.Canvas("Front", root, CanvasMode.World);
        var screen = new VoiceChanger
        {
            waitError = 1.5f,
            waitSuccess = 3f,
            defaultAudioPreset = 0,
            audioPresets = Presets,
            minAudioPitch = 50,
            maxAudioPitch = 300,
            minAudioDecay = 0,
            maxAudioDecay = 70,
            minAudioDelay = 50,
            maxAudioDelay = 1000,
            maxRecordingLength = 10,
            spriteButtonRecordActive = "voice/record-active",
            spriteButtonRecordInactive = "voice/record",
        };

        BuildVisualiser(screen, front);
        BuildRecorder(screen, front);
        BuildSettings(screen, front);
        BuildPresets(screen, front);
        BuildCodeSide(screen, root);

        // The pinned mission note: in the bottom-left corner, as on every screen, over the recorder's save and code
        // buttons while a mission of this gadget is active; the settings start clear of it. The portrait column has no
        // such room: there it is a strip over the bars' panel, which no mission needs.
        MissionUi.PinnedNote(front, (-Design.Width / 2 + Design.SafeInset + MissionUi.PinnedNoteWidth / 2,
            -Design.Height / 2 + Design.SafeInset + MissionUi.PinnedNoteHeight / 2)).StripInPortrait((0, TallVisualiserY), TallWidth - 2 * Design.TouchGap);

        // The help card comes last so that it draws over everything on the front.
        screen.overlayContextFront = WidgetUi.HelpCard("OverlayContextFront", front, "Voice Changer",
            "Press the <b>pink button</b> and say something. Press it again to stop. " +
            "Then press <b>play</b> to hear yourself as a chipmunk, a giant or a robot, backwards or in a cave. " +
            "Slide the settings to make your own secret voice.").controller;

        // The player, its echo and the ears the bars listen with: all on the screen's own object.
        root.AddComponent(new AudioPlayer());
        root.AddComponent(new EchoFilter { enabled = false });
        root.AddComponent(new AudioListener());
        root.AddComponent(screen);
    }

    static void BuildVisualiser(VoiceChanger screen, SceneObject front)
    {
        var panel = Ui.Image("VisualiserPanel", front, (0, VisualiserY), (Design.Width - 2 * Design.SafeInset, 160), Palette.Panel)
            .Portrait((0, TallVisualiserY), (TallWidth, 160)).gameObject;
        // Bars are 256 wide by rule; their row is squeezed sideways so that 32 of them span the panel (narrower in portrait).
        const float spacing = 54, barWidth = 34, squeeze = barWidth / AudioVisualiserController.elementWidth;
        var bars = Ui.Node("Visualiser", panel, default, (Design.Width / squeeze, 160));
        bars.LocalScale = new Vector3(squeeze, 1, 1);
        bars.PortraitScale(new Vector3(squeeze * TallBarSpacing / spacing, 1, 1));
        var visualiser = new AudioVisualiserController
        {
            easeOut = 0.9f,
            sineRate = 4f,
            sineAmount = 0.12f,
            minHeight = 12,
            maxHeight = 130,
            amplifySample = 40,
            colorPlay = Palette.Cyan,
            colorRecord = Palette.HotPink,
        };
        visualiser.gosElement = new SceneObject[Bars];
        for (int i = 0; i < Bars; i++)
        {
            float x = (i - (Bars - 1) / 2f) * spacing / squeeze;
            visualiser.gosElement[i] = Ui.Image("Element" + i, bars, (x, 0), (AudioVisualiserController.elementWidth, 12), Palette.Cyan, cornerRadius: 0).gameObject;
        }
        screen.audioVisualiser = bars.AddComponent(visualiser);
        screen.textRecorded = Ui.Label("Recorded", front, "", (0, StatusY), (1600, 56), Design.BodyText, Palette.MutedText).Portrait((0, TallStatusY), (TallWidth, 56));
    }

    static void BuildRecorder(VoiceChanger screen, SceneObject front)
    {
        // In portrait the panel is wide and low: record, play and stop on the left with the keys under them, save and
        // code on the right.
        var panel = Ui.Image("Recorder", front, (LeftX, -216), (600, 552), Palette.Panel).Portrait((0, TallRecorderY), (TallWidth, TallRecorderHeight)).gameObject;
        const float tallTextY = TallRecorderHeight / 2 - 40, tallRowY = 10;
        screen.textRecording = Ui.Label("Recording", panel, "RECORDING... speak now!", (0, 226), (540, 60), Design.BodyText, Palette.HotPink, bold: true)
            .Portrait((0, tallTextY), (TallWidth - 60, 60));
        screen.textTrace = Ui.Label("Trace", panel, "The end! Play it again?", (0, 226), (540, 60), Design.BodyText, Palette.Lime, bold: true)
            .Portrait((0, tallTextY), (TallWidth - 60, 60));

        // Record, play and stop across the panel's width, a finger's gap apart.
        var record = Ui.Button("ButtonRecord", panel, null, (-184, 86), (200, 200), screen.OnButtonRecord, Color.White, screen.spriteButtonRecordInactive)
            .Portrait((-372, tallRowY));
        screen.imageButtonRecord = record.GetComponent<Image>()!;
        screen.buttonStatePlay = PlateButton("ButtonStatePlay", panel, "voice/icon-play", (20, 86), Palette.Lime, screen.OnButtonPlay).Portrait((-168, tallRowY));
        screen.buttonStateStop = PlateButton("ButtonStateStop", panel, "voice/icon-stop", (204, 86), Palette.Tangerine, screen.OnButtonStop).Portrait((16, tallRowY));
        Ui.Label("KeysHint", panel, "Space records, Enter plays", (0, -40), (540, 48), Design.SmallestText, Palette.MutedText).Portrait((-180, -150), (560, 48));
        var save = Ui.Button("ButtonStateSave", panel, "Save voice", (-110, -176), (340, 120), screen.OnButtonSave, Color.White,
            WidgetPictures.Button(WidgetPictures.Tone.Sunshine), labelColor: Palette.Night).Portrait((310, 60));
        screen.buttonStateSave = save.gameObject.AddComponent(new ButtonState { disabledOnStart = true });
        var code = WidgetUi.CodeButton("ButtonCodeMode", panel, "Code", (196, -176), opens: true, direction: 10).Portrait((390, -110));
        code.GetComponent<Button>()!.onClick += screen.OnButtonEnterCodeMode;
    }

    /// <summary>A square transport button: a coloured plate with a picture, greyed until there is something to play.</summary>
    static ButtonState PlateButton(string name, SceneObject parent, string picture, Position at, Color plate, Action onClick)
    {
        var button = Ui.IconButton(name, parent, picture, at, 160, onClick, plate);
        // StartRecord enables these buttons, and so does coming back to the screen after access
        // was granted earlier in the run.
        return button.gameObject.AddComponent(new ButtonState { disabledOnStart = true });
    }

    static void BuildSettings(VoiceChanger screen, SceneObject front)
    {
        const float left = RightX - (CellWidth + CellGap) / 2, right = RightX + (CellWidth + CellGap) / 2;
        (screen.sliderPitch, screen.textButtonPitch) = Setting(front, "Pitch", "Pitch", (left, -10), 0, screen.OnSliderPitch, screen.OnNudgePitch);
        (screen.sliderDecay, screen.textButtonDecay) = Setting(front, "Decay", "Echo decay", (right, -10), 1, screen.OnSliderDecay, screen.OnNudgeDecay);
        (screen.sliderDelay, screen.textButtonDelay) = Setting(front, "Delay", "Echo delay (seconds)", (left, -200), 2, screen.OnSliderDelay, screen.OnNudgeDelay);
        (screen.sliderReverse, screen.textButtonReverse) = Setting(front, "Reverse", "Reverse", (right, -200), 3, screen.OnSliderReverse, screen.OnNudgeReverse);
    }

    /// <summary>A portrait setting's row: its name on the left (on two lines if it must), then the nudges and the slider.</summary>
    const float TallTitleWidth = 240, TallNudgeDownX = -TallWidth / 2 + TallTitleWidth + 24 + 60, TallNudgeUpX = TallWidth / 2 - 60;
    const float TallSliderWidth = TallNudgeUpX - TallNudgeDownX - 120 - 2 * CellGap;

    /// <summary>One setting: its name, then the nudge down, the slider with the value on its knob, the nudge up.</summary>
    static (Slider slider, Text value) Setting(SceneObject front, string setting, string title, Position at, int tallRow, Action onSlider, Action<int> onNudge)
    {
        var cell = Ui.Node("Setting" + setting, front, at, (CellWidth, 170)).Portrait((0, TallSettingTop - tallRow * TallSettingStep), (TallWidth, 120));
        Ui.Label("Title", cell, title, (0, 60), (CellWidth, 48), 36, Palette.Text, TextAlign.MiddleLeft, bold: true)
            .Portrait((-TallWidth / 2 + TallTitleWidth / 2, 0), (TallTitleWidth, 110));
        Ui.Button("ButtonNudge" + setting + "Down", cell, "-", (-CellWidth / 2 + 60, -30), (120, 120), () => onNudge(-1), Palette.PanelEdge, labelSize: 64, labelColor: Palette.Text)
            .Portrait((TallNudgeDownX, 0));
        Ui.Button("ButtonNudge" + setting + "Up", cell, "+", (CellWidth / 2 - 60, -30), (120, 120), () => onNudge(1), Palette.PanelEdge, labelSize: 64, labelColor: Palette.Text)
            .Portrait((TallNudgeUpX, 0));
        var (slider, value) = WidgetUi.RangeSlider("Slider" + setting, cell, (0, -30), CellWidth - 2 * 120 - 2 * CellGap, "Button" + setting, _ => onSlider());
        WidgetUi.RangeSliderInPortrait(slider, ((TallNudgeDownX + TallNudgeUpX) / 2, 0), TallSliderWidth);
        return (slider, value);
    }

    /// <summary>
    /// The presets along the foot of the right column, a finger's gap under the lower settings' nudges, their names
    /// under them; the row leans a little left so the last name ends at the safe band.
    /// </summary>
    static void BuildPresets(VoiceChanger screen, SceneObject front)
    {
        const float size = 128, step = 200, y = -378, rowX = RightX - 10;
        screen.imagesPresetActive = new Image[Presets.Length];
        for (int i = 0; i < Presets.Length; i++)
        {
            int preset = i;
            float x = rowX + (i - (Presets.Length - 1) / 2f) * step;
            // In portrait, three a row.
            Position tallAt = ((i % 3 - 1) * 300, TallPresetY - i / 3 * TallPresetStep);
            // Behind the button, a bright plate: the preset in use.
            var plate = Ui.Image("PresetActive" + i, front, (x, y), (size + 16, size + 16), Palette.Lime, cornerRadius: 26).Portrait(tallAt);
            plate.gameObject.SetActive(false);
            screen.imagesPresetActive[i] = plate;
            var button = Ui.Button("ButtonPreset" + i, front, null, (x, y), (size, size), () => screen.SetPreset(preset), Color.White, PresetPictures[i]).Portrait(tallAt);
            // In the regular weight: the longest names, side by side, keep a clear space between them.
            Ui.Label("Label", button.gameObject, Presets[i].id, (0, -size / 2 - 24), (step - 4, 44), Design.SmallestText, Palette.Text);
        }
    }

    /// <summary>The back of the pane: how the voice is changed, and the button that turns back.</summary>
    static void BuildCodeSide(VoiceChanger screen, SceneObject root)
    {
        var (back, _) = Ui.Canvas("CodeSide", root, CanvasMode.World);
        back.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        Ui.Image("Listing", back, (0, -20), (1500, 560), Palette.Panel).Portrait((0, 60), (TallWidth, 560));
        Ui.Label("ListingText", back,
            "<color=#A9B6DA>// faster is higher, slower is deeper</color>\n" +
            "player.rate = audioPitch / 100;\n" +
            "if (audioReverse) player.rate = -player.rate;\n\n" +
            "<color=#A9B6DA>// each echo comes later and quieter</color>\n" +
            "echo.delay = audioDelay;\n" +
            "echo.decay = audioDecay / 100 * ModifyAudioDecay(audioDelay);\n" +
            "<color=#9BFF3C>player.Play();</color>",
            (0, -20), (1400, 500), Design.CodeText, Palette.Text, TextAlign.MiddleLeft, FontFace.Mono).Portrait((0, 60), (TallWidth - 60, 500));
        WidgetUi.CodeButton("ButtonCodeModeClose", back, "Back", (0, -400), opens: false, direction: 0).Portrait((0, -400));
        screen.overlayContextBack = WidgetUi.HelpCard("OverlayContextBack", back, "The code side",
            "This is how the voice changer works. The <b>rate</b> makes your voice fast or slow, " +
            "and a minus rate plays it backwards. The <b>echo</b> repeats it, a bit quieter each time.").controller;
    }
}
