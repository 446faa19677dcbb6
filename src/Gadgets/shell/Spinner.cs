using Gadgets.Platform;

namespace Gadgets.Shell;

/// <summary>Turns its object steadily about the view axis (the loading picture).</summary>
public sealed class Spinner : Behaviour
{
    /// <summary>Degrees per second; negative turns clockwise.</summary>
    public float degreesPerSecond = -180f;

    protected internal override void Update() =>
        gameObject.LocalRotationZ = (gameObject.LocalRotationZ + degreesPerSecond * Time.DeltaTime) % 360f;
}
