using System.Collections.Concurrent;
using System.Numerics;
using Gadgets.Platform;
using Gadgets.Shell;
using SkiaSharp;
using Svg.Skia;

namespace Gadgets.Tests.Shell;

/// <summary>
/// The scene as the window draws it now, measured the way a child meets it: the targets a finger can reach and
/// the texts an eye can see, each with where it sits on the canvas, and the colour drawn under any point. It uses
/// the engine's own drawing order, geometry and hit test, so what it measures is what the renderer draws and what
/// a press would hit. Canvas units are pixels at the reference size of 1920 x 1080.
/// </summary>
public static class DrawnScene
{
    /// <summary>A rectangle on the canvas, y up.</summary>
    public readonly record struct Box(float Left, float Bottom, float Right, float Top)
    {
        public float Width => Right - Left;
        public float Height => Top - Bottom;
        public Vector2 Centre => new((Left + Right) / 2, (Bottom + Top) / 2);

        /// <summary>A box of that size centred on the canvas's centre: the canvas itself.</summary>
        public static Box Around(float width, float height) => new(-width / 2, -height / 2, width / 2, height / 2);

        /// <summary>Does the other box lie inside this one (to within a unit)?</summary>
        public bool Holds(Box o) => o.Left >= Left - 1 && o.Right <= Right + 1 && o.Bottom >= Bottom - 1 && o.Top <= Top + 1;

        public Box Union(Box o) => new(MathF.Min(Left, o.Left), MathF.Min(Bottom, o.Bottom), MathF.Max(Right, o.Right), MathF.Max(Top, o.Top));

        /// <summary>The shortest distance between the two edges; 0 when they touch or overlap.</summary>
        public float GapTo(Box o)
        {
            float dx = MathF.Max(0, MathF.Max(o.Left - Right, Left - o.Right));
            float dy = MathF.Max(0, MathF.Max(o.Bottom - Top, Bottom - o.Top));
            return MathF.Sqrt(dx * dx + dy * dy);
        }

        public override string ToString() => $"{Width:0}x{Height:0}";
    }

    /// <summary>A control a finger can reach, and the area of it that catches the pointer.</summary>
    public sealed record Target(SceneObject Control, Box Area);

    /// <summary>A text in sight: one colour run of it, the size its glyphs are drawn at and what it reads against.</summary>
    public sealed record SeenText(Text Text, string Run, float Size, Color Drawn, Color Under)
    {
        public double Contrast => ContrastRatio(Drawn, Under);
    }

    /// <summary>
    /// Every graphic that shows, in drawing order: canvases back to front, each parent before its children. A clear
    /// one draws nothing but still catches the pointer, as the engine's hit test does not look at colours.
    /// </summary>
    public static List<Graphic> GraphicsInDrawOrder()
    {
        var all = new List<Graphic>();
        foreach (var canvas in LayoutGeometry.CanvasesInDrawOrder())
        {
            if (!LayoutGeometry.FacesCamera(canvas)) continue;
            foreach (var g in LayoutGeometry.GraphicsInDrawOrder(canvas))
                if (g.gameObject.ActiveInHierarchy) all.Add(g);
        }
        return all;
    }

    /// <summary>
    /// The controls a finger can reach now: shown, facing the viewer, and the control the engine's hit test finds
    /// at the centre of its catching area (so not under a shade or a card). Sleeping controls count: they wake.
    /// </summary>
    public static List<Target> Targets()
    {
        var areas = new Dictionary<IPointerTarget, Box>(ReferenceEqualityComparer.Instance);
        foreach (var g in GraphicsInDrawOrder())
        {
            if (!g.raycastTarget || ControlOf(g.gameObject) is not { } control) continue;
            var box = BoxOf(g.gameObject);
            areas[control] = areas.TryGetValue(control, out var had) ? had.Union(box) : box;
        }
        var found = new List<Target>();
        foreach (var (control, area) in areas)
        {
            var (hit, _, _) = PointerDispatch.HitTest(LayoutGeometry.CanvasToScreen(area.Centre));
            if (ReferenceEquals(hit, control)) found.Add(new Target(((Component)control).gameObject, area));
        }
        return found;
    }

    /// <summary>
    /// Every text in sight, one entry for each colour run that shows characters: texts drawn under a graphic that
    /// is drawn and catches the pointer (a shade, a card over them) are out of sight and left out.
    /// </summary>
    public static List<SeenText> Texts()
    {
        var order = GraphicsInDrawOrder();
        var found = new List<SeenText>();
        for (int i = 0; i < order.Count; i++)
        {
            if (order[i] is not Text text || !(text.color.a > 0) || string.IsNullOrWhiteSpace(text.PlainText)) continue;
            var centre = BoxOf(text.gameObject).Centre;
            if (CoveredAfter(order, i, centre)) continue;
            var under = ColourUnder(order, i, centre);
            float scale = UniformScale(text.gameObject);
            foreach (var run in text.Runs)
            {
                if (string.IsNullOrWhiteSpace(run.Text)) continue;
                var own = run.Color is { } tagged ? tagged with { a = tagged.a * text.color.a } : text.color;
                found.Add(new SeenText(text, run.Text.Trim(), run.Size * scale, Over(own, under), under));
            }
        }
        return found;
    }

    /// <summary>The control that a press on this object reaches: the nearest one up the tree inside its canvas.</summary>
    static IPointerTarget? ControlOf(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            if (p.GetComponent<IPointerTarget>() is { } target) return target;
            if (p.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    /// <summary>Is the point drawn over, later, by something that also takes the presses there (a shade, a card)? A clear catcher hides nothing.</summary>
    static bool CoveredAfter(List<Graphic> order, int index, Vector2 point)
    {
        for (int j = index + 1; j < order.Count; j++)
            if (order[j].raycastTarget && order[j].color.a > 0 && Covers(order[j], point)) return true;
        return false;
    }

    /// <summary>The colour drawn at a canvas point before graphic <paramref name="index"/>: every earlier graphic over the window's background.</summary>
    static Color ColourUnder(List<Graphic> order, int index, Vector2 point)
    {
        var colour = Palette.Night;
        for (int j = 0; j < index; j++)
            if (order[j] is Image image && ColourAt(image, point) is { } drawn) colour = Over(drawn, colour);
        return colour;
    }

    /// <summary>The colour an image draws at a canvas point (straight alpha), or null where it draws nothing.</summary>
    static Color? ColourAt(Image image, Vector2 point)
    {
        if (!Covers(image, point, out var local, out var size)) return null;
        if (image.sprite == null)
        {
            float r = Math.Clamp(image.cornerRadius, 0, MathF.Min(size.X, size.Y) / 2);
            float cx = MathF.Max(0, MathF.Abs(local.X) - (size.X / 2 - r)), cy = MathF.Max(0, MathF.Abs(local.Y) - (size.Y / 2 - r));
            return cx * cx + cy * cy <= r * r ? image.color : null;
        }
        if (Raster(image.sprite) is not { } picture) return null;
        float w = size.X, h = size.Y;
        if (image.preserveAspect)
        {
            float aspect = (float)picture.Width / picture.Height;
            if (w / h > aspect) w = h * aspect; else h = w / aspect;
        }
        int px = (int)((local.X / w + 0.5f) * picture.Width), py = (int)((0.5f - local.Y / h) * picture.Height);
        if (px < 0 || py < 0 || px >= picture.Width || py >= picture.Height) return null;
        var p = picture.GetPixel(px, py);
        if (p.Alpha == 0) return null;
        var t = image.color;
        return new Color(p.Red / 255f * t.r, p.Green / 255f * t.g, p.Blue / 255f * t.b, p.Alpha / 255f * t.a);
    }

    /// <summary>Does the graphic cover the point (inside its rectangle and its fill)?</summary>
    static bool Covers(Graphic g, Vector2 point) => Covers(g, point, out _, out _);

    static bool Covers(Graphic g, Vector2 point, out Vector2 local, out Vector2 size)
    {
        size = g.gameObject.Rect?.size ?? Vector2.Zero;
        if (!LayoutGeometry.Contains(g.gameObject, point, out local) || size.X <= 0 || size.Y <= 0) return false;
        if (g is not Image image || image.fillMethod == ImageFill.Simple) return true;
        float fill = Math.Clamp(image.fillAmount, 0, 1);
        return image.fillMethod switch
        {
            ImageFill.Horizontal => local.X + size.X / 2 <= size.X * fill,
            ImageFill.Vertical => local.Y + size.Y / 2 <= size.Y * fill,
            // Swept clockwise from the top.
            _ => (MathF.Atan2(local.X, local.Y) / (2 * MathF.PI) + 1) % 1 <= fill,
        };
    }

    /// <summary>An object's rectangle on its canvas (the box around it when turned).</summary>
    public static Box BoxOf(SceneObject o)
    {
        var half = (o.Rect?.size ?? Vector2.Zero) / 2;
        var m = LayoutGeometry.ToCanvas(o);
        Vector2[] corners = [new(-half.X, -half.Y), new(half.X, -half.Y), new(-half.X, half.Y), new(half.X, half.Y)];
        var points = corners.Select(c => Vector2.Transform(c, m)).ToList();
        return new Box(points.Min(p => p.X), points.Min(p => p.Y), points.Max(p => p.X), points.Max(p => p.Y));
    }

    static float UniformScale(SceneObject o)
    {
        var m = LayoutGeometry.ToCanvas(o);
        return MathF.Sqrt(MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21));
    }

    static readonly ConcurrentDictionary<string, SKBitmap?> rasters = new(StringComparer.Ordinal);

    /// <summary>The picture drawn once at a modest size (its own shape), enough to read the colour under a text's centre.</summary>
    static SKBitmap? Raster(string picture) => rasters.GetOrAdd(picture, name =>
    {
        if (Assets.ReadPicture(name) is not { } svgText) return null;
        var svg = SKSvg.CreateFromSvg(svgText);
        if (svg.Picture is not { } drawn || drawn.CullRect.Width <= 0 || drawn.CullRect.Height <= 0) return null;
        var cull = drawn.CullRect;
        float k = 256 / MathF.Max(cull.Width, cull.Height);
        var bitmap = new SKBitmap(new SKImageInfo(Math.Max(1, (int)(cull.Width * k)), Math.Max(1, (int)(cull.Height * k)), SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        canvas.Scale(bitmap.Width / cull.Width, bitmap.Height / cull.Height);
        canvas.Translate(-cull.Left, -cull.Top);
        canvas.DrawPicture(drawn);
        return bitmap;
    });

    /// <summary>A colour with straight alpha drawn over an opaque one.</summary>
    public static Color Over(Color top, Color under)
    {
        float a = Math.Clamp(top.a, 0, 1);
        return new Color(top.r * a + under.r * (1 - a), top.g * a + under.g * (1 - a), top.b * a + under.b * (1 - a));
    }

    /// <summary>An opaque colour as the house writes it, "#RRGGBB".</summary>
    public static string Hex(Color c) =>
        "#" + string.Concat(new[] { c.r, c.g, c.b }.Select(v => ((int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f)).ToString("X2", System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>The contrast ratio of two opaque sRGB colours, from 1 to 21.</summary>
    public static double ContrastRatio(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    static double Luminance(Color c) => 0.2126 * Linear(c.r) + 0.7152 * Linear(c.g) + 0.0722 * Linear(c.b);

    static double Linear(float channel) => channel <= 0.04045 ? channel / 12.92 : Math.Pow((channel + 0.055) / 1.055, 2.4);
}
