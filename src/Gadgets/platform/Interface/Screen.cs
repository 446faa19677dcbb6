namespace Gadgets.Platform;

/// <summary>The window (or headless frame) size in pixels, and the design canvas it shows.</summary>
public static class Screen
{
    public const float DesignWidth = 1920f, DesignHeight = 1080f;

    public static int Width { get; set; } = 1920;
    public static int Height { get; set; } = 1080;

    /// <summary>Pixels per layout unit: the design canvas fits the window's height, or its width when the window is narrower.</summary>
    public static float Scale
    {
        get
        {
            float s = (float)Width / Height, r = DesignWidth / DesignHeight;
            return s < r ? Width / DesignWidth : Height / DesignHeight;
        }
    }

    /// <summary>Size of a screen canvas in layout units: the design height (or width) and whatever the window adds.</summary>
    public static System.Numerics.Vector2 CanvasSize => new(Width / Scale, Height / Scale);
}
