using System.Diagnostics.CodeAnalysis;

namespace Gadgets.Platform;

/// <summary>
/// Where the app puts pictures it makes for the user (the ID card): the user's pictures folder where the system
/// has one, else the app's data folder. A host or a test may set <see cref="Path"/> to another folder.
/// </summary>
public static class PicturesFolder
{
    static string? path;

    /// <summary>The folder; setting null goes back to the system's own.</summary>
    [AllowNull]
    public static string Path
    {
        get
        {
            if (path != null)
            {
                Directory.CreateDirectory(path);
                return path;
            }
            string pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
            return pictures.Length > 0 && Directory.Exists(pictures) ? pictures : DataFolder.Path;
        }
        set => path = value == null ? null : System.IO.Path.GetFullPath(value);
    }
}
