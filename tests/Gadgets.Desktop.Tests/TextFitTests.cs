using Gadgets.Desktop.Rendering;
using Gadgets.Platform;

namespace Gadgets.Desktop.Tests;

/// <summary>A one-line text with a smallest size ("Email sent to: …"): smaller when long, then cut with an ellipsis.</summary>
public sealed class TextFitTests
{
    static readonly FontLibrary Fonts = new();

    static List<TextPiece> Lay(string value, float width = 1400)
    {
        var text = new Text { text = value, fontSize = 40, wrap = false, minFontSize = 28, richText = false };
        return LaidOut.Pieces(text, Fonts, 1f, width, 70);
    }

    static float Right(List<TextPiece> pieces) => pieces.Max(p => p.Left + p.Font.MeasureString(p.AsString).X * p.DrawScale);

    [Theory]
    [InlineData("Email sent to: mum@example.org", false, false)]
    [InlineData("Email sent to: a.rather.long.guardian.address.for.the.family@example-school.co.uk", true, false)]
    [InlineData("Email sent to: an.address.so.very.long.that.no.size.of.text.could.ever.fit.it.on.one.line.of.the.card@a-very-long-domain-name.example.org", true, true)]
    public void The_line_stays_one_line_inside_its_width_smaller_first_and_cut_only_past_the_smallest_size(string value, bool smaller, bool cut)
    {
        var pieces = Lay(value);
        Assert.NotEmpty(pieces);
        Assert.Single(pieces.Select(p => p.Top).Distinct());
        Assert.True(Right(pieces) <= 1400 / 2f + 1, "the line runs past its rectangle: " + Right(pieces));
        Assert.Equal(cut, pieces[^1].AsString == "\u2026");
        var full = LaidOut.Pieces(new Text { text = "M", fontSize = 40, richText = false }, Fonts, 1f, 1400, 70)[0];
        float fullHeight = full.Font.LineHeight * full.DrawScale, drawnHeight = pieces[0].Font.LineHeight * pieces[0].DrawScale;
        Assert.Equal(smaller, drawnHeight < fullHeight - 0.5f);
        Assert.True(drawnHeight >= fullHeight * 28 / 40 - 1, "smaller than the smallest size");
        if (!cut) Assert.Equal(value.Replace(" ", "", StringComparison.Ordinal), string.Concat(pieces.Select(p => p.AsString)));
    }
    /// <summary>
    /// A bold title a little too wide for its line: drawn at a whole pixel size it comes out wider than it measured
    /// at its own size, and must still fit whole, smaller, rather than lose its last letters to an ellipsis.
    /// </summary>
    [Fact]
    public void A_title_just_too_wide_is_drawn_whole_and_smaller_not_cut()
    {
        var text = new Text { text = "Completed: The Chief's Secret Name", fontSize = 64, bold = true, wrap = false, minFontSize = 36, richText = false };
        var pieces = LaidOut.Pieces(text, Fonts, 1f, 1080, 100);
        Assert.Single(pieces.Select(p => p.Top).Distinct());
        Assert.True(Right(pieces) <= 1080 / 2f + 1, "the line runs past its rectangle: " + Right(pieces));
        Assert.Equal("Completed:TheChief'sSecretName", string.Concat(pieces.Select(p => p.AsString)));
    }
}
