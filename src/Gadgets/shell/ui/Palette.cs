namespace Gadgets.Shell;

using Gadgets.Platform;

/// <summary>The kit's colours (sRGB).</summary>
public static class Palette
{
    public static readonly Color Night = Color.FromHex("#0E1630");
    public static readonly Color Panel = Color.FromHex("#1B2750");
    public static readonly Color PanelEdge = Color.FromHex("#2F4A8A");
    public static readonly Color Cyan = Color.FromHex("#22E4FF");
    public static readonly Color Lime = Color.FromHex("#9BFF3C");
    public static readonly Color Tangerine = Color.FromHex("#FF8A1F");
    public static readonly Color HotPink = Color.FromHex("#FF3D8B");
    public static readonly Color Sunshine = Color.FromHex("#FFD23F");
    public static readonly Color Text = Color.FromHex("#F4F7FF");
    public static readonly Color MutedText = Color.FromHex("#A9B6DA");
    /// <summary>
    /// The labels of a sleeping control, on its dimmed base: a light ink a little dimmer than awake text, so the child
    /// still reads what the control will do once it wakes (at least 3:1 on every dimmed base of the kit).
    /// </summary>
    public static readonly Color AsleepText = Text.WithAlpha(0.8f);
}
