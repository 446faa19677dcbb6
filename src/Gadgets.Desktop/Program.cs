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

        // Before the graphics driver allocates: its per-frame memory stays in the heap between frames.
        if (!options.Headless) NativeHeap.KeepFrameMemory();
        // The methods compiled at start-up are recorded in the data folder; later starts compile them ahead on
        // other cores, so the window's thread waits less for the compiler.
        if (!options.Headless) StartupProfile.Start(options.DataDir);
        var stats = options.Stats ? new FrameStats(options.StatsFrom) : null;
        // Fonts and pictures get ready, and the app is set up, on other threads while the window opens. The embedded
        // HQ starts after the first frame (in a window with no sign-in kept, a few seconds after it); nothing on
        // screen waits for it, only the account client's dependency check.
        if (!options.Headless)
        {
            FontLibrary.StartFinding(keepIn: DataFolder.Combine("fonts"));
            PictureCache.StartWarming();
        }
        var configured = Task.Run(() => GadgetsApp.Configure(options));
        var hq = new EmbeddedHq(configured);

        int exitCode;
        try
        {
            exitCode = options.Headless
                ? HeadlessRun.Run(options, stats, configured, hq.Start)
                : WindowedRun.Run(options, stats, configured, () =>
                {
                    StartupProfile.StopRecording(keep: !PictureCache.SvgReaderUsed);
                    // What the start freed (font and settings reads, the first pictures' work) stays in the C heap's
                    // arenas otherwise, as the heap keeps what it frees.
                    NativeHeap.GiveBackFree();
                    hq.StartWhen(HqAuth.SessionKept ? Task.CompletedTask : Task.Delay(EmbeddedHq.WindowStartDelay));
                });
        }
        catch (Exception e) when (configured.IsFaulted && configured.Exception?.InnerException == e)
        {
            // A settings file that cannot be read, a data folder that cannot be made: say what, once.
            Console.Error.WriteLine("Gadgets.Desktop: could not start: " + e.Message);
            return 1;
        }
        finally
        {
            hq.Stop();
        }
        stats?.Print(Console.Out);
        return exitCode;
    }
}
