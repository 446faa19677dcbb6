using Gadgets.Platform;

namespace Gadgets.Shell;

/// <summary>
/// A screen that is not built yet: it attaches itself, sets the navigation its feature will have, and shows
/// its name big, so that switches to it can be followed end to end.
/// </summary>
public sealed class PlaceholderScreen : Behaviour
{
    public int navigation = FrameworkManager.NAV_NONE;
    public bool showButtonBack;
    public bool showSideItems = true;
    public bool showMap;
    /// <summary>The minimum bar's title, for minimum-bar features.</summary>
    public string? navigationMinTitle;

    protected internal override void Start()
    {
        if (FrameworkManager.instance is not { } framework) return;
        framework.AttachFeature(gameObject);
        framework.SetNavigation(navigation, showButtonBack);
        framework.SetDecos(showSideItems, showMap);
        if (navigationMinTitle != null) framework.SetNavigationMinTitle(navigationMinTitle, true);
    }

    /// <summary>The layout of a placeholder for <paramref name="feature"/>.</summary>
    public static Action Layout(string feature, int navigation, bool showButtonBack = false, bool showSideItems = true,
        bool showMap = false, string? navigationMinTitle = null) => () =>
    {
        var (root, _) = Ui.Canvas(feature, null, CanvasMode.World);
        Ui.Image("Card", root, 0, -40, 1200, 420, Palette.Panel);
        Ui.Label("Name", root, feature, 0, 0, 1100, 160, 80, Palette.Cyan, bold: true);
        Ui.Label("Note", root, "This part of the kit is still being built", 0, -120, 1100, 80, 40, Palette.MutedText);
        root.AddComponent(new PlaceholderScreen
        {
            navigation = navigation,
            showButtonBack = showButtonBack,
            showSideItems = showSideItems,
            showMap = showMap,
            navigationMinTitle = navigationMinTitle,
        });
    };
}
