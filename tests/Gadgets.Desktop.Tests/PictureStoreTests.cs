/*
 * Checks that a picture saved under its SVG text is read back with the same pixels, that damaged
 * files load as null, and that drawing uses a saved picture in place of the SVG. Both tests set
 * the process-wide DataFolder.Path to a temporary folder before they touch the store, so the class
 * joins the collection whose tests run one at a time.
 */
using Gadgets.Desktop.Rendering;
using Gadgets.Platform;
using SkiaSharp;

namespace Gadgets.Desktop.Tests;

[Collection(DataFolderTests.Name)]
public class PictureStoreTests
{
    const string Svg = "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 16 16\"><rect width=\"8\" height=\"16\" fill=\"#FF3D8B\"/></svg>";

    /// <summary>
    /// Draws by hand what Svg describes, the left 8 of 16 columns in one colour, so no SVG reader
    /// takes part.
    /// </summary>
    static SKPicture Recorded()
    {
        using var recorder = new SKPictureRecorder();
        var canvas = recorder.BeginRecording(new SKRect(0, 0, 16, 16));
        using var paint = new SKPaint { Color = new SKColor(0xFF, 0x3D, 0x8B) };
        canvas.DrawRect(0, 0, 8, 16, paint);
        return recorder.EndRecording();
    }

    static uint[] Pixels(SKPicture picture)
    {
        using var bitmap = new SKBitmap(16, 16);
        using (var canvas = new SKCanvas(bitmap)) canvas.DrawPicture(picture);
        return bitmap.Pixels.Select(p => (uint)p).ToArray();
    }

    [Fact]
    public void A_kept_picture_comes_back_the_same_and_a_damaged_file_is_read_as_missing()
    {
        using var folder = new TempFolder();
        DataFolder.Path = folder.Path;
        using var original = Recorded();

        // Null from the new folder shows that the later load returns what Save wrote.
        Assert.Null(PictureStore.Load(Svg));
        PictureStore.Save(Svg, original);
        using (var loaded = PictureStore.Load(Svg))
        {
            Assert.NotNull(loaded);
            Assert.Equal(Pixels(original), Pixels(loaded!));
        }

        string file = PictureStore.FileFor(Svg);
        byte[] good = File.ReadAllBytes(file);
        var damaged = (byte[])good.Clone();
        // The changed byte leaves the length as it was, so only a check of the content can notice
        // it.
        damaged[^5] ^= 0x5A;
        foreach (byte[] bytes in new[] { damaged, good[..(good.Length / 2)], good[..10], Array.Empty<byte>() })
        {
            File.WriteAllBytes(file, bytes);
            Assert.Null(PictureStore.Load(Svg)); // never handed to Skia's reader
        }
    }

    [Fact]
    public void Pictures_drawn_apart_from_the_window_come_from_the_kept_pictures_so_a_later_start_needs_no_svg_reader()
    {
        using var folder = new TempFolder();
        DataFolder.Path = folder.Path;
        // A kept picture stands for the app's picture: a plain half-square, unlike the real drawing. Only this
        // test reads this picture in this process (the window's reads are kept for the run).
        const string picture = "account/dice";
        string svg = Assets.ReadPicture(picture)!;
        using var kept = Recorded();
        PictureStore.Save(svg, kept);

        // The picture is already saved here, so whatever reads the store from now on finds it.
        PictureCache.StartWarming();
        using var bitmap = new SKBitmap(16, 16);
        using (var canvas = new SKCanvas(bitmap))
            Assert.True(PictureRenderer.Draw(canvas, picture, new SKRect(0, 0, 16, 16), Color.White));

        // Drawing with white must leave the recorded colours as they are.
        Assert.Equal(Pixels(kept), bitmap.Pixels.Select(p => (uint)p).ToArray());
    }
}
