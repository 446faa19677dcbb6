using System.Numerics;
using Gadgets.Missions;
using Gadgets.Platform;
using Gadgets.Shell;

namespace Gadgets.Kit;

/// <summary>
/// The code breaker's layout. Front: the two fields with the chevron between them, a row of controls (mode
/// buttons, the shift's nudges and slider, crack and code buttons), the keyboard over its circuit traces, the
/// crack panel and the help card. Back: the listing of the cipher and its own help card.
/// </summary>
public sealed partial class CodeBreaker
{
    // Rows of the front, from the top: fields, controls, the keyboard's three rows.
    const float FieldsY = 186, ControlsY = 26;
    static readonly float[] KeyRowsY = [-118, -262, -406];
    const float KeyWidth = 132, KeyHeight = 120, KeyGap = 24, WideKeyWidth = 264;
    static readonly Size Field = (852, 152);
    const float FieldX = 486;
    const float FieldTextSize = 44;

    // Portrait, from the top: the input over the output with the chevron between them, the mode and code buttons,
    // the shift's row with crack, then the keyboard's three rows of narrower keys and a row for space and backspace.
    const float TallFieldInY = 620, TallFieldOutY = 360, TallChevronY = 490, TallModesY = 200, TallShiftY = 56;
    static readonly float[] TallKeyRowsY = [-110, -254, -398, -542];
    const float TallKeyWidth = 76, TallSpaceWidth = 480;

    /// <summary>A secret for the agent to decode on first opening: the output reads it, the input shows its cipher.</summary>
    public const string ExampleMessage = "THE PENGUIN HAS LANDED";

    public static void BuildLayout()
    {
        var root = Ui.Node(Features.CodeBreaker, null, default, Design.Full);
        var (front, _) = Ui.Canvas("Front", root, CanvasMode.World);
        var breaker = new CodeBreaker
        {
            exampleMessage = ExampleMessage,
            // Fills the field in its fixed-width face with the cursor after it; the longest mission needs 19.
            maxMessageLength = 24,
            defaultShiftBy = 3,
            // 26 shifts, one for each way the alphabet can turn, with -10, -3 and 9 among them.
            minShiftBy = -12,
            maxShiftBy = 13,
            translateSpeed = 0.4f,
            colorInput = Palette.Text,
            colorAltInput = Palette.MutedText,
            colorDecode = Palette.Cyan,
            colorEncode = Palette.Tangerine,
            colorAltDecode = Color.FromHex("#A8F4FF"),
            colorAltEncode = Color.FromHex("#FFC58F"),
            colorTextActive = Palette.Night,
            spriteButtonActive = "codebreaker/mode-active",
            spriteButtonInactive = "codebreaker/mode-inactive",
            opacityCircuitActive = 0.5f,
            opacityCircuitInactive = 0.12f,
        };

        // The traces come first, so that everything else draws over them; only the gaps between the keys show them.
        breaker.imageCircuitDecode = Ui.Image("CircuitDecode", front, (0, -198), (1824, 560), Color.White, "codebreaker/circuit-decode")
            .Portrait((0, -326), (984, 640));
        breaker.imageCircuitEncode = Ui.Image("CircuitEncode", front, (0, -198), (1824, 560), Color.White, "codebreaker/circuit-encode")
            .Portrait((0, -326), (984, 640));

        var crack = new CrackMode { codeBreaker = breaker };
        BuildFields(breaker, front);
        BuildControls(breaker, crack, front);
        BuildKeyboard(breaker, front);
        // Shown only while the agent's active mission is one of this screen's: over the output's far end and the
        // tops of the crack and code buttons, which no mission needs, clear of every key and of the shift controls.
        MissionUi.PinnedNote(front, (Design.Width / 2 - Design.SafeInset - MissionUi.PinnedNoteWidth / 2, FieldsY)).gameObject.Portrait(MissionUi.PinnedNoteAtTall);
        // Over the fields, the controls and the keyboard; under the help card.
        CrackMode.BuildPanel(crack, front);

        breaker.overlayContextFront = WidgetUi.HelpCard("OverlayContextFront", front, "Code Breaker",
            "Type a message on the keys: each key shows its letter and, below it, the letter it turns into. " +
            "Slide the <b>shift</b> to change the code. <b>Decode</b> turns code into words, <b>Encode</b> turns words " +
            "into code. Stuck on a secret? Press <b>Crack</b>!").controller;

        BuildCodeSide(breaker, root);

        root.AddComponent(breaker);
        root.AddComponent(crack);
    }

    /// <summary>The input field (left in decode mode) and the output field, the chevron and the shift between them.</summary>
    static void BuildFields(CodeBreaker breaker, SceneObject front)
    {
        breaker.goFieldLeft = FieldFrame("FieldLeft", front, -FieldX, "Input").Portrait((0, TallFieldInY));
        breaker.textInput = FieldText("Input", breaker.goFieldLeft, Field.Width - 32 - 144);
        // The clear button travels with the input.
        Ui.Button("ButtonClear", breaker.goFieldLeft, "\u00D7", (Field.Width / 2 - 16 - 60, 0), Size.Square(120), breaker.OnButtonClear,
            Palette.HotPink, labelSize: 72);

        breaker.goFieldRight = FieldFrame("FieldRight", front, FieldX, "Output").Portrait((0, TallFieldOutY));
        breaker.textOutput = FieldText("Output", breaker.goFieldRight, Field.Width - 32);

        breaker.textChevron = Ui.Label("Chevron", front, ">", (0, FieldsY + 16), (120, 100), 88, Palette.Cyan, bold: true).Portrait((-60, TallChevronY));
        breaker.textShift = Ui.Label("Shift", front, "(3)", (0, FieldsY - 52), (120, 48), Design.SmallestText, Palette.Cyan, bold: true).Portrait((60, TallChevronY));
    }

    static SceneObject FieldFrame(string name, SceneObject front, float x, string heading)
    {
        var frame = Ui.EdgedPanel(name, front, (x, FieldsY), Field, Palette.PanelEdge, "Plate", Palette.Panel).gameObject;
        Ui.Label("Heading", frame, heading, (0, 44), (Field.Width - 48, 44), Design.SmallestText, Palette.MutedText, TextAlign.MiddleLeft, bold: true);
        return frame;
    }

    /// <summary>A field's text: one line in the fixed-width face, so every letter takes the same room.</summary>
    static Text FieldText(string name, SceneObject field, float width)
    {
        float left = -Field.Width / 2 + 24;
        var text = Ui.Label(name, field, "", (left + width / 2, -16), (width, 80), FieldTextSize, Palette.Text, TextAlign.MiddleLeft, FontFace.Mono, bold: true);
        text.wrap = false;
        return text;
    }

    /// <summary>Mode buttons, the shift's nudges around its slider, then crack mode and the code side.</summary>
    static void BuildControls(CodeBreaker breaker, CrackMode crack, SceneObject front)
    {
        (breaker.imageButtonDecode, breaker.textButtonDecode) = ModeButton("ButtonDecode", front, "Decode", -772, breaker.colorDecode, breaker.OnButtonDecode);
        breaker.imageButtonDecode.Portrait((-274, TallModesY));
        (breaker.imageButtonEncode, breaker.textButtonEncode) = ModeButton("ButtonEncode", front, "Encode", -468, breaker.colorEncode, breaker.OnButtonEncode);
        breaker.imageButtonEncode.Portrait((30, TallModesY));

        Ui.Button("ButtonNudgeShift-1", front, "-1", (-244, ControlsY), Size.Square(120), () => breaker.OnNudgeShift(-1),
            Palette.PanelEdge, labelColor: Palette.Text).Portrait((-426, TallShiftY));
        BuildShiftSlider(breaker, front, (60, ControlsY), (440, 120));
        breaker.sliderShift.Portrait((-122, TallShiftY));
        Ui.Button("ButtonNudgeShift1", front, "+1", (364, ControlsY), Size.Square(120), () => breaker.OnNudgeShift(1),
            Palette.PanelEdge, labelColor: Palette.Text).Portrait((182, TallShiftY));

        Ui.Button("ButtonCrack", front, "Crack", (558, ControlsY), (220, 120), crack.OnButtonCrack, Palette.Lime, "codebreaker/plate").Portrait((376, TallShiftY));
        var code = Ui.Button("ButtonCodeMode", front, "Code", (802, ControlsY), (220, 120), null, Palette.Sunshine, "codebreaker/plate").Portrait((334, TallModesY));
        var codeMode = code.gameObject.AddComponent<CodeModeButton>();
        // A small positive start angle turns the pane through increasing angles.
        code.onClick += () => codeMode.OpenCodeMode(10);
        code.onClick += breaker.OnButtonEnterCodeMode;
    }

    static (Image image, Text text) ModeButton(string name, SceneObject front, string label, float x, Color colour, Action onClick)
    {
        var button = Ui.Button(name, front, label, (x, ControlsY), (280, 120), onClick, colour, "codebreaker/mode-active", labelSize: 44);
        return (button.gameObject.RequireComponent<Image>(), button.gameObject.Children[0].RequireComponent<Text>());
    }

    /// <summary>
    /// The shift slider: a track with a knob that carries the shift's number. The slider's rectangle is the track,
    /// along which the knob travels; a clear strip over the whole control takes the finger.
    /// </summary>
    static void BuildShiftSlider(CodeBreaker breaker, SceneObject front, Position at, Size size)
    {
        float track = size.Width - 110;
        var slider = Ui.Node("SliderShift", front, at, (track, size.Height));
        Ui.Image("Reach", slider, default, size, Color.Clear, catchesPointer: true);
        Ui.Image("Track", slider, default, (track, 24), Palette.PanelEdge, cornerRadius: 12);
        var knob = Ui.Image("Knob", slider, default, Size.Square(110), Color.White, "codebreaker/knob").gameObject;
        breaker.textButtonShift = Ui.Label("ButtonShift", knob, "3", default, Size.Square(100), 44, Palette.Night, bold: true);
        breaker.sliderShift = slider.AddComponent(new Slider { wholeNumbers = true });
        breaker.sliderShift.handle = knob;
    }

    /// <summary>Three rows in QWERTY order, space and backspace at the ends of the bottom row.</summary>
    static void BuildKeyboard(CodeBreaker breaker, SceneObject front)
    {
        var keyboard = Ui.Node("Keyboard", front, default, Design.Full).Portrait(default, Design.Tall.Full);
        int[] rowLengths = [10, 9, 7];
        var keys = new List<SceneObject>();
        int index = 0;
        for (int row = 0; row < rowLengths.Length; row++)
        {
            float x = -RowWidth(rowLengths[row], KeyWidth) / 2 + KeyWidth / 2, tallX = -RowWidth(rowLengths[row], TallKeyWidth) / 2 + TallKeyWidth / 2;
            for (int k = 0; k < rowLengths[row]; k++, index++)
            {
                keys.Add(LetterKey(breaker, keyboard, index, (x, KeyRowsY[row]), (tallX, TallKeyRowsY[row])));
                x += KeyWidth + KeyGap;
                tallX += TallKeyWidth + KeyGap;
            }
        }
        breaker.gosInputOutputKey = [.. keys];

        // In portrait space and backspace have a row of their own under the letters.
        float bottomRowHalf = RowWidth(7, KeyWidth) / 2 + KeyGap + WideKeyWidth / 2;
        const float tallSpaceX = -(WideKeyWidth + KeyGap) / 2, tallBackspaceX = (TallSpaceWidth + KeyGap) / 2;
        var space = WideKey("InputSpace", keyboard, (-bottomRowHalf, KeyRowsY[2]), () => breaker.InputKey(KeySpace));
        Ui.Label("Text", space.gameObject, "Space", default, (WideKeyWidth - 24, KeyHeight), Design.BodyText, Palette.Night, bold: true);
        space.Portrait((tallSpaceX, TallKeyRowsY[3]), (TallSpaceWidth, KeyHeight), sprite: "codebreaker/key-space-long");
        breaker.imageInputSpace = space;
        var backspace = WideKey("InputBackspace", keyboard, (bottomRowHalf, KeyRowsY[2]), () => breaker.InputKey(KeyBackspace))
            .Portrait((tallBackspaceX, TallKeyRowsY[3]));
        Ui.Image("Icon", backspace.gameObject, default, Size.Square(96), Color.White, "codebreaker/icon-backspace");
        breaker.imageInputBackspace = backspace;
    }

    /// <summary>
    /// A letter key: the letter it types on top, an arrow, and the letter that becomes below (child index 2), the
    /// arrow as the listing draws it. All three are texts, so a key is drawn from its picture and the font alone.
    /// </summary>
    static SceneObject LetterKey(CodeBreaker breaker, SceneObject keyboard, int index, Position at, Position tallAt)
    {
        char letter = charsAlphabet[qwertyOrder[index]];
        var key = Ui.Button("InputOutputKey" + index, keyboard, null, at, (KeyWidth, KeyHeight), () => breaker.InputKey(index),
            Palette.Cyan, "codebreaker/key").Portrait(tallAt, (TallKeyWidth, KeyHeight), sprite: "codebreaker/key-narrow").gameObject;
        Ui.Label("Typed", key, letter.ToString(), (0, 30), (KeyWidth, 60), 52, Palette.Night, bold: true).PortraitSize((TallKeyWidth, 60));
        Ui.Label("Arrow", key, "\u2193", (0, -6), (KeyWidth, 36), Design.SmallestText, Palette.Night.WithAlpha(0.75f), bold: true).PortraitSize((TallKeyWidth, 36));
        Ui.Label("Translated", key, letter.ToString(), (0, -36), (KeyWidth, 44), Design.SmallestText, Palette.Night, bold: true).PortraitSize((TallKeyWidth, 44));
        return key;
    }

    /// <summary>The width of a row of keys a finger's gap apart.</summary>
    static float RowWidth(int keys, float keyWidth) => keys * keyWidth + (keys - 1) * KeyGap;

    static Image WideKey(string name, SceneObject keyboard, Position at, Action onClick) =>
        Ui.Button(name, keyboard, null, at, (WideKeyWidth, KeyHeight), onClick, Palette.Cyan, "codebreaker/key-wide").gameObject.RequireComponent<Image>();

    /// <summary>The back of the pane: the listing, both texts at one place in one fixed-width face, and the way back.</summary>
    static void BuildCodeSide(CodeBreaker breaker, SceneObject root)
    {
        const float topRowY = 240;
        var (back, _) = Ui.Canvas("CodeSide", root, CanvasMode.World);
        back.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        Ui.Label("Heading", back, "How the code breaker works", (-140, topRowY), (1300, 80), Design.TitleText, Palette.Sunshine,
            TextAlign.MiddleLeft, bold: true).Portrait((-126, TallModesY + 400), (732, 160));
        // The way back sits where the code button sits on the front.
        var close = Ui.Button("ButtonCodeModeClose", back, "Keys", (802, topRowY), (220, 120), null, Palette.Sunshine, "codebreaker/plate")
            .Portrait((382, TallModesY + 400));
        var codeMode = close.gameObject.AddComponent<CodeModeButton>();
        close.onClick += () => codeMode.CloseCodeMode(0);

        var listing = Ui.Image("Listing", back, (0, -130), (1240, 580), Palette.PanelEdge).gameObject;
        Ui.Image("Plate", listing, default, (1228, 568), Palette.Panel, cornerRadius: 20);
        listing.Portrait((0, 0), (984, 900));
        breaker.textCodeSecondary = ListingText("CodeSecondary", listing, Palette.MutedText);
        breaker.textCodePrimary = ListingText("CodePrimary", listing, Palette.Lime);

        breaker.overlayContextBack = WidgetUi.HelpCard("OverlayContextBack", back, "How the cipher works",
            "Every letter moves along the alphabet by the shift. With a shift of 3, <b>A</b> becomes <b>D</b> and <b>B</b> becomes " +
            "<b>E</b>; at the end it wraps round, so <b>Z</b> becomes <b>C</b>. The arrows show where each letter goes. " +
            "Change the shift on the front and watch the rows change.").controller;
    }

    /// <summary>One of the listing's two texts: the template and the values over it line up only at one place and size.</summary>
    static Text ListingText(string name, SceneObject listing, Color colour)
    {
        var text = Ui.Label(name, listing, "", default, (1040, 540), Design.CodeText, colour, TextAlign.UpperLeft, FontFace.Mono).PortraitSize((924, 840));
        text.wrap = false;
        text.richText = false;
        text.lineSpacing = 1.1f;
        return text;
    }
}
