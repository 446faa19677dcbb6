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

        if (options.Help)
        {
            Console.Out.Write(CommandLineHelp.Text());
            return 0;
        }

        if (!options.Headless && !DisplayCheck.HasDisplay())
        {
            Console.Error.WriteLine(DisplayCheck.NoDisplayMessage);
            return 1;
        }

        // The methods compiled at start-up are recorded in the data folder; later starts compile them ahead on
        // other cores, so the window's thread waits less for the compiler.
        if (!options.Headless) StartupProfile.Start(options.DataDir);
        var stats = options.Stats ? new FrameStats() : null;
        // Fonts and pictures get ready, and the app is set up, on other threads while the window opens. The embedded
        // HQ starts after the set-up; nothing on screen waits for it, only the account client's dependency check.
        if (!options.Headless)
        {
            FontLibrary.StartFinding();
            PictureCache.StartWarming();
        }
        var configured = Task.Run(() => GadgetsApp.Configure(options));
        var hq = configured.ContinueWith(done =>
        {
            done.GetAwaiter().GetResult();
            return EmbeddedHq.StartIfNoneConfigured();
        }, TaskScheduler.Default);
        HqAuth.AddressKnownWhen(hq);

        int exitCode;
        try
        {
            exitCode = options.Headless
                ? HeadlessRun.Run(options, stats, hq)
                : WindowedRun.Run(options, stats, configured);
        }
        catch (Exception e) when (configured.IsFaulted && configured.Exception?.InnerException == e)
        {
            // A settings file that cannot be read, a data folder that cannot be made: say what, once.
            Console.Error.WriteLine("Gadgets.Desktop: could not start: " + e.Message);
            return 1;
        }
        finally
        {
            // A short run may end before the HQ is up; it still gets stopped cleanly.
            if (hq.ContinueWith(_ => { }, TaskScheduler.Default).Wait(TimeSpan.FromSeconds(30)) && hq.IsCompletedSuccessfully)
                hq.Result?.Dispose();
        }
        stats?.Print(Console.Out);
        return exitCode;
    }
}
