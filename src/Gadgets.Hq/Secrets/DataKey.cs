using System.Security.Cryptography;

namespace Gadgets.Hq.Secrets;

/// <summary>
/// The 32-byte key that seals stored values. It comes from the settings (the same on every HQ node) or from a
/// key file in the data folder, made on first start and readable by its owner only.
/// </summary>
internal static class DataKey
{
    public const string FileName = "hq-data.key";

    /// <summary>The key and where it came from (for the start-up log line; never the key itself).</summary>
    public static (byte[] Key, string Source) Load(string? configured, string dataDir)
    {
        if (!string.IsNullOrWhiteSpace(configured))
            return (Decode(configured.Trim(), "GADGETS_HQ_DATA_KEY"), "setting");
        string path = Path.Combine(dataDir, FileName);
        if (File.Exists(path))
        {
            RestrictToOwner(path);
            return (Decode(File.ReadAllText(path).Trim(), path), path);
        }
        byte[] key = RandomNumberGenerator.GetBytes(32);
        WriteOwnerOnly(path, Convert.ToBase64String(key));
        return (key, path);
    }

    static byte[] Decode(string text, string origin)
    {
        byte[]? key = null;
        try { key = Convert.FromBase64String(text); } catch (FormatException) { }
        return key is { Length: 32 } ? key : throw new InvalidOperationException("The HQ data key from " + origin + " is not Base64 of 32 bytes.");
    }

    /// <summary>Creates a file that only its owner may read or write (on Unix; elsewhere the folder's rights apply).</summary>
    public static void WriteOwnerOnly(string path, string text)
    {
        string temp = path + ".tmp-" + Environment.ProcessId;
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(text);
            writer.Flush();
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Creates a folder only its owner may enter (on Unix; elsewhere the parent's rights apply); an existing one is left as it is.</summary>
    public static void CreateOwnerOnlyFolder(string folder)
    {
        if (Directory.Exists(folder)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    public static void RestrictToOwner(string path)
    {
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }
}
