using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Microsoft.Win32.SafeHandles;

namespace Gadgets.Platform;

/// <summary>
/// The per-app persistent data folder: XDG data home on Linux, AppData on Windows, Application Support
/// on macOS, unless a host sets <see cref="Path"/> (--data-dir). Every write goes through
/// <see cref="WriteAllBytesAtomic"/> so a crash leaves the old file or the new one, never a torn one; what such
/// a crash leaves behind goes at the next start (<see cref="RemoveStaleTemporaryFiles"/>).
/// </summary>
public static partial class DataFolder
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
    /// A write that fails takes its temp file with it.
    /// </summary>
    public static void WriteAllBytesAtomic(string target, ReadOnlySpan<byte> bytes, bool ownerOnly = false)
    {
        string temp = target + TempMark + Environment.ProcessId + "-" + Environment.CurrentManagedThreadId;
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (ownerOnly && !OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    public static void WriteAllTextAtomic(string target, string text) =>
        WriteAllBytesAtomic(target, System.Text.Encoding.UTF8.GetBytes(text));

    const string TempMark = ".tmp-";

    [GeneratedRegex(@"\.tmp-(\d{1,10})-\d{1,10}$")]
    private static partial Regex TempName();

    /// <summary>
    /// Removes the temp files that saves of an ended run left in <paramref name="folder"/> (a crash or a kill
    /// between write and rename). Those of a process still running, another copy of the app, are its own.
    /// </summary>
    public static void RemoveStaleTemporaryFiles(string folder)
    {
        if (!Directory.Exists(folder)) return;
        foreach (string file in Directory.EnumerateFiles(folder, "*" + TempMark + "*"))
        {
            var name = TempName().Match(System.IO.Path.GetFileName(file));
            if (!name.Success || !int.TryParse(name.Groups[1].ValueSpan, out int pid) || IsRunning(pid)) continue;
            try
            {
                File.Delete(file);
                Log.Info("DataFolder--RemoveStaleTemporaryFiles: removed '" + file + "'");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("DataFolder--RemoveStaleTemporaryFiles: could not remove '" + file + "' (" + e.Message + ")");
            }
        }
    }

    static bool IsRunning(int pid)
    {
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException) { return false; }
    }

    /// <summary>The text of the regular file at <paramref name="path"/>; <see cref="IOException"/> when something else is there.</summary>
    public static string ReadAllText(string path)
    {
        byte[] bytes;
        using (var stream = OpenRegularFile(path) ?? throw new IOException("'" + path + "' is not a file"))
        {
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        using var reader = new StreamReader(new MemoryStream(bytes), detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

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

    /// <summary>
    /// Opens <paramref name="path"/> for reading when it is a regular file; null when something else is there. It
    /// never waits: opening a FIFO the usual way waits until some other program opens it for writing. Read no more
    /// than the stream's length: a device passes for a file here, but its length is 0.
    /// </summary>
    public static FileStream? OpenRegularFile(string path)
    {
        if (Directory.Exists(path)) return null;
        if (OperatingSystem.IsWindows()) return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        byte[] name = System.Text.Encoding.UTF8.GetBytes(path + "\0");
        int descriptor = open(name, OperatingSystem.IsLinux() ? LinuxNonBlockingRead : BsdNonBlockingRead);
        if (descriptor < 0)
        {
            int error = Marshal.GetLastPInvokeError();
            string message = "'" + path + "': " + Marshal.GetPInvokeErrorMessage(error);
            throw error switch
            {
                2 => new FileNotFoundException(message, path),
                1 or 13 => new UnauthorizedAccessException(message),
                _ => new IOException(message),
            };
        }
        var stream = new FileStream(new SafeFileHandle(descriptor, ownsHandle: true), FileAccess.Read);
        // A FIFO cannot seek; a file (or a device) can.
        if (stream.CanSeek) return stream;
        stream.Dispose();
        return null;
    }

    // O_RDONLY | O_NONBLOCK | O_CLOEXEC on Linux, and on macOS and the BSDs.
    const int LinuxNonBlockingRead = 0x800 | 0x80000, BsdNonBlockingRead = 0x4 | 0x1000000;

    /// <summary>open(2); the path as NUL-terminated UTF-8.</summary>
    [DllImport("libc", SetLastError = true)]
    static extern int open(byte[] path, int flags);
}
