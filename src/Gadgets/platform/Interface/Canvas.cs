namespace Gadgets.Platform;

public enum CanvasMode
{
    /// <summary>Drawn flat over everything, fitted to the window.</summary>
    Screen,
    /// <summary>A quad in the 3D world, drawn through its camera; it turns with its object.</summary>
    World,
}

/// <summary>The root of a tree of interface objects, 1920 x 1080 layout units by default.</summary>
public sealed class Canvas : Component
{
    public CanvasMode mode = CanvasMode.Screen;
    public Camera? worldCamera;
    /// <summary>Higher orders draw later (on top) and catch the pointer first.</summary>
    public int sortingOrder;
}
