using System.Collections.Concurrent;
using System.Numerics;
using Gadgets.Platform;
using SkiaSharp;

namespace Gadgets.Shell;

/// <summary>
/// Keeps a decoration from showing behind or through a control: its picture is not drawn while any control (a
/// button, slider or input, pressable or not, on a canvas that faces the viewer) lies over a drawn part of it.
/// The drawn parts are the picture's opaque cells on a coarse grid, so a control beside the drawing on its
/// transparent margin leaves it shown.
/// </summary>
public sealed class DecorationClearance : Behaviour
{
    /// <summary>The grid's cell side, in layout units.</summary>
    const float Cell = 20;
    /// <summary>Cells of a picture that are drawn, per picture and grid size.</summary>
    static readonly ConcurrentDictionary<(string picture, int columns, int rows), bool[,]> Masks = new();

    Image? image;
    /// <summary>Kept between frames, as the check runs every frame: a steady frame allocates nothing.</summary>
    static readonly List<IPointerTarget> targets = [];
    /// <summary>
    /// The controls found this frame, shared by the decorations of one canvas (both side drawings), so a frame
    /// walks the scene for them once.
    /// </summary>
    static readonly List<(Vector2 min, Vector2 max)> controls = [];
    static int controlsFrame = -1;
    static Canvas? controlsCanvas;

    protected internal override void Start() => image = GetComponent<Image>();

    protected internal override void Update()
    {
        if (image?.sprite is not { } picture || gameObject.Rect is not { } rect) return;
        image.enabled = !Covered(picture, rect.size);
    }

    bool Covered(string picture, Vector2 size)
    {
        int columns = Math.Max(1, (int)(size.X / Cell)), rows = Math.Max(1, (int)(size.Y / Cell));
        var mask = Masks.GetOrAdd((picture, columns, rows), key => Mask(key.picture, key.columns, key.rows));
        FindControls();
        if (controls.Count == 0) return false;
        var toCanvas = LayoutGeometry.ToCanvas(gameObject);
        for (int row = 0; row < rows; row++)
            for (int column = 0; column < columns; column++)
            {
                if (!mask[column, row]) continue;
                var local = new Vector2(-size.X / 2 + (column + 0.5f) * size.X / columns, size.Y / 2 - (row + 0.5f) * size.Y / rows);
                var at = Vector2.Transform(local, toCanvas);
                foreach (var (min, max) in controls)
                    if (at.X >= min.X && at.X <= max.X && at.Y >= min.Y && at.Y <= max.Y) return true;
            }
        return false;
    }

    /// <summary>The rectangles, in canvas units, of the controls shown now on canvases that face the viewer, into <see cref="controls"/>.</summary>
    void FindControls()
    {
        var own = LayoutGeometry.CanvasOf(gameObject);
        if (controlsFrame == Time.FrameCount && ReferenceEquals(controlsCanvas, own)) return;
        (controlsFrame, controlsCanvas) = (Time.FrameCount, own);
        controls.Clear();
        Scene.FindAll(targets);
        foreach (var target in targets)
        {
            if (target is not Component { gameObject: var o } || o.Rect is not { } rect) continue;
            if (o.GetComponent<Graphic>() is { enabled: false }) continue;
            var canvas = LayoutGeometry.CanvasOf(o);
            if (canvas == null || ReferenceEquals(canvas, own) || !LayoutGeometry.FacesCamera(canvas)) continue;
            var m = LayoutGeometry.ToCanvas(o);
            var centre = Vector2.Transform(Vector2.Zero, m);
            var half = new Vector2(rect.size.X * new Vector2(m.M11, m.M12).Length(), rect.size.Y * new Vector2(m.M21, m.M22).Length()) / 2;
            controls.Add((centre - half, centre + half));
        }
        targets.Clear();
    }

    /// <summary>Which cells of the picture, drawn over the grid, hold visible ink.</summary>
    static bool[,] Mask(string picture, int columns, int rows)
    {
        var mask = new bool[columns, rows];
        using var bitmap = new SKBitmap(new SKImageInfo(columns, rows, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            if (!PictureRenderer.Draw(canvas, picture, new SKRect(0, 0, columns, rows), Color.White)) return mask;
        }
        for (int row = 0; row < rows; row++)
            for (int column = 0; column < columns; column++)
                mask[column, row] = bitmap.GetPixel(column, row).Alpha > 16;
        return mask;
    }
}
