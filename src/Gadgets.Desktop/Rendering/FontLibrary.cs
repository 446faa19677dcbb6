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
/// system the first time a text with them is laid out. A window's start keeps the faces found in the data folder
/// and takes them from there at later starts: the font manager (on Linux, fontconfig reading its whole
/// configuration, about 6 MiB) is then made only when a character needs another face.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    public const string SansFamily = "DejaVu Sans", MonoFamily = "DejaVu Sans Mono";
    /// <summary>The side of each face's glyph atlas.</summary>
    public const int AtlasSize = 1024;
    static Task<Face[]>? finding;
    /// <summary>The faces' files, for later starts, in this folder (null: none kept).</summary>
    static string? keptIn;
    readonly FontSystem?[] systems;
    readonly byte[]?[] bytes;
    /// <summary>Per face: the fonts its font system holds, the main one first (shared, as the systems are).</summary>
    readonly List<HeldFont>[] held;
    /// <summary>Characters already checked against every face (the same texts are laid out every frame).</summary>
    static readonly HashSet<int> checkedCharacters = [];

    /// <summary>One face as found: its font system, the bytes of its main font, and the fonts the system holds.</summary>
    sealed record Face(FontSystem? System, byte[]? Bytes, List<HeldFont> Held);

    /// <summary>
    /// A font a face's system holds: which characters it has (from the font's own character map) and, for the main
    /// font, what the font manager is asked for when a character needs another face (its typeface, matched when first
    /// needed).
    /// </summary>
    sealed class HeldFont(FontCharacters characters, string family, string fallbackFamily, SKFontStyle style, SKTypeface? typeface)
    {
        SKTypeface? typeface = typeface;
        public bool Has(int character) => characters.Has(character);
        public SKTypeface? Typeface => typeface ??= Match(family, fallbackFamily, style);
    }

    /// <summary>
    /// Starts looking for the faces on another thread (asking the font manager takes a while); idempotent. With a
    /// folder, the faces found are kept there and taken from there by later starts.
    /// </summary>
    public static void StartFinding(string? keepIn = null)
    {
        if (finding != null) return;
        keptIn = keepIn;
        finding = Task.Run(FindAll);
    }

    public FontLibrary()
    {
        StartFinding();
        var found = finding!.GetAwaiter().GetResult();
        systems = [.. found.Select(f => f.System)];
        bytes = [.. found.Select(f => f.Bytes)];
        held = [.. found.Select(f => f.Held)];
        if (systems[0] == null) Log.Error("FontLibrary--Load: no font found on this machine (install " + SansFamily + "); texts are not drawn");
    }

    static Face[] FindAll()
    {
        var found = new Face[4];
        found[Index(FontFace.Sans, false)] = Load(SansFamily, "sans-serif", SKFontStyle.Normal, "sans") ?? new Face(null, null, []);
        found[Index(FontFace.Sans, true)] = Load(SansFamily, "sans-serif", SKFontStyle.Bold, "sans-bold") ?? found[0];
        found[Index(FontFace.Mono, false)] = Load(MonoFamily, "monospace", SKFontStyle.Normal, "mono") ?? found[0];
        found[Index(FontFace.Mono, true)] = Load(MonoFamily, "monospace", SKFontStyle.Bold, "mono-bold") ?? found[2];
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
            var fonts = held[i];
            if (fonts.Count == 0 || fonts.Any(f => f.Has(character))) continue;
            if (fonts[0].Typeface is not { } main || FontFallback.For(main, character) is not { } face) continue;
            if (fonts.Any(f => ReferenceEquals(f.Typeface, face)) || FontFile.Read(face) is not { } faceBytes) continue;
            system.AddFont(faceBytes);
            fonts.Add(new HeldFont(new FontCharacters(faceBytes), face.FamilyName, face.FamilyName, face.FontStyle, face));
        }
    }

    /// <summary>A face: its file kept from an earlier start, else the font manager's match (kept for the next start).</summary>
    static Face? Load(string family, string fallbackFamily, SKFontStyle style, string keptName)
    {
        string? keptFile = keptIn == null ? null : Path.Combine(keptIn, keptName + ".font");
        SKTypeface? typeface = null;
        byte[]? bytes = keptFile == null ? null : ReadKept(keptFile);
        if (bytes == null)
        {
            typeface = Match(family, fallbackFamily, style);
            bytes = typeface == null ? null : FontFile.Read(typeface);
            if (bytes == null) return null;
            if (keptFile != null) Keep(keptFile, bytes);
        }
        var system = new FontSystem(new FontSystemSettings { TextureWidth = AtlasSize, TextureHeight = AtlasSize });
        system.AddFont(bytes);
        WarmRasteriser(bytes);
        return new Face(system, bytes, [new HeldFont(new FontCharacters(bytes), family, fallbackFamily, style, typeface)]);
    }

    static SKTypeface? Match(string family, string fallbackFamily, SKFontStyle style) =>
        SKFontManager.Default.MatchFamily(family, style) ?? SKFontManager.Default.MatchFamily(fallbackFamily, style);

    /// <summary>A kept face's bytes (as found and kept by an earlier start); null when there are none, or they are damaged.</summary>
    static byte[]? ReadKept(string file)
    {
        try
        {
            return DigestedFile.Read(file, MaxFontBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException) { return null; }
    }

    static void Keep(string file, byte[] bytes)
    {
        try { DigestedFile.Write(file, bytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("FontLibrary--Keep: cannot keep a face for later starts (" + e.Message + ")");
        }
    }

    /// <summary>A face's file is a few MiB at most (a Chinese face is tens); a kept file past this is not one of ours.</summary>
    const int MaxFontBytes = 64 * 1024 * 1024;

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
        try
        {
            if (source.GetGlyphId('S') is not int glyph) return;
            source.GetGlyphMetrics(glyph, 40, out _, out int x0, out int y0, out int x1, out int y1);
            int width = x1 - x0, height = y1 - y0;
            if (width > 0 && height > 0) source.RasterizeGlyphBitmap(glyph, 40, new byte[width * height], 0, width, height, width);
        }
        // Its reading holds a copy of the whole font in native memory.
        finally { (source as IDisposable)?.Dispose(); }
    }

    public void Dispose()
    {
        foreach (var system in systems.Distinct()) system?.Dispose();
    }
}
