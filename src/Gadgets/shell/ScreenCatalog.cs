using Gadgets.Platform;

namespace Gadgets.Shell;

/// <summary>Every screen of the app by its feature name, with the layout that builds it.</summary>
public static class ScreenCatalog
{
    public static void RegisterAll()
    {
        Screens.Register("Intro", Intro.BuildLayout);
        Screens.Register(WidgetGallery.FeatureName, WidgetGallery.BuildLayout);
        // Placeholders until their own screens land; each sets the navigation its screen will have.
        Screens.Register("SignedOut", PlaceholderScreen.Layout("SignedOut", FrameworkManager.NAV_NONE));
        Screens.Register("Home", PlaceholderScreen.Layout("Home", FrameworkManager.NAV_MAXIMUM));
    }
}
