using System.Numerics;
using Gadgets.Platform;

namespace Gadgets.Desktop.Rendering;

/// <summary>A graphic to draw and its object → pixels transform.</summary>
internal readonly record struct PlacedGraphic(Graphic Graphic, PixelTransform Transform);

/// <summary>Draws the graphics of one canvas, in the engine's drawing order, through a canvas → pixels mapping.</summary>
internal sealed class CanvasPainter(QuadPainter quads, ImagePainter images, TextPainter texts)
{
    /// <summary>The graphics of the canvas being painted; kept between frames so a frame allocates no list.</summary>
    readonly FrameList<PlacedGraphic> placed = new();

    public void Paint(Canvas canvas, Matrix3x2 canvasToPixels, Microsoft.Xna.Framework.Rectangle? clip = null)
    {
        quads.Begin(clip);
        placed.Clear();
        Place(canvas, canvasToPixels, placed, includeInactive: false);
        for (int i = 0; i < placed.Count; i++)
        {
            ref readonly var item = ref placed[i];
            switch (item.Graphic)
            {
                case Image image: images.Draw(quads, image, image.color, item.Transform); break;
                case Text text: texts.Draw(quads, text, item.Transform); break;
            }
        }
        quads.End();
    }

    /// <summary>
    /// The canvas's graphics that show, in drawing order (parents before children, children in order), each with
    /// its object → pixels transform. One walk down the tree, each transform made from its parent's: the same
    /// order and transforms as <see cref="LayoutGeometry.GraphicsInDrawOrder"/> and <see cref="LayoutGeometry.ToCanvas"/>
    /// give, without walking up from every graphic. A canvas nested inside starts its own space, as there.
    /// </summary>
    public static void Place(Canvas canvas, Matrix3x2 canvasToPixels, FrameList<PlacedGraphic> into, bool includeInactive)
    {
        if (!includeInactive && !canvas.gameObject.ActiveInHierarchy) return;
        Walk(canvas.gameObject, Matrix3x2.Identity, canvasToPixels, into, includeInactive);
    }

    /// <remarks>
    /// Every node of every canvas, every frame: the counts of its lists are read once, and graphics and canvases are
    /// told by their (sealed) types, which costs a compare where a test for the abstract <see cref="Graphic"/> or the
    /// generic <see cref="SceneObject.GetComponent{T}"/> went through the runtime's cast helpers. The painter draws
    /// images and texts only, so only those are placed.
    /// </remarks>
    static void Walk(SceneObject node, in Matrix3x2 toCanvas, in Matrix3x2 canvasToPixels, FrameList<PlacedGraphic> into, bool includeInactive)
    {
        var components = node.Components;
        // Made for the first graphic that shows, shared by the node's others.
        PixelTransform t = default;
        bool made = false;
        for (int i = 0, count = components.Count; i < count; i++)
        {
            var component = components[i];
            Graphic? graphic = component as Image;
            graphic ??= component as Text;
            if (graphic is not { enabled: true } || !(graphic.color.a > 0)) continue;
            if (!made) (t, made) = (new PixelTransform(toCanvas * canvasToPixels), true);
            into.Add(new PlacedGraphic(graphic, t));
        }
        var children = node.Children;
        for (int i = 0, count = children.Count; i < count; i++)
        {
            var child = children[i];
            if (child.IsDestroyed || (!includeInactive && !child.ActiveSelf)) continue;
            var childToCanvas = StartsCanvas(child) ? Matrix3x2.Identity : LayoutGeometry.Local(child) * toCanvas;
            Walk(child, childToCanvas, canvasToPixels, into, includeInactive);
        }
    }

    /// <summary>A canvas nested inside another starts a space of its own.</summary>
    static bool StartsCanvas(SceneObject node)
    {
        var components = node.Components;
        for (int i = 0, count = components.Count; i < count; i++)
            if (components[i] is Canvas) return true;
        return false;
    }
}
