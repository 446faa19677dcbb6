using System.Runtime;
using Gadgets.Platform;

namespace Gadgets.Desktop.Cli;

/// <summary>
/// The runtime's start-up profile: which methods a windowed start compiles, kept in the data folder, so the next
/// start compiles them on other cores before the window's thread needs them. A folder that cannot be written
/// only means no profile. The recording ends once the first frame is shown: what the run compiles after that (the
/// embedded HQ, screens visited later) would otherwise be compiled, and its libraries loaded, at every start.
/// </summary>
internal static class StartupProfile
{
    const string FileName = "startup.jitprofile";

    public static void Start(string? dataDir)
    {
        try
        {
            if (dataDir != null) DataFolder.Path = dataDir;
            ProfileOptimization.SetProfileRoot(DataFolder.Path);
            ProfileOptimization.StartProfile(FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Ends the recording and writes the profile (a profile name of null stops it). A profile not to be kept is
    /// deleted: the runtime loads every library a profile names at the next start, and the profile of that start
    /// names them again, so one run's libraries (the SVG reader's, say) would stay in every later start.
    /// </summary>
    public static void StopRecording(bool keep)
    {
        try
        {
            ProfileOptimization.StartProfile(null);
            if (!keep) File.Delete(Path.Combine(DataFolder.Path, FileName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
