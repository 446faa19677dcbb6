namespace Gadgets.Platform;

/// <summary>A perspective camera looking down -z at the world canvases.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    /// <summary>Width over height of what it draws into: the window.</summary>
    public float aspect => Screen.Height == 0 ? 1f : (float)Screen.Width / Screen.Height;
}
