/*
 * Routes each pointer event that Input.BeginFrame hands to Handle to a single control. A Began
 * event is hit-tested, and the control that accepts it is stored under the pointer's id. Moved and
 * Ended events go to that stored control wherever the finger is by then, so a drag can leave the
 * control's rectangle; Ended tests again only to tell it whether the finger is still over it.
 */
using System.Numerics;

namespace Gadgets.Platform;

/// <summary>Finds what a finger presses (the topmost graphic that catches the pointer) and tells its control.</summary>
public static class PointerDispatch
{
    /// <summary>
    /// Holds an entry from a pointer's Began to its Ended; null records a press that no control
    /// accepted.
    /// </summary>
    static readonly Dictionary<int, IPointerTarget?> pressed = [];
    /// <summary>
    /// Kept between hit tests so a test allocates nothing: the keyboard's focus asks every frame whether its control
    /// is still pressable. Hit tests run on the engine's thread, one at a time.
    /// </summary>
    static readonly List<Canvas> canvasesHit = [];
    static readonly List<Graphic> graphicsHit = [];

    /// <summary>The control under a window pixel, and the object whose graphic caught the pointer.</summary>
    public static (IPointerTarget? target, SceneObject? hit, Vector2 local) HitTest(Vector2 pixelTopLeft)
    {
        var point = LayoutGeometry.ScreenToCanvas(pixelTopLeft);
        var canvases = LayoutGeometry.CanvasesInDrawOrder(canvasesHit);
        // Both loops run backwards because the lists are in draw order, so the last drawn is on
        // top.
        for (int c = canvases.Count - 1; c >= 0; c--)
        {
            if (!LayoutGeometry.FacesCamera(canvases[c])) continue;
            var graphics = LayoutGeometry.GraphicsInDrawOrder(canvases[c], graphicsHit);
            for (int g = graphics.Count - 1; g >= 0; g--)
            {
                var graphic = graphics[g];
                if (!graphic.raycastTarget) continue;
                if (!LayoutGeometry.Contains(graphic.gameObject, point, out var local)) continue;
                for (var o = graphic.gameObject; o != null; o = o.Parent)
                {
                    if (o.GetComponent<IPointerTarget>() is { } target)
                        return (target, graphic.gameObject, LocalOf(target, point));
                    // The search for a control climbs from the graphic through its parents, but
                    // not past the nearest canvas.
                    if (o.GetComponent<Canvas>() != null) break;
                }
                // A graphic with no control still ends the search, so it shields the controls
                // drawn beneath it.
                return (null, graphic.gameObject, local);
            }
        }
        return (null, null, Vector2.Zero);
    }

    internal static void Handle(int id, TouchPhase phase, Vector2 pixel)
    {
        var canvasPoint = LayoutGeometry.ScreenToCanvas(pixel);
        switch (phase)
        {
            case TouchPhase.Began:
                {
                    var (target, _, local) = HitTest(pixel);
                    // Typing ends before the newly pressed control hears of the press.
                    if (TextInput.Focused is { } focused && !ReferenceEquals(target, focused)) TextInput.Unfocus();
                    if (target is { AcceptsPointer: true } && Alive(target))
                    {
                        pressed[id] = target;
                        target.PointerDown(new PointerEvent(id, pixel, canvasPoint, local));
                    }
                    else pressed[id] = null;
                    break;
                }
            case TouchPhase.Moved:
                if (pressed.TryGetValue(id, out var dragged) && dragged != null && Alive(dragged))
                    dragged.PointerDrag(new PointerEvent(id, pixel, canvasPoint, LocalOf(dragged, canvasPoint)));
                break;
            case TouchPhase.Ended:
                // The entry goes even when the control has died. Pressing button A and releasing
                // over B gives A over = false, so A raises onRelease but not onClick.
                if (pressed.Remove(id, out var released) && released != null && Alive(released))
                {
                    var (now, _, _) = HitTest(pixel);
                    released.PointerUp(new PointerEvent(id, pixel, canvasPoint, LocalOf(released, canvasPoint)), ReferenceEquals(now, released));
                }
                break;
        }
    }

    /// <summary>
    /// A component detached or hidden in mid-press gets no further events.
    /// </summary>
    static bool Alive(IPointerTarget t) => t is not Component c || (c.IsAttached && c.gameObject.ActiveInHierarchy);

    static Vector2 LocalOf(IPointerTarget t, Vector2 canvasPoint)
    {
        if (t is not Component c) return Vector2.Zero;
        LayoutGeometry.Contains(c.gameObject, canvasPoint, out var local);
        return local;
    }

    internal static void Reset() => pressed.Clear();
}
