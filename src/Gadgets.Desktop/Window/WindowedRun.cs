using Gadgets.Desktop.Cli;
using Gadgets.Platform;

namespace Gadgets.Desktop.Window;

/// <summary>Runs the app in a window; when the window cannot be made at all, says so in one line and exits 1.</summary>
internal static class WindowedRun
{
    public static int Run(AppOptions options, FrameStats? stats, Task configured, Action firstFrameShown)
    {
        GadgetsGame? game = null;
        try
        {
            game = new GadgetsGame(options, stats, configured, firstFrameShown);
            game.Run();
            return game.ExitCode;
        }
        catch (Exception e) when (game is not { WindowReady: true })
        {
            Console.Error.WriteLine(DisplayCheck.NoDisplayMessage + " (" + FirstLine(e.Message) + ")");
            return 1;
        }
        catch (Exception e)
        {
            Log.Error("Program--Run: the game stopped: " + e.GetType().Name + ": " + e.Message);
            throw;
        }
        finally
        {
            game?.Dispose();
        }
    }

    static string FirstLine(string s) => s.Split('\n', 2)[0].Trim();
}
