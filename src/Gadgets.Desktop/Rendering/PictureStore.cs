using System.IO.Hashing;
using System.Text;
using Gadgets.Platform;
using SkiaSharp;

namespace Gadgets.Desktop.Rendering;

/// <summary>
/// Read pictures kept in the data folder as recorded Skia pictures, named by a hash of the SVG text and the Skia
/// version. The first SVG read in a run costs a few hundred milliseconds (the reader's code and tables are made
/// then); a recorded picture loads in a moment, so every start after the first shows its pictures sooner.
/// A missing, unreadable or stale file just means reading the SVG again. Each file is a <see cref="DigestedFile"/>,
/// so only bytes that match their digest reach Skia's reader, which is not made for damaged input; the names are
/// 128-bit XXH3 hashes too.
/// </summary>
internal static class PictureStore
{
    const string FolderName = "picture-cache";
    /// <summary>A kept picture is a few hundred kilobytes at most; a file past this is not one of ours.</summary>
    const int MaxFileBytes = 32 * 1024 * 1024;
    static readonly string SkiaVersion = typeof(SKPicture).Assembly.GetName().Version?.ToString() ?? "";

    /// <summary>True when no read picture is kept yet (the first start, or a data folder emptied).</summary>
    public static bool IsEmpty
    {
        get
        {
            try
            {
                string folder = DataFolder.Combine(FolderName);
                return !Directory.Exists(folder) || !Directory.EnumerateFiles(folder, "*.skp").Any();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
        }
    }

    public static SKPicture? Load(string svgText) => LoadFile(FileFor(svgText));

    /// <summary>One of the kept pictures, whichever (for warming Skia's drawing up); null when none is kept or readable.</summary>
    public static SKPicture? AnyKept()
    {
        try
        {
            string folder = DataFolder.Combine(FolderName);
            return Directory.Exists(folder) && Directory.EnumerateFiles(folder, "*.skp").FirstOrDefault() is { } file ? LoadFile(file) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    static SKPicture? LoadFile(string file)
    {
        if (!File.Exists(file)) return null;
        try
        {
            if (DigestedFile.Read(file, MaxFileBytes) is not { } recorded) return null;
            using var data = SKData.CreateCopy(recorded);
            return SKPicture.Deserialize(data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        catch (InvalidDataException e)
        {
            // Too large or not a file: drawn afresh, and the save that follows replaces it.
            Log.Warning("PictureStore--Load: the kept picture is unreadable (" + e.Message + "); drawing it again");
            return null;
        }
    }

    public static void Save(string svgText, SKPicture picture)
    {
        try
        {
            using var data = picture.Serialize();
            DigestedFile.Write(FileFor(svgText), data.AsSpan());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("PictureStore--Save: cannot keep a read picture (" + e.Message + "); it is read again next start");
        }
    }

    internal static string FileFor(string svgText)
    {
        var hash = XxHash128.Hash(Encoding.UTF8.GetBytes(SkiaVersion + "\n" + svgText));
        return DataFolder.Combine(Path.Combine(FolderName, Convert.ToHexStringLower(hash) + ".skp"));
    }
}
