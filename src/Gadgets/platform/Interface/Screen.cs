namespace Gadgets.Platform;

/// <summary>
/// The window (or headless frame) size in pixels, and the design canvas it shows: 1920 x 1080 units on a window at
/// least as wide as it is tall, 1080 x 1920 units (portrait) on a window taller than it is wide.
/// </summary>
public static class Screen
{
    /// <summary>The design canvas of a wide window; a portrait window's canvas is the same turned on its side.</summary>
    public const float LandscapeWidth = 1920f, LandscapeHeight = 1080f;

    public static int Width { get; set; } = 1920;
    public static int Height { get; set; } = 1080;

    /// <summary>
    /// A window taller than it is wide shows the portrait design. That is where the portrait canvas starts to draw
    /// larger: at a window of ratio r (width over height) between 9:16 and 16:9 the wide design fits its width
    /// (Width / 1920 pixels a unit) and the portrait one its height (Height / 1920), so portrait wins exactly when
    /// Height &gt; Width. A square window keeps the wide design.
    /// </summary>
    public static bool Portrait => Height > Width;

    public static float DesignWidth => Portrait ? LandscapeHeight : LandscapeWidth;
    public static float DesignHeight => Portrait ? LandscapeWidth : LandscapeHeight;

    /// <summary>Pixels per layout unit: the design canvas fits the window's height, or its width when the window is narrower.</summary>
    public static float Scale => MathF.Min(Width / DesignWidth, Height / DesignHeight);

    /// <summary>Size of a screen canvas in layout units: the design height (or width) and whatever the window adds.</summary>
    public static System.Numerics.Vector2 CanvasSize => new(Width / Scale, Height / Scale);
}
