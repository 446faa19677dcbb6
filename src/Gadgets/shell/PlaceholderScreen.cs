using Gadgets.Platform;

namespace Gadgets.Shell;

/// <summary>
/// A screen that is not built yet: it starts as its feature will (the feature table's bar, back button,
/// decorations and title) and shows its name big, so that switches to it can be followed end to end.
/// </summary>
public sealed class PlaceholderScreen : Behaviour
{
    public string feature = "";

    protected internal override void Start() => Features.Enter(feature, gameObject);

    /// <summary>The layout of a placeholder for <paramref name="feature"/>.</summary>
    public static Action Layout(string feature) => () =>
    {
        var (root, _) = Ui.Canvas(feature, null, CanvasMode.World);
        Ui.Image("Card", root, (0, -40), (1200, 420), Palette.Panel);
        Ui.Label("Name", root, feature, default, (1100, 160), Design.BigTitleText, Palette.Cyan, bold: true);
        Ui.Label("Note", root, "This part of the kit is still being built", (0, -120), (1100, 80), 40, Palette.MutedText);
        root.AddComponent(new PlaceholderScreen { feature = feature });
    };
}
