namespace Gadgets.Platform;

/// <summary>
/// The pictures and other files embedded in the app and in the part it shares with the HQ, by path without
/// extension for pictures ("keycode/rocket" is assets/keycode/rocket.svg of Gadgets.Core). A missing picture is
/// reported once, then drawn as nothing.
/// </summary>
public static class Assets
{
    static readonly EmbeddedPictures Pictures = new(typeof(Assets).Assembly, typeof(EmbeddedPictures).Assembly);
    static readonly HashSet<string> Reported = [];

    public static bool PictureExists(string picture) => Pictures.Exists(picture);

    /// <summary>The SVG text of a picture, or null (logged once) when the app has no such picture.</summary>
    public static string? ReadPicture(string picture)
    {
        if (Pictures.Read(picture) is { } text) return text;
        string file = EmbeddedPictures.PictureFile(picture);
        lock (Reported)
            if (Reported.Add(file)) Log.Error("Assets--ReadPicture: there is no picture '" + picture + "' (" + file + "); drawing nothing in its place");
        return null;
    }
}
