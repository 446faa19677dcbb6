using Gadgets.Desktop.Cli;
using Gadgets.Desktop.Rendering;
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
        // The app's set-up and its HQ come up on another thread while the window opens; the first screen waits for them.
        if (!options.Headless) FontLibrary.StartFinding();
        var startup = Task.Run(() =>
        {
            GadgetsApp.Configure(options);
            return EmbeddedHq.StartIfNoneConfigured();
        });

        int exitCode;
        try
        {
            exitCode = options.Headless
                ? HeadlessRun.Run(options, stats, startup)
                : WindowedRun.Run(options, stats, startup);
        }
        catch (Exception e) when (startup.IsFaulted && startup.Exception?.InnerException == e)
        {
            // A settings file that cannot be read, a data folder that cannot be made: say what, once.
            Console.Error.WriteLine("Gadgets.Desktop: could not start: " + e.Message);
            return 1;
        }
        finally
        {
            if (startup.IsCompletedSuccessfully) startup.Result?.Dispose();
        }
        stats?.Print(Console.Out);
        return exitCode;
    }
}
