using Gadgets.Desktop.Rendering;
using Gadgets.Platform;
using SkiaSharp;

namespace Gadgets.Desktop.Tests;

/// <summary>Characters the app's faces lack (a Chinese agent name) are drawn in a face of the machine that has them.</summary>
public sealed class FontFallbackTests(SkipNotice skips) : IClassFixture<SkipNotice>
{
    static readonly FontLibrary Fonts = new();

    [SkippableTheory]
    [InlineData(FontFace.Sans, false)]
    [InlineData(FontFace.Sans, true)]
    [InlineData(FontFace.Mono, false)]
    public void A_chinese_name_is_laid_out_with_glyphs_a_whole_em_wide(FontFace face, bool bold)
    {
        using var sans = SKTypeface.FromFamilyName(FontLibrary.SansFamily);
        skips.Unless(FontFallback.For(sans, '猫') != null, "no font on this machine has Chinese characters (Debian: fonts-droid-fallback)");
        var text = new Text { text = bold ? "<b>猫头鹰 Fox</b>" : "猫头鹰 Fox", fontSize = 40, font = face, wrap = false };
        var pieces = LaidOut.Pieces(text, Fonts, 1f, 1400, 70);
        var name = pieces.Single(p => p.AsString == "猫头鹰");
        // A missing glyph measures nothing or a narrow stand-in; a Chinese one is about a square em (at least 0.6 of
        // the text's size, as the rasteriser scales a face by its whole line height).
        float width = name.Font.MeasureString(name.AsString).X * name.DrawScale;
        Assert.InRange(width, 3 * 40 * 0.6f, 3 * 40 * 1.2f);
        Assert.Contains(pieces, p => p.AsString == "Fox");
    }
}
