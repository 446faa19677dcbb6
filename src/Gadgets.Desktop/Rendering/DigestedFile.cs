using System.IO.Hashing;
using Gadgets.Platform;

namespace Gadgets.Desktop.Rendering;

/// <summary>
/// A file the app keeps in its data folder for later starts, written whole (a crash leaves the old file or the new
/// one) and headed by a digest of its bytes, so that a damaged or cut file reads as missing and never reaches a
/// reader that is not made for damaged input (Skia's, a font rasteriser's). The digest is a 128-bit XXH3: it catches
/// damage (nothing here is a secret), and unlike SHA-256 it does not load the system's cryptography library into
/// every start.
/// </summary>
internal static class DigestedFile
{
    const int DigestLength = 16;

    /// <summary>The bytes kept, or null when the file is missing, too large, unreadable or damaged.</summary>
    public static byte[]? Read(string file, int maxBytes)
    {
        if (!File.Exists(file)) return null;
        byte[] bytes = LocalFile.ReadBounded(file, maxBytes + DigestLength);
        if (bytes.Length <= DigestLength) return null;
        var kept = bytes.AsSpan(DigestLength);
        return XxHash128.Hash(kept).AsSpan().SequenceEqual(bytes.AsSpan(0, DigestLength)) ? kept.ToArray() : null;
    }

    public static void Write(string file, ReadOnlySpan<byte> kept)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var bytes = new byte[DigestLength + kept.Length];
        XxHash128.Hash(kept, bytes);
        kept.CopyTo(bytes.AsSpan(DigestLength));
        DataFolder.WriteAllBytesAtomic(file, bytes);
    }
}
