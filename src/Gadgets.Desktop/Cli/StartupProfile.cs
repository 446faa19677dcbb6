using System.Runtime;
using Gadgets.Platform;

namespace Gadgets.Desktop.Cli;

/// <summary>
/// The runtime's start-up profile: which methods a windowed start compiles, kept in the data folder, so the next
/// start compiles them on other cores before the window's thread needs them. The recording ends with the first
/// complete frame (what the run does after that is not the start's to compile) and is written then on a pool
/// thread; the runtime would otherwise write it while the process exits (about 30 ms of tiny writes). A folder
/// that cannot be written only means no profile.
/// </summary>
internal static class StartupProfile
{
    const string FileName = "startup.jitprofile";
    static bool started;
    static readonly Lazy<Task> writing = new(() => Task.Run(() => ProfileOptimization.StartProfile(null)));

    public static void Start(string? dataDir)
    {
        try
        {
            if (dataDir != null) DataFolder.Path = dataDir;
            ProfileOptimization.SetProfileRoot(DataFolder.Path);
            ProfileOptimization.StartProfile(FileName);
            started = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The first complete frame is on screen: the recording stops and is written, off this thread; idempotent.</summary>
    public static void StartIsOver()
    {
        if (started) _ = writing.Value;
    }

    /// <summary>At exit: a write under way is let finish, so the file is never left half written.</summary>
    public static void FinishWriting()
    {
        if (writing.IsValueCreated) writing.Value.GetAwaiter().GetResult();
    }
}
