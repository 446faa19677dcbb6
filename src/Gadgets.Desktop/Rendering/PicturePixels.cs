using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Graphics;
using SkiaSharp;

namespace Gadgets.Desktop.Rendering;

/// <summary>
/// One picture's pixels (RGBA, rows packed), drawn by Skia on a pool thread and copied to a texture on the drawing
/// thread, in memory of their own that is handed back to the system whole when disposed. From the C heap they would
/// stay in the drawing thread's heap arena after the upload (the heap keeps what it frees, so that each frame's
/// driver memory is not faulted in again), one arena per pool thread: tens of MiB on a screen of many pictures.
/// On Linux the memory is an anonymous mapping; elsewhere it comes from the C heap.
/// </summary>
internal sealed class PicturePixels : IDisposable
{
    public int Width { get; }
    public int Height { get; }
    public int RowBytes => Width * 4;
    public nint Address { get; private set; }
    readonly nuint length;

    PicturePixels(int width, int height)
    {
        Width = width;
        Height = height;
        length = (nuint)((long)width * height * 4);
        Address = Allocate(length);
    }

    /// <summary>This picture drawn at this pixel size, stretched to fill it.</summary>
    public static PicturePixels Draw(SKPicture picture, int width, int height)
    {
        var pixels = new PicturePixels(width, height);
        try
        {
            var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
            using var surface = SKSurface.Create(info, pixels.Address, pixels.RowBytes)
                ?? throw new InvalidOperationException("Skia made no surface of " + width + " x " + height);
            var canvas = surface.Canvas;
            canvas.Clear(SKColors.Transparent);
            var cull = picture.CullRect;
            canvas.Scale(width / cull.Width, height / cull.Height);
            canvas.Translate(-cull.Left, -cull.Top);
            canvas.DrawPicture(picture);
            canvas.Flush();
            return pixels;
        }
        catch
        {
            pixels.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        if (Address == 0) return;
        Free(Address, length);
        Address = 0;
    }

    /// <summary>Rows of pixels on their way to a texture: 256 KiB, a few rows of the widest picture.</summary>
    const int StagingBytes = 256 * 1024;

    /// <summary>A texture of these pixels.</summary>
    public Texture2D Upload(GraphicsDevice device, ref byte[]? staging)
    {
        nint source = Address;
        int rowBytes = RowBytes;
        return Upload(device, Width, Height, (row, into, at) => Marshal.Copy(source + (nint)row * rowBytes, into, at, rowBytes), ref staging);
    }

    /// <summary>Writes one row of RGBA pixels into <paramref name="into"/> from index <paramref name="at"/>.</summary>
    public delegate void RowFiller(int row, byte[] into, int at);

    /// <summary>
    /// A texture of RGBA pixels that <paramref name="fillRow"/> writes row by row (row, array from index 0), copied
    /// over a few rows at a time through <paramref name="staging"/> (made on first use): the device takes only
    /// arrays, and an array of a whole picture would wait in the collector's heap for its next full collection.
    /// </summary>
    public static Texture2D Upload(GraphicsDevice device, int width, int height, RowFiller fillRow, ref byte[]? staging)
    {
        var texture = new Texture2D(device, width, height, false, SurfaceFormat.Color);
        int rowBytes = width * 4;
        if (staging == null || staging.Length < rowBytes) staging = new byte[Math.Max(StagingBytes, rowBytes)];
        int rowsAtOnce = staging.Length / rowBytes;
        for (int top = 0; top < height; top += rowsAtOnce)
        {
            int rows = Math.Min(rowsAtOnce, height - top);
            for (int row = 0; row < rows; row++) fillRow(top + row, staging, row * rowBytes);
            texture.SetData(0, new Microsoft.Xna.Framework.Rectangle(0, top, width, rows), staging, 0, rows * rowBytes);
        }
        return texture;
    }

    static nint Allocate(nuint bytes)
    {
        if (!OperatingSystem.IsLinux()) return Marshal.AllocHGlobal((nint)bytes);
        nint address = mmap(0, bytes, ProtReadWrite, MapPrivateAnonymous, -1, 0);
        return address == -1
            ? throw new InvalidOperationException("no memory for a picture of " + bytes + " bytes (error " + Marshal.GetLastPInvokeError() + ")")
            : address;
    }

    static void Free(nint address, nuint bytes)
    {
        if (!OperatingSystem.IsLinux()) Marshal.FreeHGlobal(address);
        else if (munmap(address, bytes) != 0)
            Gadgets.Platform.Log.Warning("PicturePixels--Free: a picture's memory was not handed back (error " + Marshal.GetLastPInvokeError() + ")");
    }

    const int ProtReadWrite = 0x1 | 0x2, MapPrivateAnonymous = 0x02 | 0x20;

    [DllImport("libc", SetLastError = true)]
    static extern nint mmap(nint address, nuint length, int protection, int flags, int fd, nint offset);

    [DllImport("libc", SetLastError = true)]
    static extern int munmap(nint address, nuint length);
}
