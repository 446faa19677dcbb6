namespace Gadgets.Platform;

/// <summary>Something drawn in a canvas with a colour; it can catch the pointer.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;
    /// <summary>When true the graphic catches pointer presses (and hides what lies below it).</summary>
    public bool raycastTarget = true;
    public bool enabled = true;

    /// <summary>
    /// What the host that draws the graphic keeps for it from frame to frame (a text's laid-out lines): found
    /// through the graphic itself, with no lookup. The engine never reads it.
    /// </summary>
    public object? DrawState { get; set; }

    public float Alpha
    {
        get => color.a;
        set => color = color.WithAlpha(value);
    }
}
