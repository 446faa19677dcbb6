using System.Numerics;

namespace Gadgets.Platform;

/// <summary>Where interface objects sit inside their canvas: shared by drawing and by pointer hit tests.</summary>
public static class LayoutGeometry
{
    /// <summary>The canvas that holds this object (the nearest one up the tree), or null.</summary>
    public static Canvas? CanvasOf(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p.GetComponent<Canvas>() is { } c) return c;
        return null;
    }

    /// <summary>Object space → canvas space (layout units, origin at the canvas centre, y up).</summary>
    public static Matrix3x2 ToCanvas(SceneObject o)
    {
        var m = Matrix3x2.Identity;
        for (var p = o; p != null && p.GetComponent<Canvas>() == null; p = p.Parent)
            m *= Local(p);
        return m;
    }

    public static Matrix3x2 Local(SceneObject o)
    {
        var offset = o.Rect?.AnchorOffset ?? Vector2.Zero;
        var pos = new Vector2(o.LocalPosition.X, o.LocalPosition.Y) + offset;
        // Most objects are neither turned nor scaled; the drawing walks every object every frame, so those skip the
        // angle and the products.
        var scale = o.LocalScale;
        bool turned = o.LocalRotation != Quaternion.Identity;
        if (!turned && scale.X == 1 && scale.Y == 1) return Matrix3x2.CreateTranslation(pos);
        var m = Matrix3x2.CreateScale(scale.X, scale.Y);
        if (turned) m *= Matrix3x2.CreateRotation(o.LocalRotationZ * MathF.PI / 180f);
        m.Translation += pos;
        return m;
    }

    /// <summary>The rotation of an object in the world: the product of its own and its ancestors'.</summary>
    public static Quaternion WorldRotation(SceneObject o)
    {
        var q = Quaternion.Identity;
        for (var p = o; p != null; p = p.Parent) q = p.LocalRotation * q;
        return q;
    }

    /// <summary>A world canvas faces the camera (which looks down -z) when its front normal points to +z.</summary>
    public static bool FacesCamera(Canvas canvas) =>
        canvas.mode == CanvasMode.Screen || Vector3.Transform(Vector3.UnitZ, WorldRotation(canvas.gameObject)).Z > 0.5f;

    /// <summary>Window pixel (origin top-left) → canvas point, for a canvas that faces the viewer.</summary>
    public static Vector2 ScreenToCanvas(Vector2 pixel)
    {
        float s = Screen.Scale;
        return new Vector2((pixel.X - Screen.Width / 2f) / s, (Screen.Height / 2f - pixel.Y) / s);
    }

    public static Vector2 CanvasToScreen(Vector2 canvas)
    {
        float s = Screen.Scale;
        return new Vector2(canvas.X * s + Screen.Width / 2f, Screen.Height / 2f - canvas.Y * s);
    }

    /// <summary>The centre of an object in window pixels (where a finger would press it).</summary>
    public static Vector2 ScreenCentre(SceneObject o) => CanvasToScreen(Vector2.Transform(Vector2.Zero, ToCanvas(o)));

    /// <summary>Is a canvas point inside the object's rectangle?</summary>
    public static bool Contains(SceneObject o, Vector2 canvasPoint, out Vector2 local)
    {
        local = default;
        var size = o.Rect?.size ?? Vector2.Zero;
        if (!Matrix3x2.Invert(ToCanvas(o), out var inverse)) return false;
        local = Vector2.Transform(canvasPoint, inverse);
        return MathF.Abs(local.X) <= size.X / 2 && MathF.Abs(local.Y) <= size.Y / 2;
    }

    /// <summary>Canvases in drawing order: world ones first, then screen ones, each by sorting order, then scene order.</summary>
    public static List<Canvas> CanvasesInDrawOrder() => CanvasesInDrawOrder([]);

    /// <summary>The same, into a list the caller keeps (the renderer, every frame), which is cleared first.</summary>
    public static List<Canvas> CanvasesInDrawOrder(List<Canvas> all)
    {
        all.Clear();
        var roots = Scene.Roots;
        for (int i = 0; i < roots.Count; i++) CollectOutermostCanvases(roots[i], all);
        // Drawn every frame, and a screen has a handful of canvases: an insertion sort, stable, so scene order
        // stays among equals, and without the allocations of a general sort.
        for (int i = 1; i < all.Count; i++)
        {
            var canvas = all[i];
            int j = i - 1;
            for (; j >= 0 && DrawsAfter(all[j], canvas); j--) all[j + 1] = all[j];
            all[j + 1] = canvas;
        }
        return all;
    }

    static bool DrawsAfter(Canvas a, Canvas b)
    {
        int worldA = a.mode == CanvasMode.World ? 0 : 1, worldB = b.mode == CanvasMode.World ? 0 : 1;
        return worldA != worldB ? worldA > worldB : a.sortingOrder > b.sortingOrder;
    }

    /// <summary>
    /// The active canvases at or under <paramref name="o"/> that no other canvas holds, in scene order. The walk
    /// stops at a canvas: nested canvases draw with their parent canvas, and the rest of its tree holds none of these.
    /// The walk starts at the roots and goes only into active objects, so an object's own flags say whether it is
    /// active in the hierarchy.
    /// </summary>
    static void CollectOutermostCanvases(SceneObject o, List<Canvas> found)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        int before = found.Count;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++) if (components[i] is Canvas canvas) found.Add(canvas);
        if (found.Count > before) return;
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) CollectOutermostCanvases(children[i], found);
    }

    /// <summary>The graphics of a canvas in drawing order (parents before children, children in order).</summary>
    public static List<Graphic> GraphicsInDrawOrder(Canvas canvas) => GraphicsInDrawOrder(canvas, []);

    /// <summary>The same, into a list the caller keeps, cleared first (a hit test runs every frame a control has the keyboard).</summary>
    public static List<Graphic> GraphicsInDrawOrder(Canvas canvas, List<Graphic> into)
    {
        into.Clear();
        canvas.gameObject.AddComponentsInChildren(into);
        into.RemoveAll(g => !g.enabled);
        return into;
    }
}
