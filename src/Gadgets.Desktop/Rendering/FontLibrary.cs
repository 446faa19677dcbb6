using FontStashSharp;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;
using Gadgets.Platform;
using SkiaSharp;

namespace Gadgets.Desktop.Rendering;

/// <summary>
/// The app's two faces, each regular and bold, found on the machine at run time through SkiaSharp's font manager
/// (no font file ships with the app): a sans for everything, a fixed-width face for code listings.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    public const string SansFamily = "DejaVu Sans", MonoFamily = "DejaVu Sans Mono";
    /// <summary>The side of each face's glyph atlas.</summary>
    public const int AtlasSize = 1024;
    static Task<(FontSystem? System, byte[]? Bytes)[]>? finding;
    readonly FontSystem?[] systems;
    readonly byte[]?[] bytes;

    /// <summary>Starts looking for the faces on another thread (asking the font manager takes a while); idempotent.</summary>
    public static void StartFinding() => finding ??= Task.Run(FindAll);

    public FontLibrary()
    {
        StartFinding();
        var found = finding!.GetAwaiter().GetResult();
        systems = [.. found.Select(f => f.System)];
        bytes = [.. found.Select(f => f.Bytes)];
        if (systems[0] == null) Log.Error("FontLibrary--Load: no font found on this machine (install " + SansFamily + "); texts are not drawn");
    }

    static (FontSystem? System, byte[]? Bytes)[] FindAll()
    {
        var found = new (FontSystem? System, byte[]? Bytes)[4];
        found[Index(FontFace.Sans, false)] = Load(SansFamily, "sans-serif", SKFontStyle.Normal) ?? default;
        found[Index(FontFace.Sans, true)] = Load(SansFamily, "sans-serif", SKFontStyle.Bold) ?? found[0];
        found[Index(FontFace.Mono, false)] = Load(MonoFamily, "monospace", SKFontStyle.Normal) ?? found[0];
        found[Index(FontFace.Mono, true)] = Load(MonoFamily, "monospace", SKFontStyle.Bold) ?? found[2];
        // Measuring reads glyph shapes and compiles the text code here, off the thread that draws the first frame.
        foreach (var system in found.Select(f => f.System).Distinct()) system?.GetFont(40).MeasureString("Agent 0123456789: GADGET");
        return found;
    }

    static int Index(FontFace face, bool bold) => (face == FontFace.Mono ? 2 : 0) + (bold ? 1 : 0);

    /// <summary>The face at a pixel size, or null when the machine has no font at all.</summary>
    public SpriteFontBase? Get(FontFace face, bool bold, int pixelSize) =>
        systems[Index(face, bold)]?.GetFont(Math.Clamp(pixelSize, 1, 512));

    static (FontSystem? System, byte[]? Bytes)? Load(string family, string fallbackFamily, SKFontStyle style)
    {
        byte[]? bytes = Read(family, style) ?? Read(fallbackFamily, style);
        if (bytes == null) return null;
        var system = new FontSystem(new FontSystemSettings { TextureWidth = AtlasSize, TextureHeight = AtlasSize });
        system.AddFont(bytes);
        WarmRasteriser(bytes);
        return (system, bytes);
    }

    /// <summary>The file bytes and pixel size of a font this library made (for recording a frame), or null.</summary>
    public (byte[] Bytes, float Size)? FaceOf(SpriteFontBase font)
    {
        if (font is not DynamicSpriteFont dynamic) return null;
        int index = Array.IndexOf(systems, dynamic.FontSystem);
        return index >= 0 && bytes[index] is { } b ? (b, dynamic.FontSize) : null;
    }

    /// <summary>
    /// Rasterises a glyph into a throw-away buffer: the rasteriser's first run is slow (its code is compiled then),
    /// and this way it happens here rather than in the first frame, which has the device the atlas needs.
    /// </summary>
    static void WarmRasteriser(byte[] font)
    {
        var source = new StbTrueTypeSharpLoader(new StbTrueTypeSharpSettings()).Load(font);
        if (source.GetGlyphId('S') is not int glyph) return;
        source.GetGlyphMetrics(glyph, 40, out _, out int x0, out int y0, out int x1, out int y1);
        int width = x1 - x0, height = y1 - y0;
        if (width > 0 && height > 0) source.RasterizeGlyphBitmap(glyph, 40, new byte[width * height], 0, width, height, width);
    }

    static byte[]? Read(string family, SKFontStyle style)
    {
        using var typeface = SKFontManager.Default.MatchFamily(family, style);
        if (typeface == null) return null;
        using var stream = typeface.OpenStream(out _);
        if (stream == null) return null;
        using var data = SKData.Create(stream);
        return data?.ToArray();
    }

    public void Dispose()
    {
        foreach (var system in systems.Distinct()) system?.Dispose();
    }
}
