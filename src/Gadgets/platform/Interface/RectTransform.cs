using System.Numerics;

namespace Gadgets.Platform;

/// <summary>
/// The layout rectangle of an interface object: a size in layout units and an anchor on the parent's rectangle
/// ((-0.5, -0.5) is the parent's bottom-left corner, (0, 0) its centre, (0.5, 0.5) its top-right corner).
/// The object's local position is measured from that anchor point to the rectangle's centre.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 size;
    public Vector2 anchor;

    public void SetSize(float width, float height) => size = new Vector2(width, height);

    /// <summary>Offset of the anchor point from the parent's centre.</summary>
    public Vector2 AnchorOffset => gameObject.Parent?.Rect is { } parent ? anchor * parent.size : Vector2.Zero;
}
