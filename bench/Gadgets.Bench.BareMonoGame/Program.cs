using System.Diagnostics;
using System.Globalization;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using SkiaSharp;

namespace Gadgets.Bench.BareMonoGame;

/// <summary>
/// A bare MonoGame program: a window that clears and, unless --empty, draws --sprites N textured quads covering
/// --sprite-pixels P pixels in all and --strings M strings of --glyphs G characters in all, every frame, for
/// --frames F frames. Prints the time to the first frame and the frame interval (median, p95).
/// </summary>
public sealed class BareGame : Game
{
    readonly GraphicsDeviceManager graphics;
    readonly Options options;
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly List<double> intervals = [];
    SpriteBatch? batch;
    Texture2D? texture;
    SpriteFontBase? font;
    FontSystem? fonts;
    string[] strings = [];
    double last = -1;
    int side = 1;
    int frames;
    bool firstShown;

    public BareGame(Options options)
    {
        this.options = options;
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.Width,
            PreferredBackBufferHeight = options.Height,
            PreferredDepthStencilFormat = DepthFormat.None,
            SynchronizeWithVerticalRetrace = false,
        };
        IsFixedTimeStep = false;
    }

    protected override void LoadContent()
    {
        batch = new SpriteBatch(GraphicsDevice);
        if (options.Empty) return;
        // A disc made at the size it is drawn, as the app makes its pictures: texels map 1:1 to pixels.
        side = Math.Max(1, (int)MathF.Round(MathF.Sqrt((float)(options.SpritePixels / Math.Max(1, options.Sprites)))));
        side = Math.Min(side, Math.Min(options.Width, options.Height));
        using var bitmap = new SKBitmap(new SKImageInfo(side, side, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        using (var paint = new SKPaint { Color = SKColors.White, IsAntialias = true })
        {
            canvas.Clear(SKColors.Transparent);
            canvas.DrawCircle(side / 2f, side / 2f, side / 2f - 1, paint);
        }
        texture = new Texture2D(GraphicsDevice, side, side);
        texture.SetData(bitmap.Bytes);

        using var typeface = SKFontManager.Default.MatchFamily("DejaVu Sans");
        using var stream = typeface.OpenStream(out _);
        using var data = SKData.Create(stream);
        fonts = new FontSystem();
        fonts.AddFont(data.ToArray());
        font = fonts.GetFont(48);
        int perString = Math.Max(1, options.Glyphs / Math.Max(1, options.Strings));
        strings = Enumerable.Range(0, options.Strings).Select(i => new string((char)('A' + i % 26), 1) + "GENT 2,0" + new string('0', Math.Max(0, perString - 9))).ToArray();
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(new Color(0x0E, 0x16, 0x30));
        if (!options.Empty && batch != null && texture != null && font != null)
        {
            batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);
            var random = new Random(1);
            for (int i = 0; i < options.Sprites; i++)
            {
                // Wholly inside the window, so every sprite pixel is really drawn.
                var at = new Vector2(random.Next(options.Width - side + 1), random.Next(options.Height - side + 1));
                batch.Draw(texture, at, new Color(0.2f, 0.6f, 0.9f, 1f));
            }
            for (int i = 0; i < strings.Length; i++)
                font.DrawText(batch, strings[i], new Vector2(random.Next(options.Width - 300), random.Next(options.Height - 60)), Color.White);
            batch.End();
        }
        base.Draw(gameTime);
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
        if (++frames >= options.Frames) Exit();
    }

    protected override void UnloadContent()
    {
        if (intervals.Count > 0)
        {
            var sorted = intervals.Order().ToArray();
            double Pct(double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"bare: frame median {Pct(0.5):F3} ms, p95 {Pct(0.95):F3} ms over {sorted.Length} frames"));
        }
        fonts?.Dispose();
        texture?.Dispose();
        batch?.Dispose();
        base.UnloadContent();
    }

    public static int Main(string[] args)
    {
        var options = Options.Parse(args);
        using var game = new BareGame(options);
        game.Run();
        return 0;
    }
}

public sealed record Options(bool Empty, int Sprites, double SpritePixels, int Strings, int Glyphs, int Frames, int Width, int Height)
{
    public static Options Parse(string[] args)
    {
        var o = new Options(false, 0, 0, 0, 0, 1, 1920, 1080);
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => args[++i];
            o = args[i] switch
            {
                "--empty" => o with { Empty = true },
                "--sprites" => o with { Sprites = int.Parse(Next(), CultureInfo.InvariantCulture) },
                "--sprite-pixels" => o with { SpritePixels = double.Parse(Next(), CultureInfo.InvariantCulture) },
                "--strings" => o with { Strings = int.Parse(Next(), CultureInfo.InvariantCulture) },
                "--glyphs" => o with { Glyphs = int.Parse(Next(), CultureInfo.InvariantCulture) },
                "--frames" => o with { Frames = int.Parse(Next(), CultureInfo.InvariantCulture) },
                "--size" => Next().Split('x') is [var w, var h] ? o with { Width = int.Parse(w, CultureInfo.InvariantCulture), Height = int.Parse(h, CultureInfo.InvariantCulture) } : o,
                _ => throw new ArgumentException("unknown option " + args[i]),
            };
        }
        return o;
    }
}
