using System.Text;
using FontStashSharp;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;
using Gadgets.Platform;
using SkiaSharp;

namespace Gadgets.Desktop.Rendering;

/// <summary>
/// The app's two faces, each regular and bold, found on the machine at run time through SkiaSharp's font manager
/// (no font file ships with the app): a sans for everything, a fixed-width face for code listings. Characters a
/// face lacks (a Chinese agent name) are drawn in a face of the machine that has them, added to the face's font
/// system the first time a text with them is laid out.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    public const string SansFamily = "DejaVu Sans", MonoFamily = "DejaVu Sans Mono";
    /// <summary>The side of each face's glyph atlas.</summary>
    public const int AtlasSize = 1024;
    static Task<Face[]>? finding;
    readonly FontSystem?[] systems;
    readonly byte[]?[] bytes;
    /// <summary>Per face: the typefaces its font system holds, the main one first (shared, as the systems are).</summary>
    readonly List<SKTypeface>[] typefaces;
    /// <summary>Characters already checked against every face (the same texts are laid out every frame).</summary>
    static readonly HashSet<int> checkedCharacters = [];

    /// <summary>One face as found: its font system, the bytes of its main font, and the typefaces the system holds.</summary>
    sealed record Face(FontSystem? System, byte[]? Bytes, List<SKTypeface> Typefaces);

    /// <summary>Starts looking for the faces on another thread (asking the font manager takes a while); idempotent.</summary>
    public static void StartFinding() => finding ??= Task.Run(FindAll);

    public FontLibrary()
    {
        StartFinding();
        var found = finding!.GetAwaiter().GetResult();
        systems = [.. found.Select(f => f.System)];
        bytes = [.. found.Select(f => f.Bytes)];
        typefaces = [.. found.Select(f => f.Typefaces)];
        if (systems[0] == null) Log.Error("FontLibrary--Load: no font found on this machine (install " + SansFamily + "); texts are not drawn");
    }

    static Face[] FindAll()
    {
        var found = new Face[4];
        found[Index(FontFace.Sans, false)] = Load(SansFamily, "sans-serif", SKFontStyle.Normal) ?? new Face(null, null, []);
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

    /// <summary>
    /// Makes sure every character of the text can be drawn: one that no font of a face's system has is looked up by
    /// character, and the face found is added to that system. Call before the text is measured or drawn (a font
    /// system remembers a character it lacked).
    /// </summary>
    public void Cover(ReadOnlySpan<char> text)
    {
        lock (checkedCharacters)
            foreach (var rune in text.EnumerateRunes())
                if (!Rune.IsControl(rune) && !Rune.IsWhiteSpace(rune) && checkedCharacters.Add(rune.Value)) CoverNew(rune.Value);
    }

    /// <summary>
    /// A character met for the first time. Apart from <see cref="Cover"/>, as its lambda captures the character:
    /// inside the loop that would make a new closure for every character of every text laid out.
    /// </summary>
    void CoverNew(int character)
    {
        var seen = new HashSet<FontSystem>();
        for (int i = 0; i < systems.Length; i++)
        {
            if (systems[i] is not { } system || !seen.Add(system)) continue;
            var held = typefaces[i];
            if (held.Count == 0 || held.Any(t => FontFallback.Has(t, character))) continue;
            if (FontFallback.For(held[0], character) is not { } face || held.Contains(face)) continue;
            if (FontFile.Read(face) is not { } faceBytes) continue;
            system.AddFont(faceBytes);
            held.Add(face);
        }
    }

    static Face? Load(string family, string fallbackFamily, SKFontStyle style)
    {
        var typeface = SKFontManager.Default.MatchFamily(family, style) ?? SKFontManager.Default.MatchFamily(fallbackFamily, style);
        byte[]? bytes = typeface == null ? null : FontFile.Read(typeface);
        if (bytes == null) return null;
        var system = new FontSystem(new FontSystemSettings { TextureWidth = AtlasSize, TextureHeight = AtlasSize });
        system.AddFont(bytes);
        WarmRasteriser(bytes);
        return new Face(system, bytes, [typeface!]);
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

    public void Dispose()
    {
        foreach (var system in systems.Distinct()) system?.Dispose();
    }
}
