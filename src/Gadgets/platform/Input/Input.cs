using System.Numerics;

namespace Gadgets.Platform;

/// <summary>
/// Input of the current frame. Hosts feed raw pointer and keyboard events between frames; the engine turns
/// them into touches, control presses and text entry at the start of the next frame.
/// </summary>
public static class Input
{
    readonly record struct RawPointer(int Id, TouchPhase Phase, Vector2 ScreenTopLeft);

    static readonly List<RawPointer> rawPointers = [];
    /// <summary>This frame's raw pointer events, taken from <see cref="rawPointers"/>; kept so a drag's frames allocate nothing.</summary>
    static readonly List<RawPointer> framePointers = [];
    // Sized for a few keys at once from the start: a first key ever pressed makes no table.
    static readonly HashSet<Key> rawDown = new(8), rawUp = new(8);
    static readonly System.Text.StringBuilder rawText = new();
    static readonly HashSet<Key> held = new(8), downThisFrame = new(8);
    static readonly Dictionary<int, Vector2> lastPosition = [];
    static readonly List<Touch> touches = [];
    /// <summary>The pointers heard from this frame; kept between frames so a frame allocates no set.</summary>
    static readonly HashSet<int> pointersSeen = [];

    public static IReadOnlyList<Touch> Touches => touches;
    public static int touchCount => touches.Count;
    public static Touch GetTouch(int index) => touches[index];

    public static bool GetKeyDown(Key key) => downThisFrame.Contains(key);
    public static bool GetKey(Key key) => held.Contains(key);

    /// <summary>Whether the key went down this frame; if so it is used up, and no one else sees it go down.</summary>
    public static bool Take(Key key) => downThisFrame.Remove(key);

    /// <summary>Characters typed this frame, in a buffer kept from frame to frame: a typed letter makes no string.</summary>
    public static ReadOnlySpan<char> TypedText => typed.AsSpan(0, typedLength);
    static char[] typed = new char[16];
    static int typedLength;

    // Host side: positions in window pixels with the origin at the top-left, as windows report them.
    public static void PointerDown(int id, float x, float y) { lock (rawPointers) rawPointers.Add(new(id, TouchPhase.Began, new(x, y))); }
    public static void PointerMove(int id, float x, float y) { lock (rawPointers) rawPointers.Add(new(id, TouchPhase.Moved, new(x, y))); }
    public static void PointerUp(int id, float x, float y) { lock (rawPointers) rawPointers.Add(new(id, TouchPhase.Ended, new(x, y))); }
    public static void KeyDown(Key key) { lock (rawPointers) rawDown.Add(key); }
    public static void KeyUp(Key key) { lock (rawPointers) rawUp.Add(key); }
    public static void TextEntered(char c) { lock (rawPointers) rawText.Append(c); }

    /// <summary>Turns the raw events into this frame's input and dispatches them to controls.</summary>
    internal static void BeginFrame()
    {
        var pointers = framePointers;
        pointers.Clear();
        lock (rawPointers)
        {
            pointers.AddRange(rawPointers);
            rawPointers.Clear();
            downThisFrame.Clear();
            foreach (var k in rawDown) { downThisFrame.Add(k); held.Add(k); }
            foreach (var k in rawUp) held.Remove(k);
            rawDown.Clear(); rawUp.Clear();
            if (typed.Length < rawText.Length) typed = new char[Math.Max(rawText.Length, 2 * typed.Length)];
            rawText.CopyTo(0, typed, 0, rawText.Length);
            typedLength = rawText.Length;
            rawText.Clear();
        }

        touches.Clear();
        pointersSeen.Clear();
        foreach (var p in pointers)
        {
            var bottomLeft = new Vector2(p.ScreenTopLeft.X, Screen.Height - p.ScreenTopLeft.Y);
            var delta = lastPosition.TryGetValue(p.Id, out var last) ? bottomLeft - last : Vector2.Zero;
            if (p.Phase == TouchPhase.Ended) lastPosition.Remove(p.Id); else lastPosition[p.Id] = bottomLeft;
            // A loop, not RemoveAll with a lambda: the lambda would capture the event, a new closure each one.
            for (int i = touches.Count - 1; i >= 0; i--)
                if (touches[i].fingerId == p.Id && touches[i].phase != TouchPhase.Began) touches.RemoveAt(i);
            touches.Add(new Touch(p.Id, p.Phase, bottomLeft, delta));
            pointersSeen.Add(p.Id);
            PointerDispatch.Handle(p.Id, p.Phase, p.ScreenTopLeft);
        }
        foreach (var (id, pos) in lastPosition)
            if (!pointersSeen.Contains(id)) touches.Add(new Touch(id, TouchPhase.Stationary, pos, Vector2.Zero));

        if (TextInput.Focused is { } focused)
        {
            if (!focused.IsAttached || !focused.gameObject.ActiveInHierarchy) TextInput.Unfocus();
            else if (typedLength > 0 || downThisFrame.Contains(Key.Backspace) || downThisFrame.Contains(Key.Enter))
                focused.Receive(TypedText, downThisFrame.Contains(Key.Backspace), downThisFrame.Contains(Key.Enter));
        }
    }

    internal static void Reset()
    {
        lock (rawPointers) { rawPointers.Clear(); rawDown.Clear(); rawUp.Clear(); rawText.Clear(); typedLength = 0; }
        held.Clear(); downThisFrame.Clear(); lastPosition.Clear(); touches.Clear();
        PointerDispatch.Reset();
    }
}
