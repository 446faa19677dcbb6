using System.Numerics;
using Gadgets.Desktop.Rendering;
using XRect = Microsoft.Xna.Framework.Rectangle;

namespace Gadgets.Desktop.Tests;

/// <summary>Where a cut quad lands: the sprite SpriteBatch is given covers the shown part, not the whole target.</summary>
public sealed class QuadPlacementTests
{
    // Two pixels a unit, y down on screen: local (0, 0) at pixel (400, 300).
    static readonly PixelTransform Screen = new(new Matrix3x2(2, 0, 0, -2, 400, 300));

    [Theory]
    // A plain colour (the one-pixel white texture) cut by a fill: exactly the filled part.
    [InlineData(1, 1, true, 0.13f, 0.01f)]
    [InlineData(1, 1, true, 0.5f, 0.01f)]
    [InlineData(1, 1, true, 1f, 0.01f)]
    // A picture drawn at its own pixel size, cut alike: its source is cut on whole pixels, so at most a pixel over.
    [InlineData(400, 40, false, 0.13f, 1.01f)]
    public void A_fill_cut_quad_covers_only_the_filled_part(int sourceWidth, int sourceHeight, bool onePixel, float fill, float tolerance)
    {
        // 200 x 20 units from pixel 200 to 600; the fill grows from the left.
        var target = LocalRect.Centred(200, 20);
        var clip = target with { Right = target.Left + target.Width * fill };

        var place = QuadPainter.Place(new XRect(0, 0, sourceWidth, sourceHeight), onePixel, target, clip, Screen)!.Value;

        float left = place.Centre.X - place.Origin.X * place.Scale.X;
        float right = place.Centre.X + (place.Source.Width - place.Origin.X) * place.Scale.X;
        Assert.InRange(left, 200 - tolerance, 200 + tolerance);
        Assert.InRange(right, 200 + 400 * fill - tolerance, 200 + 400 * fill + tolerance);
        Assert.Equal(400 * fill * 40, place.ShownPixels, 1);
    }

    [Fact]
    public void A_quad_clipped_away_places_nothing() =>
        Assert.Null(QuadPainter.Place(new XRect(0, 0, 1, 1), true, LocalRect.Centred(200, 20), new LocalRect(150, -10, 250, 10), Screen));
}
