using System.Numerics;
using Gadgets.Platform;
using Microsoft.Xna.Framework.Graphics;

namespace Gadgets.Desktop.Rendering;

/// <summary>
/// How one canvas reaches the window this frame: flat through <paramref name="Mapping"/> (clipped when
/// <paramref name="Clip"/> is set), or, with a <paramref name="View"/>, through a render target and a quad.
/// </summary>
internal readonly record struct CanvasPlan(Canvas Canvas, WorldPane.PaneView? View, Matrix3x2 Mapping, Microsoft.Xna.Framework.Rectangle? Clip);

/// <summary>
/// Draws the scene into the window each frame: first every world canvas into its render target, then, on the
/// back buffer, the canvases in the engine's drawing order (world ones as quads through their camera, screen
/// ones flat on top, fitted by the screen scale).
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    readonly GraphicsDevice device;
    readonly SpriteBatch batch;
    readonly ShapeTextures shapes;
    readonly RadialPainter radial;
    readonly FontLibrary fonts;
    readonly WorldPane pane;
    readonly CanvasPainter painter;
    readonly QuadPainter quads;
    /// <summary>How each canvas of the frame reaches the window; kept between frames so a frame allocates no list.</summary>
    readonly FrameList<CanvasPlan> plans = new();
    /// <summary>The frame's canvases, in a list kept between frames so a frame allocates none.</summary>
    readonly List<Canvas> canvasesInOrder = [];

    public PictureCache Pictures { get; }
    public DrawCounters Counters { get; } = new();
    /// <summary>What shows where no canvas draws (the window's edges when its shape differs from the design).</summary>
    public Microsoft.Xna.Framework.Color Background { get; set; } = new(0x0E, 0x16, 0x30);

    public SceneRenderer(GraphicsDevice device)
    {
        this.device = device;
        batch = new SpriteBatch(device);
        shapes = new ShapeTextures(device);
        fonts = new FontLibrary();
        pane = new WorldPane(device);
        Pictures = new PictureCache(device);
        quads = new QuadPainter(batch, Counters);
        radial = new RadialPainter(device);
        painter = new CanvasPainter(quads, new ImagePainter(Pictures, shapes, radial), new TextPainter(fonts));
    }

    /// <summary>Keeps each frame's draw calls, so the frames shown can be saved (--record-frame).</summary>
    public void RecordFrames() => quads.Recorder ??= new FrameRecorder(fonts);

    /// <summary>The frame drawn last is on the screen (for the recording).</summary>
    public void FrameShown() => quads.Recorder?.FrameShown();

    /// <summary>Saves the frames shown while recording; false when there are none or they could not be saved.</summary>
    public bool SaveFrames(string file) => quads.Recorder?.Save(file, device.PresentationParameters.BackBufferWidth,
        device.PresentationParameters.BackBufferHeight, Background) ?? false;

    public void DrawFrame()
    {
        Counters.Clear();
        long drawCallsBefore = device.Metrics.DrawCount;
        quads.Recorder?.StartFrame();
        Pictures.UploadFinished();
        var canvases = LayoutGeometry.CanvasesInDrawOrder(canvasesInOrder);
        int width = device.PresentationParameters.BackBufferWidth, height = device.PresentationParameters.BackBufferHeight;

        Plan(canvases, width, height, plans);
        for (int i = 0; i < plans.Count; i++)
        {
            ref readonly var plan = ref plans[i];
            if (plan.View != null)
            {
                pane.RenderToTarget(plan.Canvas, painter, Screen.Scale);
                quads.Recorder?.DrewIntoTarget();
                Counters.PaneTargets++;
            }
        }

        device.SetRenderTarget(null);
        device.Viewport = new Viewport(0, 0, width, height);
        device.Clear(Background);
        for (int i = 0; i < plans.Count; i++)
        {
            ref readonly var plan = ref plans[i];
            if (plan.View is { } v) pane.DrawQuad(plan.Canvas, v);
            else painter.Paint(plan.Canvas, plan.Mapping, plan.Clip);
        }
        pane.EndFrame();
        Counters.DrawCalls = device.Metrics.DrawCount - drawCallsBefore;
        // SpriteBatch and the pane leave their states behind; the next user expects the defaults.
        device.DepthStencilState = DepthStencilState.Default;
        device.RasterizerState = RasterizerState.CullCounterClockwise;
        device.BlendState = BlendState.AlphaBlend;
    }

    /// <summary>
    /// Draws the frame until every picture in it is made at its size (the first frame, screenshots). Pictures that
    /// keep their shape are waited for while being read, so their sizes are asked for in the first round, and
    /// made while the rest of that round is drawn.
    /// False when pictures were still missing at the time-out.
    /// </summary>
    public bool DrawFrameWithAllPictures(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        Pictures.WaitForReads = true;
        try
        {
            DrawFrame();
            while (Pictures.Pending)
            {
                if (!Pictures.WaitUntilIdle(deadline - DateTime.UtcNow)) return false;
                DrawFrame();
            }
            return true;
        }
        finally { Pictures.WaitForReads = false; }
    }

    /// <summary>
    /// How each canvas reaches a window of this size: flat through a mapping (screen canvases, and world ones square
    /// to the view), through a target and a quad (world canvases mid-turn: those come with their camera's view), or
    /// not at all (world canvases turned away: left out). Into a list kept by the caller, as it is made every frame.
    /// </summary>
    public static void Plan(IReadOnlyList<Canvas> canvases, int width, int height, FrameList<CanvasPlan> into)
    {
        into.Clear();
        var screenMapping = PixelTransform.CanvasToPixels(Screen.Scale, width / 2f, height / 2f);
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (Camera(canvas) is not { } camera)
            {
                into.Add(new CanvasPlan(canvas, null, screenMapping, null));
                continue;
            }
            var view = WorldPane.View(canvas, camera);
            if (!view.FacesCamera) continue;
            if (WorldPane.TryFlatMapping(canvas, view, width, height, out var flat, out var clip)) into.Add(new CanvasPlan(canvas, null, flat, clip));
            else into.Add(new CanvasPlan(canvas, view, default, null));
        }
    }

    /// <summary>
    /// The pictures a first frame of this size may draw flat, at the pixel sizes it would draw them at, worked out
    /// from the layout alone (no device needed); a picture that keeps its shape is read here to know it. Images
    /// not active yet count too: a screen's first update turns on parts of the shell (its decorations) before
    /// that frame is drawn.
    /// </summary>
    public static IEnumerable<(string Picture, float PixelWidth, float PixelHeight)> PicturesOfFrame(int width, int height)
    {
        var plans = new FrameList<CanvasPlan>();
        Plan(LayoutGeometry.CanvasesInDrawOrder(), width, height, plans);
        var placed = new FrameList<PlacedGraphic>();
        for (int p = 0; p < plans.Count; p++)
        {
            var (canvas, view, mapping, _) = plans[p];
            if (view != null) continue;
            placed.Clear();
            CanvasPainter.Place(canvas, mapping, placed, includeInactive: true);
            for (int i = 0; i < placed.Count; i++)
                if (placed[i] is { Graphic: Image image } item && ImagePainter.TryPlacePicture(image, item.Transform, PictureCache.AspectOnceRead, out var place))
                    yield return (image.sprite!, place.PixelWidth, place.PixelHeight);
        }
    }

    /// <summary>A world canvas with a live camera is drawn in 3D; anything else is drawn flat.</summary>
    static Camera? Camera(Canvas canvas) =>
        canvas.mode == CanvasMode.World && canvas.worldCamera is { IsAttached: true } camera ? camera : null;

    public void Dispose()
    {
        radial.Dispose();
        Pictures.Dispose();
        pane.Dispose();
        fonts.Dispose();
        shapes.Dispose();
        batch.Dispose();
    }
}
