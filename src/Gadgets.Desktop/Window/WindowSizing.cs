using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Graphics;

namespace Gadgets.Desktop.Window;

/// <summary>The size the window opens at: 1920 x 1080, or the largest 16:9 size the screen's usable area holds.</summary>
internal static class WindowSizing
{
    public const int DesignWidth = 1920, DesignHeight = 1080;
    /// <summary>Room kept for the title bar when the window has to shrink to fit.</summary>
    const int TitleBarAllowance = 48;

    public static (int width, int height) Opening(int requestedWidth, int requestedHeight)
    {
        if (requestedWidth > 0 && requestedHeight > 0) return (requestedWidth, requestedHeight);
        var (w, h) = UsableArea();
        return Largest16By9(w, h);
    }

    public static (int width, int height) Largest16By9(int availableWidth, int availableHeight)
    {
        if (availableWidth >= DesignWidth && availableHeight >= DesignHeight) return (DesignWidth, DesignHeight);
        int h = Math.Max(90, availableHeight - TitleBarAllowance);
        int w = Math.Min(availableWidth, h * 16 / 9);
        return (w / 16 * 16, w / 16 * 9);
    }

    /// <summary>The display's area without task bars (SDL's usable bounds), or the whole display mode.</summary>
    static (int, int) UsableArea()
    {
        try
        {
            if (SDL_GetDisplayUsableBounds(0, out var r) == 0 && r.w > 0 && r.h > 0) return (r.w, r.h);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        return (mode.Width, mode.Height);
    }

    [StructLayout(LayoutKind.Sequential)]
    struct SdlRect { public int x, y, w, h; }

    [DllImport("SDL2", EntryPoint = "SDL_GetDisplayUsableBounds")]
    static extern int SDL_GetDisplayUsableBounds(int displayIndex, out SdlRect rect);
}
