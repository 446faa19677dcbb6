using Gadgets.Platform;

namespace Gadgets.Shell;

/// <summary>Every screen of the app by its feature name, with the layout that builds it.</summary>
public static class ScreenCatalog
{
    public static void RegisterAll()
    {
    }
}
