using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;
using XMatrix = Microsoft.Xna.Framework.Matrix;
using XVector2 = Microsoft.Xna.Framework.Vector2;
using XVector3 = Microsoft.Xna.Framework.Vector3;

namespace Gadgets.Desktop.Rendering;

/// <summary>
/// Radial fills: the part of a texture swept clockwise from the top of its centre through fill × 360°, drawn as a
/// triangle fan. SpriteBatch cannot draw a fan, so the batch is closed around it and opened again.
/// </summary>
internal sealed class RadialPainter(GraphicsDevice device) : IDisposable
{
    public void Dispose() => effect.Dispose();

    readonly BasicEffect effect = new(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
    /// <summary>Three vertices a step; a fill below one whole turn takes at most 64 steps.</summary>
    const int MaxSteps = 64;
    readonly VertexPositionColorTexture[] vertices = new VertexPositionColorTexture[MaxSteps * 3];

    public void Draw(QuadPainter quads, Texture2D texture, LocalRect rect, float fill, in PixelTransform t, XColor tint)
    {
        if (fill >= 1f)
        {
            quads.Draw(texture, rect, rect, t, tint);
            return;
        }
        quads.End();

        // Points along the sweep, on the circle that holds the rectangle, then pushed onto its edge.
        float cx = (rect.Left + rect.Right) / 2, cy = (rect.Bottom + rect.Top) / 2;
        int steps = Math.Max(2, (int)MathF.Ceiling(fill * MaxSteps));
        var centre = Vertex(cx, cy, rect, t, tint);
        for (int i = 0; i < steps; i++)
        {
            vertices[3 * i] = centre;
            vertices[3 * i + 1] = EdgeVertex(fill * i / steps, rect, t, tint);
            vertices[3 * i + 2] = EdgeVertex(fill * (i + 1) / steps, rect, t, tint);
        }

        var viewport = device.Viewport;
        effect.World = XMatrix.Identity;
        effect.View = XMatrix.Identity;
        effect.Projection = XMatrix.CreateOrthographicOffCenter(0, viewport.Width, viewport.Height, 0, 0, 1);
        effect.Texture = texture;
        device.BlendState = BlendState.AlphaBlend;
        device.RasterizerState = quads.RasterState;
        device.DepthStencilState = DepthStencilState.None;
        device.SamplerStates[0] = SamplerState.LinearClamp;
        foreach (var pass in effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            device.DrawUserPrimitives(PrimitiveType.TriangleList, vertices, 0, steps);
        }
        quads.Recorder?.Fan(texture, vertices.AsSpan(0, steps * 3));
        quads.Counters.Sprites++;
        quads.Begin(quads.Clip);
    }

    static VertexPositionColorTexture EdgeVertex(float turn, LocalRect r, in PixelTransform t, XColor tint)
    {
        float angle = turn * MathF.Tau;
        // Clockwise from the top: x = sin, y = cos; scaled until it meets the rectangle's edge.
        float dx = MathF.Sin(angle) * r.Width / 2, dy = MathF.Cos(angle) * r.Height / 2;
        float k = 1f / MathF.Max(MathF.Abs(MathF.Sin(angle)), MathF.Abs(MathF.Cos(angle)));
        float cx = (r.Left + r.Right) / 2, cy = (r.Bottom + r.Top) / 2;
        return Vertex(cx + dx * k, cy + dy * k, r, t, tint);
    }

    static VertexPositionColorTexture Vertex(float x, float y, LocalRect r, in PixelTransform t, XColor tint)
    {
        var p = t.ToPixels(x, y);
        var uv = new XVector2((x - r.Left) / r.Width, (r.Top - y) / r.Height);
        return new VertexPositionColorTexture(new XVector3(p, 0), tint, uv);
    }
}
