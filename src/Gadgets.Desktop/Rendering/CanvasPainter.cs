using System.Numerics;
using Gadgets.Platform;

namespace Gadgets.Desktop.Rendering;

/// <summary>Draws the graphics of one canvas, in the engine's drawing order, through a canvas → pixels mapping.</summary>
internal sealed class CanvasPainter(QuadPainter quads, ImagePainter images, TextPainter texts)
{
    public void Paint(Canvas canvas, Matrix3x2 canvasToPixels, Microsoft.Xna.Framework.Rectangle? clip = null)
    {
        quads.Begin(clip);
        foreach (var (graphic, t) in Placed(canvas, canvasToPixels))
        {
            switch (graphic)
            {
                case Image image: images.Draw(quads, image, image.color, t); break;
                case Text text: texts.Draw(quads, text, t); break;
            }
        }
        quads.End();
    }

    /// <summary>The canvas's graphics that show, in drawing order, each with its object → pixels transform.</summary>
    public static IEnumerable<(Graphic Graphic, PixelTransform Transform)> Placed(Canvas canvas, Matrix3x2 canvasToPixels)
    {
        foreach (var graphic in LayoutGeometry.GraphicsInDrawOrder(canvas))
            if (graphic.color.a > 0)
                yield return (graphic, new PixelTransform(LayoutGeometry.ToCanvas(graphic.gameObject) * canvasToPixels));
    }
}
