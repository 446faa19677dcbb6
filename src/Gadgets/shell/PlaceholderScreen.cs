using Gadgets.Missions;
using Gadgets.Platform;

namespace Gadgets.Shell;

/// <summary>
/// A screen that is not built yet: it starts as its feature will (the feature table's bar, back button,
/// decorations and title), shows its name big and offers a way back, so that switches to it can be followed
/// end to end. It carries the pinned mission note, as the features that missions link to will.
/// </summary>
public sealed class PlaceholderScreen : Behaviour
{
    public string feature = "";
    internal FrameworkManager? framework;

    /// <summary>Screens the shell lands on by itself: back from them leads nowhere.</summary>
    static readonly HashSet<string> ChainStarts = [Features.Intro, Features.SignedOut, Features.Home];

    protected internal override void Start() => framework = Features.Enter(feature, gameObject);

    public void OnButtonBack() => framework?.OnButtonBack();

    /// <summary>The layout of a placeholder for <paramref name="feature"/>.</summary>
    public static Action Layout(string feature) => () =>
    {
        var (root, _) = Ui.Canvas(feature, null, CanvasMode.World);
        var screen = new PlaceholderScreen { feature = feature };
        Ui.Image("Card", root, (0, -40), (1200, 420), Palette.Panel);
        Ui.Label("Name", root, feature, (0, 40), (1100, 160), Design.BigTitleText, Palette.Cyan, bold: true);
        Ui.Label("Note", root, "This part of the kit is still being built", (0, -60), (1100, 80), 40, Palette.MutedText);
        // Where the bar has no back button of its own, the card has one.
        if (!Features.Of(feature).ButtonBack && !ChainStarts.Contains(feature))
            WidgetUi.StateButton("ButtonBack", root, "Back", (0, -170), screen.OnButtonBack, WidgetPictures.Tone.Cyan);
        MissionUi.PinnedNote(root, (-Design.Width / 2 + Design.SafeInset + MissionUi.PinnedNoteWidth / 2, -Design.Height / 2 + Design.SafeInset + MissionUi.PinnedNoteHeight / 2));
        root.AddComponent(screen);
    };
}
