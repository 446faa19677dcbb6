using System.Security.Cryptography;
using System.Text;
using Gadgets.Platform;
using SkiaSharp;

namespace Gadgets.Desktop.Rendering;

/// <summary>
/// Read pictures kept in the data folder as recorded Skia pictures, named by a hash of the SVG text and the Skia
/// version. The first SVG read in a run costs a few hundred milliseconds (the reader's code and tables are made
/// then); a recorded picture loads in a moment, so every start after the first shows its pictures sooner.
/// A missing, unreadable or stale file just means reading the SVG again.
/// </summary>
public static class PictureStore
{
    const string FolderName = "picture-cache";
    static readonly string SkiaVersion = typeof(SKPicture).Assembly.GetName().Version?.ToString() ?? "";

    public static SKPicture? Load(string svgText)
    {
        string file = FileFor(svgText);
        if (!File.Exists(file)) return null;
        try
        {
            using var data = SKData.Create(file);
            return data == null ? null : SKPicture.Deserialize(data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    public static void Save(string svgText, SKPicture picture)
    {
        try
        {
            string file = FileFor(svgText);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            using var data = picture.Serialize();
            DataFolder.WriteAllBytesAtomic(file, data.AsSpan());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("PictureStore--Save: cannot keep a read picture (" + e.Message + "); it is read again next start");
        }
    }

    static string FileFor(string svgText)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(SkiaVersion + "\n" + svgText));
        return DataFolder.Combine(Path.Combine(FolderName, Convert.ToHexStringLower(hash.AsSpan(0, 16)) + ".skp"));
    }
}
