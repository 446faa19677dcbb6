using System.Security.Cryptography;
using Gadgets.Platform;

namespace Gadgets.Hq.Secrets;

/// <summary>
/// The 32-byte key that seals stored values. It comes from the settings (the same on every HQ node) or from a
/// key file in the data folder, readable by its owner only. A new key is drawn only when there is no key file, and
/// written only once the store has shown it is empty (<see cref="Save"/>): a store of rows sealed with a lost key
/// must stop the start, never be served with a new one.
/// </summary>
internal static class DataKey
{
    public const string FileName = "hq-data.key";
    /// <summary>Base64 of 32 bytes and a line end: a key file is never more than this.</summary>
    const int MaxFileBytes = 1024;

    /// <summary>The key, where it came from (for the start-up log line; never the key itself), and whether it was drawn just now.</summary>
    public sealed record Loaded(byte[] Key, string Source, bool Drawn);

    /// <param name="configuredFrom">Where <paramref name="configured"/> was read: the setting, or the file it named.</param>
    public static Loaded Load(string? configured, string dataDir, string? configuredFrom = null)
    {
        if (!string.IsNullOrWhiteSpace(configured))
            return new(Decode(configured.Trim(), configuredFrom ?? "GADGETS_HQ_DATA_KEY"), configuredFrom ?? "setting", false);
        string path = Path.Combine(dataDir, FileName);
        if (!File.Exists(path) && !Directory.Exists(path)) return new(RandomNumberGenerator.GetBytes(32), path, true);
        string text;
        try { text = LocalFile.ReadBoundedText(path, MaxFileBytes); }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            throw new InvalidOperationException("The HQ data key file '" + path + "' cannot be read (" + e.Message + ").", e);
        }
        LocalFile.RestrictToOwner(path);
        return new(Decode(text.Trim(), path), path, false);
    }

    /// <summary>Keeps a key drawn for an empty store in its file, readable by its owner only.</summary>
    public static void Save(Loaded key) => LocalFile.WriteAtomic(key.Source, System.Text.Encoding.ASCII.GetBytes(Convert.ToBase64String(key.Key)), ownerOnly: true);

    static byte[] Decode(string text, string origin)
    {
        byte[]? key = null;
        try { key = Convert.FromBase64String(text); } catch (FormatException) { }
        return key is { Length: 32 } ? key : throw new InvalidOperationException("The HQ data key from " + origin + " is not Base64 of 32 bytes.");
    }

    /// <summary>Why a start stops when the key does not fit the store: what is wrong and what to do.</summary>
    public static string MismatchMessage(Loaded key) => key.Drawn
        ? "The HQ data key file '" + key.Source + "' is missing, but the store holds values sealed with a key. Restore that key file " +
          "(or give the key in GADGETS_HQ_DATA_KEY); a new key is made only for an empty store."
        : "The HQ data key from " + key.Source + " does not open the store's sealed values: it is not the key they were sealed with. " +
          "Start with the key that sealed them.";
}
