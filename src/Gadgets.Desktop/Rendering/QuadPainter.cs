using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;
using XRect = Microsoft.Xna.Framework.Rectangle;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Gadgets.Desktop.Rendering;

/// <summary>A rectangle in an object's local layout space (units, y up): left, bottom, right, top.</summary>
internal readonly record struct LocalRect(float Left, float Bottom, float Right, float Top)
{
    public float Width => Right - Left;
    public float Height => Top - Bottom;
    public bool IsEmpty => !(Width > 0) || !(Height > 0);

    public static LocalRect Centred(float width, float height) => new(-width / 2, -height / 2, width / 2, height / 2);

    public LocalRect Intersect(LocalRect o) =>
        new(MathF.Max(Left, o.Left), MathF.Max(Bottom, o.Bottom), MathF.Min(Right, o.Right), MathF.Min(Top, o.Top));
}

/// <summary>Draws a texture (or part of one) onto a local rectangle of an object through its pixel transform.</summary>
internal sealed class QuadPainter(SpriteBatch batch, DrawCounters counters)
{
    public SpriteBatch Batch => batch;
    public DrawCounters Counters => counters;
    /// <summary>Set while a frame's draw calls are recorded (--record-frame).</summary>
    public FrameRecorder? Recorder { get; set; }

    static readonly RasterizerState Clipped = new() { CullMode = CullMode.None, ScissorTestEnable = true };

    /// <summary>What the open batch clips to (null: the whole target), kept so a batch can be reopened alike.</summary>
    public XRect? Clip { get; private set; }

    /// <summary>Opens the batch: drawn in call order, premultiplied alpha, smooth sampling, clipped when asked.</summary>
    public void Begin(XRect? clip = null)
    {
        Clip = clip;
        if (clip is { } c) batch.GraphicsDevice.ScissorRectangle = c;
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterState);
        Recorder?.Begin(clip);
    }

    /// <summary>The rasteriser state of the open batch: no culling, the clip as a scissor.</summary>
    public RasterizerState RasterState => Clip == null ? RasterizerState.CullNone : Clipped;

    public void End()
    {
        batch.End();
        Recorder?.End();
    }

    /// <summary>
    /// Draws <paramref name="source"/> of the texture onto <paramref name="target"/>, cut down to
    /// <paramref name="clip"/> (both local rectangles); the source is cut in proportion.
    /// </summary>
    public void Draw(Texture2D texture, XRect source, LocalRect target, LocalRect clip, in PixelTransform t, XColor color)
    {
        if (Place(source, texture.Width == 1 && texture.Height == 1, target, clip, t) is not { } place) return;
        var (src, centre, origin, scale, effects, shownPixels) = place;
        batch.Draw(texture, centre, src, color, t.Rotation, origin, scale, effects, 0f);
        Recorder?.Sprite(texture, centre, src, color, t.Rotation, origin, scale, effects);
        counters.Sprites++;
        counters.SpritePixels += shownPixels;
    }

    /// <summary>What SpriteBatch is given to draw the part of <paramref name="source"/> under the clip; null when nothing shows.</summary>
    public readonly record struct Placement(XRect Source, XVector2 Centre, XVector2 Origin, XVector2 Scale, SpriteEffects Effects, float ShownPixels);

    /// <param name="onePixel">The texture is a single pixel (one colour): the shown part is all of it, stretched.</param>
    public static Placement? Place(XRect source, bool onePixel, LocalRect target, LocalRect clip, in PixelTransform t)
    {
        var shown = target.Intersect(clip);
        if (shown.IsEmpty || target.IsEmpty) return null;
        // A cut of a one-pixel source would round up to the whole pixel and draw the uncut size.
        if (onePixel) target = shown;
        // The part of the source under the shown rectangle (texture v runs down, local y up).
        float u0 = (shown.Left - target.Left) / target.Width, u1 = (shown.Right - target.Left) / target.Width;
        float v0 = (target.Top - shown.Top) / target.Height, v1 = (target.Top - shown.Bottom) / target.Height;
        float sx = source.X + u0 * source.Width, sw = (u1 - u0) * source.Width;
        float sy = source.Y + v0 * source.Height, sh = (v1 - v0) * source.Height;
        // SpriteBatch takes whole-pixel sources; keep the fraction in the scale so edges stay put.
        var src = new XRect((int)MathF.Floor(sx), (int)MathF.Floor(sy), Math.Max(1, (int)MathF.Ceiling(sx + sw) - (int)MathF.Floor(sx)),
            Math.Max(1, (int)MathF.Ceiling(sy + sh) - (int)MathF.Floor(sy)));
        var centre = t.ToPixels((shown.Left + shown.Right) / 2, (shown.Bottom + shown.Top) / 2);
        // Origin is in source pixels; place the centre of the wanted (fractional) source at the rectangle's centre.
        var origin = new XVector2(sx + sw / 2 - src.X, sy + sh / 2 - src.Y);
        var effects = SpriteEffects.None;
        if (t.Mirrored)
        {
            effects = SpriteEffects.FlipVertically;
            origin.Y = src.Height - origin.Y;
        }
        float pixelW = shown.Width * t.ScaleX, pixelH = shown.Height * t.ScaleY;
        return new Placement(src, centre, origin, new XVector2(pixelW / sw, pixelH / sh), effects, pixelW * pixelH);
    }

    public void Draw(Texture2D texture, LocalRect target, LocalRect clip, in PixelTransform t, XColor color) =>
        Draw(texture, new XRect(0, 0, texture.Width, texture.Height), target, clip, t, color);
}
