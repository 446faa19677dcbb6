namespace Gadgets.Platform;

/// <summary>
/// Follows the window's shape: when it turns between wide and portrait, every <see cref="PortraitPlacement"/> in
/// the scene moves its object to the other arrangement and <see cref="Turned"/> tells whoever places things in
/// code (the camera, widgets that lay out at run time). Checked once a frame; a frame that does not turn costs a
/// comparison.
/// </summary>
public static class Arrangement
{
    static bool? applied;

    /// <summary>Raised after the placements have moved, with the arrangement now shown (true: portrait).</summary>
    public static event Action<bool>? Turned;

    internal static void Follow()
    {
        bool portrait = Screen.Portrait;
        if (applied == portrait) return;
        bool first = applied == null;
        applied = portrait;
        // Placements take the window's arrangement when they are made; only one made before the window took its
        // shape (the first screen is built for the size asked for) can be in the other.
        foreach (var placement in Scene.FindAll<PortraitPlacement>(includeInactive: true))
            if (placement.ShowsPortrait != portrait) placement.Apply(portrait);
        if (!first) Turned?.Invoke(portrait);
    }

    internal static void Reset()
    {
        applied = null;
        Turned = null;
    }
}
