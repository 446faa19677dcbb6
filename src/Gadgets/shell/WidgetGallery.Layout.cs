/*
 * Builds the gallery screen as one object tree: a root holding a front canvas with the panels and
 * cards, and a back canvas turned half round. BuildLayout creates the WidgetGallery first and
 * hands it to the builders that need it. They bind widget presses to its handlers and store in its
 * fields the widgets those handlers act on. The finished gallery joins the root last, and its
 * Start then applies the stored toggle states and enters the feature.
 */
using System.Numerics;
using Gadgets.Platform;
using Pic = Gadgets.Shell.WidgetPictures;

namespace Gadgets.Shell;

/// <summary>The gallery's layout: eight sections in two rows under the minimum bar, a code side, the cards on top.</summary>
public sealed partial class WidgetGallery
{
    /// <summary>
    /// Neighbouring panels are 20 units apart: columns are 460 apart for a width of 440, rows 400
    /// apart for a height of 380. The outer edges, 690 + 220 = 910 and -295 - 190 = -485, stay just
    /// inside the safe band's limits of 912 and -492.
    /// </summary>
    const float SectionWidth = 440, SectionHeight = 380;
    static readonly float[] Columns = [-690, -230, 230, 690];
    const float TopRow = 105, BottomRow = -295;

    /// <summary>
    /// Both the label's first text and the text restored before each typing run. The colour tag
    /// repeats the hex value of Palette.Sunshine, so a palette change doesn't reach it.
    /// </summary>
    const string TypewriterSample = "Agent, your <b>gadget kit</b> is ready. <color=#FFD23F>Good luck!</color>";

    public static void BuildLayout()
    {
        var root = Ui.Node(Features.WidgetGallery, null, default, Design.Full);
        var (front, _) = Ui.Canvas("Front", root, CanvasMode.World);
        // Created before any section because the builders take delegates to its methods and fill
        // its fields.
        var gallery = new WidgetGallery { typedText = TypewriterSample };

        BuildButtons(gallery, Section("Buttons", front, "Buttons", Columns[0], TopRow));
        BuildToggles(gallery, Section("Toggles", front, "Toggles", Columns[1], TopRow));
        BuildSliders(Section("Sliders", front, "Sliders", Columns[2], TopRow));
        BuildCodeMode(Section("CodeMode", front, "Code mode", Columns[3], TopRow));
        // Spans the first two columns: centre (-690 - 230) / 2 = -460 and width 2 * 440 + 20 =
        // 900, so it runs from -910 to -10 and covers the gap between them.
        BuildTypewriter(gallery, Section("Typewriter", front, "Typewriter", (Columns[0] + Columns[1]) / 2, BottomRow, SectionWidth * 2 + 20));
        BuildCards(gallery, Section("Cards", front, "Help cards", Columns[2], BottomRow));
        BuildDecorations(Section("Decorations", front, "Decorations", Columns[3], BottomRow));
        BuildCodeSide(root);

        // The cards come last so that they draw over every section.
        gallery.helpCard = WidgetUi.HelpCard("HelpCard", front, "How this screen works",
            "Every piece of the kit is here in each of its states. Press things and watch them change. " +
            "<b>Close</b> this card with the pink button.").controller;
        gallery.hubPage = WidgetUi.HubPage("HubPage", front).controller;

        // The number keys 1, 2 and 3 preview the shell's message panel at its three sizes.
        root.AddComponent<TestErrorMessageSizing>();
        // Added once its fields are filled, since Start loops over the toggles.
        root.AddComponent(gallery);
    }

    /// <summary>A panel with a heading; its children are placed around its centre.</summary>
    static SceneObject Section(string name, SceneObject parent, string heading, float x, float y, float width = SectionWidth)
    {
        var section = Ui.Image(name, parent, (x, y), (width, SectionHeight), Palette.Panel).gameObject;
        // The heading's centre is 380 / 2 - 40 = 150 above the panel's, so it fills heights 122 to
        // 178; a section's own content belongs below that.
        Ui.Label("Heading", section, heading, (0, SectionHeight / 2 - 40), (width - 48, 56), 40, Palette.Cyan, TextAlign.MiddleLeft, bold: true);
        return section;
    }

    static void BuildButtons(WidgetGallery gallery, SceneObject section)
    {
        WidgetUi.StateButton("ButtonSwitch", section, "Switch", (0, 40), gallery.OnButtonSwitchTarget, Pic.Tone.Lime);
        // Starts disabled to agree with the gallery's targetEnabled, which starts false; the first
        // press of Switch therefore enables it.
        gallery.buttonTarget = WidgetUi.StateButton("ButtonTarget", section, "Press me", (0, -110),
            () => AudioManager.instance?.PlaySfx(AudioManager.Sfx.SFX_BUTTON), disabledOnStart: true);
    }

    static void BuildToggles(WidgetGallery gallery, SceneObject section)
    {
        gallery.toggles =
        [
            WidgetUi.Toggle("Toggles0", section, (90, 30), () => gallery.OnButtonToggle(0), on: true, label: "Sound"),
            WidgetUi.Toggle("Toggles1", section, (90, -114), () => gallery.OnButtonToggle(1), on: false, label: "Music"),
        ];
        // Must hold one entry per toggle, in the same order and with the same values as the "on"
        // arguments above. Start and OnButtonToggle use one index for both arrays, so a shorter
        // array here would throw.
        gallery.toggleStates = [true, false];
    }

    static void BuildSliders(SceneObject section)
    {
        var sliders = new[]
        {
            WidgetUi.ValueSlider("SliderFast", section, (0, 52)),
            WidgetUi.ValueSlider("SliderSlow", section, (0, -92)),
        };
        // The sliders are linked only here, through the array; the gallery keeps no reference to
        // them.
        WidgetUi.PairSliders(sliders);
        Ui.Label("Note", section, "One on at a time", (0, -170), (SectionWidth - 48, 40), Design.SmallestText, Palette.MutedText);
    }

    static void BuildCodeMode(SceneObject section)
    {
        // A small positive start angle turns the pane through increasing angles.
        WidgetUi.CodeButton("ButtonCodeMode", section, "Code", (-110, 10), opens: true, direction: 10);
        Ui.Label("Note", section, "Turns the pane to the code side", (90, 10), (200, 160), Design.SmallestText, Palette.MutedText, TextAlign.MiddleLeft);
        Ui.Label("Keys", section, "Keys 1, 2, 3 show the message panel sizes", (0, -140), (SectionWidth - 48, 88), Design.SmallestText, Palette.MutedText);
    }

    static void BuildTypewriter(WidgetGallery gallery, SceneObject section)
    {
        gallery.textTyped = Ui.Label("Typed", section, TypewriterSample, (-210, 50), (400, 150), 40, Palette.Text, TextAlign.UpperLeft);
        // Has no press action: it is here to be the button handed to the typewriter's
        // buttonsToDisable.
        var ok = WidgetUi.StateButton("ButtonOk", section, "OK", (-210, -110), null, Pic.Tone.Lime);
        WidgetUi.StateButton("ButtonType", section, "Type", (230, 40), gallery.OnButtonType);
        WidgetUi.StateButton("ButtonSkip", section, "Skip", (230, -110), gallery.OnButtonSkip, Pic.Tone.Tangerine);
        // Types into the same label that textTyped holds. OnButtonType writes the full text to
        // that label before calling Run, so the two must stay the same object.
        gallery.typewriter = section.AddComponent(new TypewriterEffectController { textToTypeIn = [gallery.textTyped], buttonsToDisable = [ok] });
    }

    static void BuildCards(WidgetGallery gallery, SceneObject section)
    {
        // The help card and hub page don't exist yet when these buttons are built. That works
        // because the handlers read the gallery's fields at the time of the press.
        WidgetUi.IconButton("ButtonHelp", section, Pic.Help, (-110, 40), gallery.OnButtonHelp);
        Ui.Button("ButtonHubPage", section, null, (110, 40), (Pic.SquareSize, Pic.SquareSize), gallery.OnButtonHubPage, Color.White, Pic.AttentionBadge);
        WidgetUi.StateButton("ButtonFirstUse", section, "First use", (0, -124), gallery.OnButtonHelpFirstUse, Pic.Tone.Panel);
    }

    static void BuildDecorations(SceneObject section)
    {
        var badge = Ui.Image("Pulse", section, (-130, 40), (120, 120), Color.White, Pic.AttentionBadge);
        badge.gameObject.AddComponent<ImageEffect>();
        Ui.Label("PulseNote", section, "Pulse", (40, 40), (200, 60), Design.SmallestText, Palette.MutedText, TextAlign.MiddleLeft);
        // The drifting picture stays in a band at the bottom of the section.
        var drifter = Ui.Image("Drift", section, (0, -100), (100, 100), Color.White, Pic.HubArt(3));
        // The width and height repeat the picture's own 100 x 100 size, so change them together.
        drifter.gameObject.AddComponent(new ImageMotion { tx = -210, ty = 60, bx = 210, by = -60, width = 100, height = 100, speed = 2.5f });
    }

    /// <summary>The back of the pane, shown in code mode: a listing and the button that turns back.</summary>
    static void BuildCodeSide(SceneObject root)
    {
        var (back, _) = Ui.Canvas("CodeSide", root, CanvasMode.World);
        // Half a turn about the vertical axis makes this canvas face away from the front one, so
        // its text reads the right way round once the pane has turned.
        back.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        Ui.Image("Listing", back, (0, 10), (1200, 520), Palette.Panel);
        // The text box is 50 units inside the listing panel at each side and 40 at top and bottom.
        // Its colour tag repeats the value of Palette.Lime.
        Ui.Label("ListingText", back,
            "if (agent.IsReady)\n{\n    kit.Open();\n    <color=#9BFF3C>PlaySound(SFX_CODE_MODE);</color>\n}",
            (0, 10), (1100, 440), 34, Palette.Text, TextAlign.MiddleLeft, FontFace.Mono);
        WidgetUi.CodeButton("ButtonCodeModeClose", back, "Back", (0, -400), opens: false, direction: 0);
    }
}
