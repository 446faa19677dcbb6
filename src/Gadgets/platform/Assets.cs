using System.Reflection;

namespace Gadgets.Platform;

/// <summary>
/// The pictures and other files embedded in the app, by path without extension for pictures
/// ("keycode/rocket" is assets/keycode/rocket.svg). A missing picture is reported once, then drawn as nothing.
/// </summary>
public static class Assets
{
    static readonly Assembly Owner = typeof(Assets).Assembly;
    static readonly HashSet<string> Names = new(Owner.GetManifestResourceNames(), StringComparer.Ordinal);
    static readonly HashSet<string> Reported = [];

    /// <summary>The resource name of a picture: "keycode/rocket" → "keycode/rocket.svg".</summary>
    public static string PictureFile(string picture) => picture.EndsWith(".svg", StringComparison.Ordinal) ? picture : picture + ".svg";

    public static bool PictureExists(string picture) => Names.Contains(PictureFile(picture));

    /// <summary>The SVG text of a picture, or null (logged once) when the app has no such picture.</summary>
    public static string? ReadPicture(string picture)
    {
        string file = PictureFile(picture);
        if (!Names.Contains(file))
        {
            lock (Reported)
                if (Reported.Add(file)) Log.Error("Assets--ReadPicture: there is no picture '" + picture + "' (" + file + "); drawing nothing in its place");
            return null;
        }
        using var stream = Owner.GetManifestResourceStream(file)!;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
