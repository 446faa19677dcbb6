using System.Numerics;
using Gadgets.Platform;
using Microsoft.Xna.Framework.Graphics;
using XMatrix = Microsoft.Xna.Framework.Matrix;
using XVector2 = Microsoft.Xna.Framework.Vector2;
using XVector3 = Microsoft.Xna.Framework.Vector3;

namespace Gadgets.Desktop.Rendering;

/// <summary>
/// World canvases: each is drawn flat into its own render target at the window's pixel density, then shown as a
/// textured quad in 3D through its camera (perspective, the camera's vertical field of view, the window's
/// aspect). The quad turns with its object; its back face is culled, so a pane turned away shows nothing.
/// </summary>
public sealed class WorldPane(GraphicsDevice device) : IDisposable
{
    readonly Dictionary<Canvas, RenderTarget2D> targets = [];
    readonly HashSet<Canvas> usedThisFrame = [];
    readonly BasicEffect effect = new(device) { TextureEnabled = true, VertexColorEnabled = false, LightingEnabled = false };
    readonly VertexPositionTexture[] quad = new VertexPositionTexture[6];

    /// <summary>Draws the canvas into its target; the caller sets the back buffer again afterwards.</summary>
    public void RenderToTarget(Canvas canvas, CanvasPainter painter, float pixelsPerUnit)
    {
        var size = canvas.gameObject.Rect?.size ?? new Vector2(Screen.DesignWidth, Screen.DesignHeight);
        int w = Math.Clamp((int)MathF.Round(size.X * pixelsPerUnit), 1, PictureCache.MaxSide);
        int h = Math.Clamp((int)MathF.Round(size.Y * pixelsPerUnit), 1, PictureCache.MaxSide);
        if (!targets.TryGetValue(canvas, out var target) || target.Width != w || target.Height != h)
        {
            target?.Dispose();
            targets[canvas] = target = new RenderTarget2D(device, w, h, false, SurfaceFormat.Color, DepthFormat.None);
        }
        usedThisFrame.Add(canvas);
        device.SetRenderTarget(target);
        device.Clear(Microsoft.Xna.Framework.Color.Transparent);
        float k = MathF.Min(w / size.X, h / size.Y);
        painter.Paint(canvas, PixelTransform.CanvasToPixels(k, w / 2f, h / 2f));
    }

    /// <summary>Shows the canvas's target as a quad through its camera, onto the current (back) buffer.</summary>
    public void DrawQuad(Canvas canvas, Camera camera)
    {
        if (!targets.TryGetValue(canvas, out var target)) return;
        var size = canvas.gameObject.Rect?.size ?? new Vector2(Screen.DesignWidth, Screen.DesignHeight);
        var world = WorldMatrix(canvas.gameObject);
        var cameraWorld = WorldMatrix(camera.gameObject);
        var eye = cameraWorld.Translation;
        var forward = Vector3.Normalize(Vector3.TransformNormal(-Vector3.UnitZ, cameraWorld));
        var up = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, cameraWorld));
        float distance = MathF.Max(1e-3f, Vector3.Distance(eye, world.Translation));

        float hw = size.X / 2, hh = size.Y / 2;
        // Clockwise on screen when the front (+z) faces the camera: the default culling drops the back.
        quad[0] = new VertexPositionTexture(new XVector3(-hw, hh, 0), new XVector2(0, 0));
        quad[1] = new VertexPositionTexture(new XVector3(hw, hh, 0), new XVector2(1, 0));
        quad[2] = new VertexPositionTexture(new XVector3(-hw, -hh, 0), new XVector2(0, 1));
        quad[3] = new VertexPositionTexture(new XVector3(hw, hh, 0), new XVector2(1, 0));
        quad[4] = new VertexPositionTexture(new XVector3(hw, -hh, 0), new XVector2(1, 1));
        quad[5] = new VertexPositionTexture(new XVector3(-hw, -hh, 0), new XVector2(0, 1));

        float fov = Math.Clamp(camera.fieldOfView, 1f, 179f) * MathF.PI / 180f;
        effect.World = ToXna(world);
        effect.View = XMatrix.CreateLookAt(ToXna(eye), ToXna(eye + forward), ToXna(up));
        effect.Projection = XMatrix.CreatePerspectiveFieldOfView(fov, camera.aspect, distance / 100f, distance * 100f);
        effect.Texture = target;
        device.BlendState = BlendState.AlphaBlend;
        device.DepthStencilState = DepthStencilState.None;
        device.RasterizerState = RasterizerState.CullCounterClockwise;
        device.SamplerStates[0] = SamplerState.LinearClamp;
        foreach (var pass in effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            device.DrawUserPrimitives(PrimitiveType.TriangleList, quad, 0, 2);
        }
    }

    /// <summary>Drops the targets of canvases that were not drawn this frame.</summary>
    public void EndFrame()
    {
        foreach (var canvas in targets.Keys.Where(c => !usedThisFrame.Contains(c)).ToList())
        {
            targets[canvas].Dispose();
            targets.Remove(canvas);
        }
        usedThisFrame.Clear();
    }

    /// <summary>Object → world, in 3D: each level's scale, rotation and position (plus its anchor offset).</summary>
    public static Matrix4x4 WorldMatrix(SceneObject o)
    {
        var m = Matrix4x4.Identity;
        for (var p = o; p != null; p = p.Parent)
        {
            var offset = p.Rect?.AnchorOffset ?? Vector2.Zero;
            var position = p.LocalPosition + new Vector3(offset, 0);
            m *= Matrix4x4.CreateScale(p.LocalScale) * Matrix4x4.CreateFromQuaternion(p.LocalRotation) * Matrix4x4.CreateTranslation(position);
        }
        return m;
    }

    static XVector3 ToXna(Vector3 v) => new(v.X, v.Y, v.Z);

    static XMatrix ToXna(Matrix4x4 m) => new(m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24,
        m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44);

    public void Dispose()
    {
        foreach (var t in targets.Values) t.Dispose();
        targets.Clear();
        effect.Dispose();
    }
}
