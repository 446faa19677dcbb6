namespace Gadgets.Platform;

/// <summary>A horizontal slider between minValue and maxValue; dragging along its rectangle sets the value.</summary>
public sealed class Slider : Component, IPointerTarget
{
    float current;
    SceneObject? knob;

    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    public bool interactable = true;
    /// <summary>The knob object; it sits where the value is along the track.</summary>
    public SceneObject? handle
    {
        get => knob;
        set { knob = value; PlaceHandle(); }
    }
    public event Action<float>? onValueChanged;

    public float value
    {
        get => current;
        set
        {
            // Ordering the bounds first lets minValue exceed maxValue; Math.Clamp throws on
            // reversed bounds.
            float v = Math.Clamp(value, Math.Min(minValue, maxValue), Math.Max(minValue, maxValue));
            if (wholeNumbers) v = MathF.Round(v);
            // An unchanged value raises no event, so a handler that writes the same value back
            // does not recurse.
            if (v == current) return;
            current = v;
            PlaceHandle();
            onValueChanged?.Invoke(v);
        }
    }

    /// <summary>
    /// Equal ends give 0 instead of dividing by zero.
    /// </summary>
    public float NormalizedValue => maxValue == minValue ? 0 : (current - minValue) / (maxValue - minValue);

    /// <summary>Puts the knob where the value sits along the track (again when the track takes another width).</summary>
    internal void PlaceHandle()
    {
        if (knob is not { IsDestroyed: false } || !IsAttached || gameObject.Rect is not { } track) return;
        knob.LocalPosition = knob.LocalPosition with { X = (NormalizedValue - 0.5f) * track.size.X };
    }

    public bool AcceptsPointer => interactable;

    public void PointerDown(PointerEvent e) => SetFromPointer(e);
    public void PointerDrag(PointerEvent e) => SetFromPointer(e);
    public void PointerUp(PointerEvent e, bool over) { }

    void SetFromPointer(PointerEvent e)
    {
        float width = gameObject.Rect?.size.X ?? 0;
        if (width <= 0) return;
        // Local.X counts from the track's centre: at width 200, X = 50 gives 0.75, which is 7.5 on
        // a 0 to 10 range.
        float t = Math.Clamp(e.Local.X / width + 0.5f, 0f, 1f);
        value = minValue + t * (maxValue - minValue);
    }
}
