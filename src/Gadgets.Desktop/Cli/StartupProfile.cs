using System.Runtime;
using Gadgets.Platform;

namespace Gadgets.Desktop.Cli;

/// <summary>
/// The runtime's start-up profile: which methods a windowed start compiles, kept in the data folder, so the next
/// start compiles them on other cores before the window's thread needs them. A folder that cannot be written
/// only means no profile.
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
}
