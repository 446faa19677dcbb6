using Gadgets.Platform;

namespace Gadgets.Shell;

/// <summary>Every screen of the app by its feature name, with the layout that builds it.</summary>
public static class ScreenCatalog
{
    public static void RegisterAll()
    {
        Screens.Register(Features.Intro, Intro.BuildLayout);
        Screens.Register(Features.WidgetGallery, WidgetGallery.BuildLayout);
        Screens.Register(Features.IDCreator, Kit.IDCreator.BuildLayout);
        // Every feature without its own screen yet gets a placeholder that starts as the feature will.
        foreach (var feature in Features.All)
            if (!Screens.Exists(feature.Name)) Screens.Register(feature.Name, PlaceholderScreen.Layout(feature.Name));
    }
}
