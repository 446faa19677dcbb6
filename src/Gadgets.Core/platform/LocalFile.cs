using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Microsoft.Win32.SafeHandles;

namespace Gadgets.Platform;

/// <summary>
/// How the app and the HQ read and replace their own files. Reads open regular files only, never wait (a FIFO
/// in a file's place would block the usual open) and take no more than a bound that fits what the file holds,
/// so a huge file or a link to a device cannot fill the memory. Writes go to a temp file beside the target, named
/// by the one pattern <see cref="RemoveStaleTemporaryFiles"/> knows, and are renamed over it once on disk.
/// </summary>
public static partial class LocalFile
{
    /// <summary>
    /// The bytes of the regular file at <paramref name="path"/>. Throws <see cref="FileNotFoundException"/> when
    /// there is none, <see cref="InvalidDataException"/> when something else is there or it holds more than
    /// <paramref name="maxBytes"/>, and the usual <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>.
    /// </summary>
    public static byte[] ReadBounded(string path, int maxBytes)
    {
        using var stream = OpenRegularFile(path) ?? throw new InvalidDataException("'" + path + "' is not a file");
        if (stream.Length > maxBytes) throw TooLarge(path, maxBytes);
        // The length said is not trusted (a device passes for a file and says 0): the read goes on to the end, or
        // to one byte past the bound.
        using var bytes = new MemoryStream((int)stream.Length + 1);
        byte[] chunk = new byte[(int)Math.Min(64 * 1024, maxBytes + 1L)];
        int read;
        while ((read = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, maxBytes + 1L - bytes.Length))) > 0)
        {
            bytes.Write(chunk, 0, read);
            if (bytes.Length > maxBytes) throw TooLarge(path, maxBytes);
        }
        return bytes.ToArray();
    }

    /// <summary>As <see cref="ReadBounded"/>, as text (UTF-8, or the encoding its byte order mark says).</summary>
    public static string ReadBoundedText(string path, int maxBytes)
    {
        using var reader = new StreamReader(new MemoryStream(ReadBounded(path, maxBytes)), detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    static InvalidDataException TooLarge(string path, int maxBytes) =>
        new("'" + path + "' holds more than the " + maxBytes + " bytes such a file may hold");

    /// <summary>
    /// Opens <paramref name="path"/> for reading when it is a regular file; null when something else is there. It
    /// never waits: opening a FIFO the usual way waits until some other program opens it for writing.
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

    /// <summary>
    /// Writes a temp file beside the target, flushes it to disk, then renames it over the target, so a crash leaves
    /// the old file or the new one. With <paramref name="ownerOnly"/> the file is readable and writable by its owner
    /// alone (where the system has modes). A write that fails takes its temp file with it.
    /// </summary>
    public static void WriteAtomic(string target, ReadOnlySpan<byte> bytes, bool ownerOnly = false)
    {
        string temp = TempNameFor(target);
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

    const string TempMark = ".tmp-";

    /// <summary>The temp file a write of <paramref name="target"/> goes through: the one name the clean-up removes.</summary>
    public static string TempNameFor(string target) => target + TempMark + Environment.ProcessId + "-" + Environment.CurrentManagedThreadId;

    [GeneratedRegex(@"\.tmp-(\d{1,10})-\d{1,10}$")]
    private static partial Regex TempName();

    /// <summary>
    /// Removes the temp files that writes of an ended run left in <paramref name="folder"/> (a crash or a kill
    /// between write and rename). Those of a process still running, another copy of the program, are its own.
    /// </summary>
    public static void RemoveStaleTemporaryFiles(string folder)
    {
        if (!Directory.Exists(folder)) return;
        foreach (string file in Directory.EnumerateFiles(folder, "*" + TempMark + "*"))
        {
            var name = TempName().Match(Path.GetFileName(file));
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

    /// <summary>
    /// Creates a folder only its owner may enter (on Unix; elsewhere the parent's rights apply). An existing one is
    /// left as it is, or with <paramref name="restrictExisting"/> made owner-only too.
    /// </summary>
    public static void CreateOwnerOnlyFolder(string folder, bool restrictExisting = false)
    {
        const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else if (!Directory.Exists(folder)) Directory.CreateDirectory(folder, OwnerOnly);
        else if (restrictExisting) File.SetUnixFileMode(folder, OwnerOnly);
    }

    public static void RestrictToOwner(string path)
    {
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }
}
