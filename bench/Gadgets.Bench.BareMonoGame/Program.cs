using System.Diagnostics;
using System.Globalization;
using FontStashSharp;
using Gadgets.Desktop.Cli;
using Gadgets.Desktop.Rendering;
using Gadgets.Desktop.Window;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Gadgets.Bench.BareMonoGame;

/// <summary>
/// A bare MonoGame program, the floor the desktop host is measured against. With --replay FILE it draws the
/// frames the host recorded (--record-frame), one a frame, in their order: the same draw calls, with the same
/// textures from their raw pixels, the same rectangles, colours, batches and scissors, the same strings in the
/// same faces and sizes. With --empty it opens the same window and clears it. Runs --frames F frames (by
/// default as many as were recorded, starting over when F is more); prints the time from process start to the
/// first frame shown and the frame interval (median, p95).
/// </summary>
public sealed class BareGame : Game
{
    readonly GraphicsDeviceManager graphics;
    readonly Options options;
    readonly Task<FrameRecording>? reading;
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly List<double> intervals = [], draws = [];
    readonly Color background = new(0x0E, 0x16, 0x30);
    FrameRecording? recording;
    SpriteBatch? batch;
    BasicEffect? fanEffect;
    Texture2D[] textures = [];
    FontSystem[] faces = [];
    /// <summary>Each string's face at its size, looked up once, as the host's text painter keeps the fonts of its layouts.</summary>
    SpriteFontBase?[][] fontOf = [];
    static readonly RasterizerState Clipped = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    double last = -1;
    long drawCalls;
    int frames;
    bool firstShown;

    public BareGame(Options options)
    {
        this.options = options;
        var (width, height) = FrameRecording.ReadSize(options.Replay);
        // The recording is read on another thread while the window opens, as the host makes its first screen.
        if (!options.Empty) reading = Task.Run(() => FrameRecording.Load(options.Replay));
        // The window and device as the host makes them.
        graphics = new GraphicsDeviceManager(this)
        {
            PreferMultiSampling = false,
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            PreferredDepthStencilFormat = DepthFormat.None,
            SynchronizeWithVerticalRetrace = false,
        };
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
    }

    protected override void LoadContent()
    {
        if (reading == null) return;
        recording = reading.GetAwaiter().GetResult();
        var ops = recording.Frames.SelectMany(f => f).ToList();
        double n = Math.Max(1, recording.Frames.Count);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bare: replaying {recording.Frames.Count} frames of, on average, {ops.Count(o => o.Kind == FrameRecording.OpKind.Sprite) / n:F0} sprites, " +
            $"{ops.Count(o => o.Kind == FrameRecording.OpKind.Text) / n:F0} strings ({ops.Where(o => o.Kind == FrameRecording.OpKind.Text).Sum(o => o.Text.Length) / n:F0} characters), " +
            $"{ops.Count(o => o.Kind == FrameRecording.OpKind.Fan) / n:F1} fans in {ops.Count(o => o.Kind == FrameRecording.OpKind.Begin) / n:F1} batches; " +
            $"{recording.Textures.Count} textures and {recording.Faces.Count} faces"));
        batch = new SpriteBatch(GraphicsDevice);
        fanEffect = new BasicEffect(GraphicsDevice) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        textures = [.. recording.Textures.Select(t =>
        {
            var texture = new Texture2D(GraphicsDevice, t.Width, t.Height, false, SurfaceFormat.Color);
            texture.SetData(t.Pixels);
            return texture;
        })];
        faces = [.. recording.Faces.Select(bytes =>
        {
            var system = new FontSystem(new FontSystemSettings { TextureWidth = recording.AtlasSize, TextureHeight = recording.AtlasSize });
            system.AddFont(bytes);
            return system;
        })];
        fontOf = [.. recording.Frames.Select(frame => frame.Select(op => op.Kind == FrameRecording.OpKind.Text ? faces[op.Source].GetFont(op.Size) : null).ToArray())];
    }

    protected override void Draw(GameTime gameTime)
    {
        var device = GraphicsDevice;
        // The drawing part is timed from the clear, as the host's is.
        long start = Stopwatch.GetTimestamp();
        device.SetRenderTarget(null);
        device.Viewport = new Viewport(0, 0, device.PresentationParameters.BackBufferWidth, device.PresentationParameters.BackBufferHeight);
        device.Clear(recording?.Background ?? background);
        if (recording is { Frames.Count: > 0 })
        {
            long drawCallsBefore = device.Metrics.DrawCount;
            int shown = frames % recording.Frames.Count;
            Replay(recording.Frames[shown], fontOf[shown]);
            draws.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            drawCalls += device.Metrics.DrawCount - drawCallsBefore;
        }
        base.Draw(gameTime);
    }

    void Replay(List<FrameRecording.Op> frame, SpriteFontBase?[] fonts)
    {
        var device = GraphicsDevice;
        var ops = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(frame);
        for (int i = 0; i < ops.Length; i++)
        {
            ref readonly var op = ref ops[i];
            switch (op.Kind)
            {
                case FrameRecording.OpKind.Begin:
                    if (op.Clip is { } clip) device.ScissorRectangle = clip;
                    batch!.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None,
                        op.Clip == null ? RasterizerState.CullNone : Clipped);
                    break;
                case FrameRecording.OpKind.End:
                    batch!.End();
                    break;
                case FrameRecording.OpKind.Sprite:
                    batch!.Draw(textures[op.Source], op.Position, op.SourceRect, op.Color, op.Rotation, op.Origin, op.Scale, op.Effects, 0f);
                    break;
                case FrameRecording.OpKind.Text:
                    fonts[i]!.DrawText(batch!, op.Text, op.Position, op.Color, op.Rotation, Vector2.Zero, op.Scale);
                    break;
                case FrameRecording.OpKind.Fan:
                    DrawFan(textures[op.Source], op.Vertices);
                    break;
            }
        }
        // As the host leaves the device for the next frame.
        device.DepthStencilState = DepthStencilState.Default;
        device.RasterizerState = RasterizerState.CullCounterClockwise;
        device.BlendState = BlendState.AlphaBlend;
    }

    /// <summary>A radial fill's triangles, drawn outside the batch as the host draws them (with the batch's scissor).</summary>
    void DrawFan(Texture2D texture, VertexPositionColorTexture[] vertices)
    {
        var device = GraphicsDevice;
        var viewport = device.Viewport;
        var effect = fanEffect!;
        effect.World = Matrix.Identity;
        effect.View = Matrix.Identity;
        effect.Projection = Matrix.CreateOrthographicOffCenter(0, viewport.Width, viewport.Height, 0, 0, 1);
        effect.Texture = texture;
        device.BlendState = BlendState.AlphaBlend;
        device.DepthStencilState = DepthStencilState.None;
        device.SamplerStates[0] = SamplerState.LinearClamp;
        foreach (var pass in effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            device.DrawUserPrimitives(PrimitiveType.TriangleList, vertices, 0, vertices.Length / 3);
        }
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        double now = clock.Elapsed.TotalMilliseconds;
        if (!firstShown)
        {
            firstShown = true;
            double sinceStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bare: first frame {sinceStart:F0} ms after start"));
        }
        if (last >= 0) intervals.Add(now - last);
        last = now;
        if (++frames >= (options.Frames ?? recording?.Frames.Count ?? 1)) Exit();
    }

    protected override void UnloadContent()
    {
        // As the host's --stats says them: the drawing part of each frame, and the whole interval between frames.
        Print("draw", draws);
        Console.WriteLine("bare: " + FrameStretches.Line("draw", draws));
        if (draws.Count > 0) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bare: draw calls per frame {drawCalls / (double)draws.Count:F1}"));
        Print("frame", intervals);
        foreach (var face in faces) face.Dispose();
        foreach (var texture in textures) texture.Dispose();
        fanEffect?.Dispose();
        batch?.Dispose();
        base.UnloadContent();
    }

    static void Print(string what, List<double> samples)
    {
        if (samples.Count == 0) return;
        var sorted = samples.Order().ToArray();
        double Pct(double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bare: {what} median {Pct(0.5):F3} ms, p95 {Pct(0.95):F3} ms over {sorted.Length} frames"));
    }

    public static int Main(string[] args)
    {
        var options = Options.Parse(args);
        // The C heap as the host sets it: the graphics driver's per-frame memory is kept between frames.
        NativeHeap.KeepFrameMemory();
        using (var game = new BareGame(options)) game.Run();
        // As the host's --stats says it, for the memory comparison on the same frames.
        using var self = Process.GetCurrentProcess();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bare: peak memory {self.PeakWorkingSet64 / (1024.0 * 1024.0):F1} MiB"));
        return 0;
    }
}

/// <summary>--replay FILE (the window's size comes from it, also with --empty), --empty, --frames F.</summary>
public sealed record Options(string Replay, bool Empty, int? Frames)
{
    public static Options Parse(string[] args)
    {
        string? replay = null;
        bool empty = false;
        int? frames = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--replay": replay = args[++i]; break;
                case "--empty": empty = true; break;
                case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default: throw new ArgumentException("unknown option " + args[i]);
            }
        }
        return new Options(replay ?? throw new ArgumentException("--replay FILE is needed (with --empty, for the window's size)"), empty, frames);
    }
}
