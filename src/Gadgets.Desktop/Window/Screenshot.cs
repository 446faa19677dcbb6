using Gadgets.Platform;
using Microsoft.Xna.Framework.Graphics;
using SkiaSharp;

namespace Gadgets.Desktop.Window;

/// <summary>Writes what the back buffer holds (call after drawing, before the frame is shown) as a PNG.</summary>
internal static class Screenshot
{
    public static void Save(GraphicsDevice device, string path)
    {
        int w = device.PresentationParameters.BackBufferWidth, h = device.PresentationParameters.BackBufferHeight;
        var pixels = new byte[w * h * 4];
        device.GetBackBufferData(pixels);
        // The window is opaque whatever alpha the drawing left behind.
        for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Opaque));
        System.Runtime.InteropServices.Marshal.Copy(pixels, 0, bitmap.GetPixels(), pixels.Length);
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        using (var file = File.Create(full)) data.SaveTo(file);
        Log.Info("Script--Screenshot: wrote " + w + "x" + h + " to '" + path + "'");
    }
}
