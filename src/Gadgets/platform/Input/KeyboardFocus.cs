using System.Numerics;

namespace Gadgets.Platform;

/// <summary>
/// The keyboard's way through every screen, with a ring that shows where it is. Tab and Shift+Tab walk the controls
/// a finger could press now (shown, interactable, not covered) in reading order; the arrow keys move to the nearest
/// such control that way (across a grid of tiles or keys); Enter or Space presses the focused button. A form's first
/// Tab goes to its first text input. On a focused
/// slider Left and Right move it a step. A focused text input takes the typing itself. The ring shows only after a
/// key has moved it: a press of the pointer puts it away. Keys it uses are taken from the frame, so a screen's own
/// key handling (Space typing a space, Enter confirming) does not also act on them.
/// </summary>
public static class KeyboardFocus
{
    /// <summary>The ring's colour: white, which shows on every background of the app and is not the yellow that marks a choice.</summary>
    public static Color ringColor = Color.White;
    const float RingThickness = 8, RingGap = 6;
    /// <summary>Controls whose centres differ by less than this (canvas units) in height read as one row.</summary>
    const float RowTolerance = 40;

    static IPointerTarget? focused;
    static SceneObject? ring;

    /// <summary>The control the keyboard is on, or null when the ring is put away.</summary>
    public static SceneObject? Focused => focused is Component c && !c.gameObject.IsDestroyed ? c.gameObject : null;

    /// <summary>The ring's object while it shows (for tests and screenshots), else null.</summary>
    public static SceneObject? Ring => ring is { IsDestroyed: false } r && r.ActiveInHierarchy ? r : null;

    /// <summary>Runs after the frame's input is read and before the behaviours' updates.</summary>
    internal static void Update()
    {
        if (Input.Touches.Any(t => t.phase == TouchPhase.Began)) focused = null;
        if (Focused is { } current && !Automation.CanPress(current)) focused = null;
        if (focused == null && TextInput.Focused is { } typing && Automation.CanPress(typing.gameObject)) focused = typing;

        bool back = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        if (Input.Take(Key.Tab)) Step(back ? -1 : 1);
        else if (Focused != null && focused is not TextInput)
        {
            if (focused is Slider slider && (Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.Right)))
                Nudge(slider, Input.Take(Key.Left) ? -1 : Input.Take(Key.Right) ? 1 : 0);
            foreach (var (key, way) in Ways)
                if (Input.Take(key)) Move(way);
            if (focused is Button button && (Input.Take(Key.Enter) | Input.Take(Key.Space))) button.Click();
        }
        PlaceRing();
    }

    static readonly (Key key, Vector2 way)[] Ways =
        [(Key.Left, -Vector2.UnitX), (Key.Right, Vector2.UnitX), (Key.Up, Vector2.UnitY), (Key.Down, -Vector2.UnitY)];

    /// <summary>Every control a finger could press now, in reading order (rows top to bottom, each left to right).</summary>
    public static List<SceneObject> Pressable()
    {
        var found = new List<(SceneObject o, Vector2 at)>();
        foreach (var target in Scene.FindAll<IPointerTarget>())
            if (target is Component c && Automation.CanPress(c.gameObject))
                found.Add((c.gameObject, Centre(c.gameObject)));
        return [.. found.OrderBy(f => MathF.Round(-f.at.Y / RowTolerance)).ThenBy(f => f.at.X).Select(f => f.o)];
    }

    /// <summary>Puts the keyboard on a control (a text input also takes the typing); null puts the ring away.</summary>
    public static void FocusOn(SceneObject? o)
    {
        if (TextInput.Focused is { } typing && !ReferenceEquals(typing.gameObject, o)) typing.EndEdit();
        focused = o?.GetComponent<IPointerTarget>();
        if (focused is TextInput input) input.Focus();
        if (focused is Button button && o!.GetComponent<PressOnFocus>() != null) button.Click();
    }

    static void Step(int step)
    {
        var all = Pressable();
        if (all.Count == 0) return;
        int at = Focused is { } current ? all.IndexOf(current) : -1;
        // A form's first Tab lands in its first field.
        int firstInput = all.FindIndex(o => o.GetComponent<TextInput>() != null);
        int next = at >= 0 ? ((at + step) % all.Count + all.Count) % all.Count
            : step > 0 ? Math.Max(firstInput, 0) : all.Count - 1;
        FocusOn(all[next]);
    }

    /// <summary>To the nearest control whose centre lies that way, straight lines counting for more than slanting ones.</summary>
    static void Move(Vector2 way)
    {
        if (Focused is not { } from) return;
        var origin = Centre(from);
        SceneObject? best = null;
        float bestCost = float.MaxValue;
        foreach (var o in Pressable())
        {
            var d = Centre(o) - origin;
            float along = Vector2.Dot(d, way);
            if (along <= 1) continue;
            float across = MathF.Abs(d.X * way.Y - d.Y * way.X);
            float cost = along + 2 * across;
            if (cost < bestCost) (best, bestCost) = (o, cost);
        }
        if (best != null) FocusOn(best);
    }

    static void Nudge(Slider slider, int step)
    {
        if (step == 0) return;
        float by = slider.wholeNumbers || slider.maxValue - slider.minValue >= 10 ? 1 : (slider.maxValue - slider.minValue) / 10;
        slider.value = Math.Clamp(slider.value + step * by, slider.minValue, slider.maxValue);
    }

    static Vector2 Centre(SceneObject o) => Vector2.Transform(Vector2.Zero, LayoutGeometry.ToCanvas(o));

    /// <summary>
    /// The ring: four bars just outside the focused control, on a screen canvas of its own drawn over every other.
    /// A control the keyboard can reach faces the viewer, so its canvas points are the ring canvas's points too.
    /// </summary>
    static void PlaceRing()
    {
        var control = Focused;
        if (control == null || control.Rect is not { } rect)
        {
            ring?.SetActive(false);
            return;
        }
        if (ring is null or { IsDestroyed: true }) ring = MakeRing();
        ring.SetActive(true);

        var m = LayoutGeometry.ToCanvas(control);
        var centre = Vector2.Transform(Vector2.Zero, m);
        var size = new Vector2(rect.size.X * new Vector2(m.M11, m.M12).Length(), rect.size.Y * new Vector2(m.M21, m.M22).Length())
            + new Vector2(2 * (RingGap + RingThickness));
        ring.LocalPosition = new Vector3(centre, 0);
        ring.Rect!.size = size;
        float halfW = size.X / 2 - RingThickness / 2, halfH = size.Y / 2 - RingThickness / 2;
        Bar(0, new(0, halfH), new(size.X, RingThickness));
        Bar(1, new(0, -halfH), new(size.X, RingThickness));
        Bar(2, new(-halfW, 0), new(RingThickness, size.Y));
        Bar(3, new(halfW, 0), new(RingThickness, size.Y));
    }

    static void Bar(int index, Vector2 at, Vector2 size)
    {
        var bar = ring!.Children[index];
        bar.LocalPosition = new Vector3(at, 0);
        bar.Rect!.size = size;
        bar.RequireComponent<Image>().color = ringColor;
    }

    /// <summary>Drawn after every canvas of the app.</summary>
    const int RingSortingOrder = 10_000;

    static SceneObject MakeRing()
    {
        var layer = new SceneObject("FocusRingCanvas");
        layer.AddComponent<RectTransform>().size = Screen.CanvasSize;
        layer.AddComponent<Canvas>().sortingOrder = RingSortingOrder;
        var o = new SceneObject("FocusRing", layer);
        o.AddComponent<RectTransform>();
        foreach (string side in new[] { "Top", "Bottom", "Left", "Right" })
        {
            var bar = new SceneObject(side, o);
            bar.AddComponent<RectTransform>();
            var image = bar.AddComponent<Image>();
            image.raycastTarget = false;
        }
        return o;
    }

    internal static void Reset()
    {
        focused = null;
        ring = null;
    }
}
