namespace Gadgets.Platform;

/// <summary>Something drawn in a canvas with a colour; it can catch the pointer.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;
    /// <summary>When true the graphic catches pointer presses (and hides what lies below it).</summary>
    public bool raycastTarget = true;
    public bool enabled = true;

    public float Alpha
    {
        get => color.a;
        set => color = color.WithAlpha(value);
    }
}
