namespace Gadgets.Platform;

/// <summary>
/// The per-app persistent data folder: XDG data home on Linux, AppData on Windows, Application Support
/// on macOS, unless a host sets <see cref="Path"/> (--data-dir). Every write goes through
/// <see cref="WriteAllBytesAtomic"/> so a crash leaves the old file or the new one, never a torn one.
/// </summary>
public static class DataFolder
{
    const string AppFolderName = "agent-gadget-kit";
    static string? path;

    public static string Path
    {
        get
        {
            path ??= DefaultPath();
            Directory.CreateDirectory(path);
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
    /// Writes a temp file beside the target, flushes it to disk, then renames it over the target. With
    /// <paramref name="ownerOnly"/> the file is made readable and writable by its owner alone (where the system has modes).
    /// </summary>
    public static void WriteAllBytesAtomic(string target, ReadOnlySpan<byte> bytes, bool ownerOnly = false)
    {
        string temp = target + ".tmp-" + Environment.ProcessId + "-" + Environment.CurrentManagedThreadId;
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (ownerOnly && !OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, target, overwrite: true);
    }

    public static void WriteAllTextAtomic(string target, string text) =>
        WriteAllBytesAtomic(target, System.Text.Encoding.UTF8.GetBytes(text));
}
