using Gadgets.Platform;
using Gadgets.Shell;

namespace Gadgets.Desktop.Cli;

/// <summary>What --help prints: the usage, then every screen name that --screen takes, from the app's own registry.</summary>
internal static class CommandLineHelp
{
    public static string Text()
    {
        // Registering only maps names to layouts; nothing is built, so no window or data folder is needed.
        ScreenCatalog.RegisterAll();
        return AppOptions.Usage + "\n\n"
            + "screens for --screen NAME (without it the app starts on " + GadgetsApp.FirstScreen + "):\n"
            + string.Join("\n", Screens.Names.Select(name => "  " + name)) + "\n";
    }
}
