using Gadgets.Platform;

namespace Gadgets.Shell;

/// <summary>The intro screen: the app's singletons, then the caption, the markers over the map and the skip button.</summary>
public sealed partial class Intro
{
    // Marker spots over the shell's map picture (1600 x 820 at the canvas centre): roughly one per continent.
    static readonly (float x, float y)[] MarkerSpots =
    [
        (-520, 190), (-430, 40), (-330, 260), (-300, -200), (-120, 230), (-60, 60),
        (40, -120), (160, 240), (260, 90), (380, 200), (470, -40), (560, -230),
    ];

    /// <summary>In portrait the shell's map is drawn smaller, at the canvas centre; the markers keep their spots on it.</summary>
    const float TallMapScale = 1000f / 1600f, MapCentreY = -20;

    static Position TallSpot(float x, float y) => (x * TallMapScale, (y - MapCentreY) * TallMapScale);

    public static void BuildLayout()
    {
        Singletons.Build();

        var (root, _) = Ui.Canvas(Features.Intro, null, CanvasMode.World);
        var intro = new Intro
        {
            sequenceElements =
            [
                new IntroSequenceProperties { subject = "AGENTS", statistic = 1999, sprite = "intro/marker-agent", markerQty = 8 },
                new IntroSequenceProperties { subject = "GADGETS", statistic = 248, sprite = "intro/marker-gadget", markerQty = 8 },
                new IntroSequenceProperties { subject = "MISSIONS", statistic = 37, sprite = "intro/marker-mission", markerQty = 9 },
            ],
            markerDelayMin = 0.12f,
            markerDelayMax = 0.22f,
            markerScaleMin = 1.6f,
            markerScaleMax = 2.2f,
            lerpMarker = 0.85f,
            waitBeforeFirstSequence = 0.5f,
            waitEndSequence = 0.6f,
        };

        Ui.Image("MarkerHq", root, (0, 20), (120, 120), Color.White, "intro/marker-hq").Portrait(TallSpot(0, 20), (96, 96));
        intro.gosMarker = new SceneObject[MarkerSpots.Length];
        for (int i = 0; i < MarkerSpots.Length; i++)
            intro.gosMarker[i] = Ui.Image("Marker" + i, root, (MarkerSpots[i].x, MarkerSpots[i].y), (80, 80), Color.White, "intro/marker-agent")
                .Portrait(TallSpot(MarkerSpots[i].x, MarkerSpots[i].y), (64, 64)).Hidden().gameObject;

        intro.textSubject = Ui.Label("Subject", root, "", (0, -420), (1400, 120), 72, Palette.Sunshine, bold: true)
            .Portrait((0, -500), (Design.Tall.Width - 2 * Design.SafeInset, 240));
        Ui.Button("ButtonDebugSkip", root, "SKIP", (740, -430), (240, 120), () => intro.OnButtonDebugSkip(Features.SignedOut),
            Palette.PanelEdge, labelColor: Palette.Text).Portrait((Design.Tall.Width / 2 - Design.SafeInset - 120, -Design.Tall.Height / 2 + Design.SafeInset + 60));

        root.AddComponent(intro);
    }
}
