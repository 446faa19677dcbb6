using Gadgets.Desktop.Cli;
using Gadgets.Desktop.Window;
using Gadgets.Platform;
using Gadgets.Shell;

namespace Gadgets.Desktop;

/// <summary>The exe: parses the command line, brings the app up, then runs it in a window or headless.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        AppOptions options;
        try { options = AppOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("Gadgets.Desktop: " + e.Message);
            Console.Error.WriteLine(AppOptions.Usage);
            return 2;
        }

        if (!options.Headless && !DisplayCheck.HasDisplay())
        {
            Console.Error.WriteLine(DisplayCheck.NoDisplayMessage);
            return 1;
        }

        var stats = options.Stats ? new FrameStats() : null;
        GadgetsApp.Configure(options);
        using var hq = EmbeddedHq.StartIfNoneConfigured();

        int exitCode = options.Headless
            ? HeadlessRun.Run(options, stats)
            : WindowedRun.Run(options, stats);
        stats?.Print(Console.Out);
        return exitCode;
    }
}
