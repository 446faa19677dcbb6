using System.Reflection;

namespace Gadgets.Platform;

/// <summary>
/// SVG pictures embedded in one or more assemblies, by path without extension ("keycode/rocket" is the resource
/// "keycode/rocket.svg"). Where two assemblies hold the same path, the first one given wins.
/// </summary>
public sealed class EmbeddedPictures
{
    readonly Dictionary<string, Assembly> owners = new(StringComparer.Ordinal);

    public EmbeddedPictures(params Assembly[] assemblies)
    {
        foreach (var assembly in assemblies)
            foreach (string name in assembly.GetManifestResourceNames())
                owners.TryAdd(name, assembly);
    }

    /// <summary>The pictures the app and the HQ share: the sixteen keycode symbols.</summary>
    public static EmbeddedPictures Shared { get; } = new(typeof(EmbeddedPictures).Assembly);

    /// <summary>The resource name of a picture: "keycode/rocket" → "keycode/rocket.svg".</summary>
    public static string PictureFile(string picture) => picture.EndsWith(".svg", StringComparison.Ordinal) ? picture : picture + ".svg";

    public bool Exists(string picture) => owners.ContainsKey(PictureFile(picture));

    /// <summary>The SVG text of a picture, or null when none of the assemblies holds it.</summary>
    public string? Read(string picture)
    {
        string file = PictureFile(picture);
        if (!owners.TryGetValue(file, out var owner)) return null;
        using var stream = owner.GetManifestResourceStream(file)!;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
