using Gadgets.Platform;

namespace Gadgets.Data;

/// <summary>
/// Loading and saving one record file safely. Saves replace the file atomically, so a crash leaves the
/// previous or the new record. A file that exists but is not a readable record counts as missing; it is
/// moved aside to "&lt;name&gt;.corrupt" first (then "&lt;name&gt;.corrupt-2" and on, so a later one keeps the earlier
/// copies; past <see cref="MaxKeptCopies"/> the oldest goes), so nothing is lost and the fresh record does not overwrite it.
/// Only regular files are read and replaced: a folder, a FIFO or a device in a record's place is unreadable
/// like a broken record, and kept aside the same way.
/// </summary>
public static class RecordFile
{
    public const string CorruptSuffix = ".corrupt";
    public const int MaxKeptCopies = 10;

    /// <summary>The record in <paramref name="path"/>, or null when there is none (missing, or unreadable and moved aside).</summary>
    public static T? Load<T>(string path, Func<byte[], T> decode, string logPrefix) where T : class
    {
        if (!File.Exists(path) && !Directory.Exists(path)) return null;
        try
        {
            return decode(ReadBounded(path));
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Log.Warning(logPrefix + ": '" + path + "' is not a readable record (" + e.Message + "), keeping it as '" + path + CorruptSuffix + "'");
            KeepAside(path, logPrefix);
            return null;
        }
    }

    public static void Save(string path, byte[] bytes)
    {
        if (DataFolder.HoldsOtherThanFile(path))
        {
            Log.Warning("RecordFile--Save: '" + path + "' is not a file, keeping it as '" + path + CorruptSuffix + "'");
            KeepAside(path, "RecordFile--Save");
        }
        DataFolder.WriteAllBytesAtomic(path, bytes);
    }

    static byte[] ReadBounded(string path) => LocalFile.ReadBounded(path, Platform.Nrbf.NrbfReader.MaxStreamBytes);

    /// <summary>
    /// Moves what is at <paramref name="path"/> to the first free copy name; when all <see cref="MaxKeptCopies"/> are
    /// taken, the oldest copy that is a file makes room (a folder kept aside may hold anything, and stays).
    /// </summary>
    public static void KeepAside(string path, string logPrefix)
    {
        try
        {
            string[] names = [.. Enumerable.Range(1, MaxKeptCopies).Select(n => path + CorruptSuffix + (n == 1 ? "" : "-" + n))];
            string? free = names.FirstOrDefault(n => !File.Exists(n) && !Directory.Exists(n));
            if (free == null)
            {
                free = names.Where(File.Exists).OrderBy(File.GetLastWriteTimeUtc).FirstOrDefault()
                    ?? throw new IOException("every place aside holds a folder");
                File.Delete(free);
            }
            if (Directory.Exists(path)) Directory.Move(path, free);
            else File.Move(path, free);
            if (free != names[0]) Log.Info(logPrefix + ": kept as '" + free + "' (earlier copies kept too)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(logPrefix + ": could not keep '" + path + "' aside (" + e.Message + ")");
        }
    }
}
