namespace Gadgets.Desktop.Rendering;

/// <summary>What one frame drew: for --stats and for the benchmark's like-for-like comparison.</summary>
internal sealed class DrawCounters
{
    public int Sprites, Strings, Glyphs, PaneTargets;
    /// <summary>The graphics device's draw calls: each batch flushes one per change of texture.</summary>
    public long DrawCalls;
    /// <summary>Pixels covered by sprites (before clipping to the target), a measure of fill work.</summary>
    public double SpritePixels;

    public void Clear() { Sprites = Strings = Glyphs = PaneTargets = 0; SpritePixels = 0; DrawCalls = 0; }

    public override string ToString() => FormattableString.Invariant(
        $"sprites={Sprites} strings={Strings} glyphs={Glyphs} pane-targets={PaneTargets} draw-calls={DrawCalls} sprite-pixels={SpritePixels:F0}");
}
