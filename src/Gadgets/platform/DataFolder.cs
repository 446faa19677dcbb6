namespace Gadgets.Platform;

/// <summary>
/// The per-app persistent data folder: XDG data home on Linux, AppData on Windows, Application Support
/// on macOS, unless a host sets <see cref="Path"/> (--data-dir). It holds a guardian's address and a child's
/// progress, so the folder and every file written in it are its owner's only (where the system has modes).
/// Every write goes through <see cref="WriteAllBytesAtomic"/> so a crash leaves the old file or the new one, never
/// a torn one; what such a crash leaves behind goes at the next start (<see cref="RemoveStaleTemporaryFiles"/>).
/// Reads take a bound that fits the file (<see cref="LocalFile"/>).
/// </summary>
public static class DataFolder
{
    const string AppFolderName = "agent-gadget-kit";
    static string? path;
    static string? prepared;

    public static string Path
    {
        get
        {
            path ??= DefaultPath();
            if (prepared != path)
            {
                LocalFile.CreateOwnerOnlyFolder(path, restrictExisting: true);
                prepared = path;
            }
            return path;
        }
        set => path = System.IO.Path.GetFullPath(value);
    }

    public static string Combine(string fileName) => System.IO.Path.Combine(Path, fileName);

    static string DefaultPath()
    {
        if (OperatingSystem.IsLinux())
        {
            string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            string root = string.IsNullOrEmpty(xdg)
                ? System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
                : xdg;
            return System.IO.Path.Combine(root, AppFolderName);
        }
        return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), AppFolderName);
    }

    /// <summary>
    /// Writes <paramref name="target"/> atomically (<see cref="LocalFile.WriteAtomic"/>); a file inside the data folder
    /// is made readable and writable by its owner alone.
    /// </summary>
    public static void WriteAllBytesAtomic(string target, ReadOnlySpan<byte> bytes) =>
        LocalFile.WriteAtomic(target, bytes, ownerOnly: IsInside(target));

    public static void WriteAllTextAtomic(string target, string text) =>
        WriteAllBytesAtomic(target, System.Text.Encoding.UTF8.GetBytes(text));

    static bool IsInside(string target) =>
        System.IO.Path.GetFullPath(target).StartsWith(System.IO.Path.TrimEndingDirectorySeparator(Path) + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal);

    /// <summary>Removes the temp files that saves of an ended run left in <paramref name="folder"/>.</summary>
    public static void RemoveStaleTemporaryFiles(string folder) => LocalFile.RemoveStaleTemporaryFiles(folder);

    /// <summary>
    /// The text of the regular file at <paramref name="path"/>, of at most <paramref name="maxBytes"/>;
    /// <see cref="InvalidDataException"/> when something else is there or it is larger.
    /// </summary>
    public static string ReadAllText(string path, int maxBytes) => LocalFile.ReadBoundedText(path, maxBytes);

    /// <summary>True when something other than a regular file is at <paramref name="path"/>: a folder, a FIFO, a socket, a device.</summary>
    public static bool HoldsOtherThanFile(string path)
    {
        if (Directory.Exists(path)) return true;
        if (!File.Exists(path)) return false;
        try
        {
            using var stream = OpenRegularFile(path);
            return stream == null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Opens <paramref name="path"/> for reading when it is a regular file, without waiting; null when something else is there.</summary>
    public static FileStream? OpenRegularFile(string path) => LocalFile.OpenRegularFile(path);
}
