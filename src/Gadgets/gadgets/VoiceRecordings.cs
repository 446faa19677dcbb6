using Gadgets.Platform;

namespace Gadgets.Kit;

/// <summary>
/// Where saved voices go: a folder "Agent Recordings" in the user's music folder, else in the documents folder,
/// else in the app's data folder. Files are numbered voice-1.wav, voice-2.wav, ... and never overwritten.
/// </summary>
public static class VoiceRecordings
{
    public const string FolderName = "Agent Recordings";

    /// <summary>A fixed folder in place of the search (tests, hosts that know better); null searches.</summary>
    public static string? FolderOverride { get; set; }

    public static string Folder()
    {
        if (FolderOverride != null) return FolderOverride;
        foreach (var special in new[] { Environment.SpecialFolder.MyMusic, Environment.SpecialFolder.MyDocuments })
        {
            // Empty when the platform has no such folder or it does not exist.
            string path = Environment.GetFolderPath(special);
            if (!string.IsNullOrEmpty(path) && Directory.Exists(path)) return Path.Combine(path, FolderName);
        }
        return DataFolder.Combine("recordings");
    }

    /// <summary>The next free file name in the folder (which is made if it is missing).</summary>
    public static string NextFile()
    {
        string folder = Folder();
        Directory.CreateDirectory(folder);
        for (int n = 1; ; n++)
        {
            string file = Path.Combine(folder, "voice-" + n + ".wav");
            if (!File.Exists(file)) return file;
        }
    }

    /// <summary>A path as a person would read it: under the home folder it starts with "~".</summary>
    public static string Readable(string path)
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!string.IsNullOrEmpty(home) && path.StartsWith(home + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            return "~" + path[home.Length..];
        return path;
    }
}
