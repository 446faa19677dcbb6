using Gadgets.Platform;

namespace Gadgets.Data;

/// <summary>
/// Loading and saving one record file safely. Saves replace the file atomically, so a crash leaves the
/// previous or the new record. A file that exists but is not a readable record counts as missing; it is
/// moved aside to "&lt;name&gt;.corrupt" first, so nothing is lost and the fresh record does not overwrite it.
/// Only regular files are read and replaced: a folder, a FIFO or a device in a record's place is unreadable
/// like a broken record, and kept aside the same way.
/// </summary>
public static class RecordFile
{
    public const string CorruptSuffix = ".corrupt";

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
            MoveAside(path, logPrefix);
            return null;
        }
    }

    public static void Save(string path, byte[] bytes)
    {
        if (DataFolder.HoldsOtherThanFile(path))
        {
            Log.Warning("RecordFile--Save: '" + path + "' is not a file, keeping it as '" + path + CorruptSuffix + "'");
            MoveAside(path, "RecordFile--Save");
        }
        DataFolder.WriteAllBytesAtomic(path, bytes);
    }

    static byte[] ReadBounded(string path)
    {
        using var stream = DataFolder.OpenRegularFile(path) ?? throw new InvalidDataException("it is not a file");
        if (stream.Length > Platform.Nrbf.NrbfReader.MaxStreamBytes)
            throw new InvalidDataException(stream.Length + " bytes is too large for a record file");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    static void MoveAside(string path, string logPrefix)
    {
        try
        {
            if (Directory.Exists(path)) Directory.Move(path, path + CorruptSuffix);
            else File.Move(path, path + CorruptSuffix, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(logPrefix + ": could not keep '" + path + "' aside (" + e.Message + ")");
        }
    }
}
