/*
 * Compares, code point by code point, the character lookup built from a font's raw bytes with
 * StbTrueTypeSharp's glyph lookup on the same bytes. The theory takes its fonts from the machine
 * and is skipped where a family is missing. The other test feeds in bytes that hold no usable
 * font.
 */
using FontStashSharp.Rasterizers.StbTrueTypeSharp;
using Gadgets.Desktop.Rendering;
using SkiaSharp;

namespace Gadgets.Desktop.Tests;

/// <summary>A font's characters read from its own map agree with the text rasteriser's reading of the same font.</summary>
public sealed class FontCharactersTests(SkipNotice skips) : IClassFixture<SkipNotice>
{
    [SkippableTheory]
    [InlineData(FontLibrary.SansFamily, 'A')]
    [InlineData(FontLibrary.MonoFamily, 'A')]
    [InlineData("Droid Sans Fallback", '猫')]
    public void Every_character_the_rasteriser_finds_and_no_other(string family, char surely)
    {
        using var typeface = SKFontManager.Default.MatchFamily(family);
        // A family match can answer with a substitute font, so the name is compared as well as
        // null.
        skips.Unless(typeface?.FamilyName == family, "no " + family + " on this machine");
        byte[] font = FontFile.Read(typeface!)!;
        var characters = new FontCharacters(font);
        var rasteriser = new StbTrueTypeSharpLoader(new StbTrueTypeSharpSettings()).Load(font);
        // Latin, symbols and punctuation, the CJK block, and past the 16-bit range (emoji, rare CJK).
        var probes = Enumerable.Range(0, 0x3400).Concat(Enumerable.Range(0x4E00, 0x800)).Concat(Enumerable.Range(0x1F300, 0x300)).Concat(Enumerable.Range(0x20000, 0x100));
        // A null glyph id and glyph 0, the missing glyph, both count as absent.
        var differ = probes.Where(c => characters.Has(c) != (rasteriser.GetGlyphId(c) is > 0)).Take(10).ToList();
        Assert.True(differ.Count == 0, family + ": differs on U+" + string.Join(", U+", differ.Select(c => c.ToString("X4", System.Globalization.CultureInfo.InvariantCulture))));
        // Two readers that both found nothing would also agree, so one known character must be
        // present.
        Assert.True(characters.Has(surely) && !characters.Has(0x10FFFF), family + ": the plain cases are wrong");
    }

    [Fact]
    public void A_file_that_is_not_a_font_has_no_characters()
    {
        Assert.False(new FontCharacters([]).Has('A'));
        Assert.False(new FontCharacters([0, 1, 0, 0, 0, 9, 1, 2, 3]).Has('A'));
        Assert.False(new FontCharacters(new byte[64]).Has('A'));
    }
}
