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
internal sealed class WorldPane(GraphicsDevice device) : IDisposable
{
    readonly Dictionary<Canvas, RenderTarget2D> targets = [];
    readonly HashSet<Canvas> usedThisFrame = [];
    readonly BasicEffect effect = new(device) { TextureEnabled = true, VertexColorEnabled = false, LightingEnabled = false };
    readonly VertexPositionTexture[] quad = new VertexPositionTexture[6];

    /// <summary>Draws the canvas into its target; the caller sets the back buffer again afterwards.</summary>
    public void RenderToTarget(Canvas canvas, CanvasPainter painter, float pixelsPerUnit)
    {
        var size = Size(canvas);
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
    public void DrawQuad(Canvas canvas, in PaneView view)
    {
        if (!targets.TryGetValue(canvas, out var target)) return;
        var (hw, hh) = HalfSize(canvas);
        // Clockwise on screen when the front (+z) faces the camera: the default culling drops the back.
        quad[0] = new VertexPositionTexture(new XVector3(-hw, hh, 0), new XVector2(0, 0));
        quad[1] = new VertexPositionTexture(new XVector3(hw, hh, 0), new XVector2(1, 0));
        quad[2] = new VertexPositionTexture(new XVector3(-hw, -hh, 0), new XVector2(0, 1));
        quad[3] = new VertexPositionTexture(new XVector3(hw, hh, 0), new XVector2(1, 0));
        quad[4] = new VertexPositionTexture(new XVector3(hw, -hh, 0), new XVector2(1, 1));
        quad[5] = new VertexPositionTexture(new XVector3(-hw, -hh, 0), new XVector2(0, 1));

        effect.World = ToXna(view.World);
        effect.View = ToXna(view.View);
        effect.Projection = ToXna(view.Projection);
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

    /// <summary>
    /// A world canvas as its camera sees it: the canvas's world matrix, the camera's place, view and perspective
    /// projection (window aspect). Made once a frame for each such canvas and used for all it decides.
    /// </summary>
    public readonly record struct PaneView(Matrix4x4 World, Vector3 Eye, Matrix4x4 View, Matrix4x4 Projection)
    {
        /// <summary>Does the canvas's front face the camera (its quad would be drawn, not culled)?</summary>
        public bool FacesCamera => Vector3.Dot(Vector3.TransformNormal(Vector3.UnitZ, World), Eye - World.Translation) > 0;
    }

    /// <summary>The canvas as this camera sees it now.</summary>
    public static PaneView View(Canvas canvas, Camera camera)
    {
        var world = WorldMatrix(canvas.gameObject);
        var cameraWorld = WorldMatrix(camera.gameObject);
        var eye = cameraWorld.Translation;
        var forward = Vector3.Normalize(Vector3.TransformNormal(-Vector3.UnitZ, cameraWorld));
        var up = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, cameraWorld));
        float distance = MathF.Max(1e-3f, Vector3.Distance(eye, world.Translation));
        float fov = Math.Clamp(camera.fieldOfView, 1f, 179f) * MathF.PI / 180f;
        var view = Matrix4x4.CreateLookAt(eye, eye + forward, up);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(fov, camera.aspect, distance / 100f, distance * 100f);
        return new PaneView(world, eye, view, projection);
    }

    /// <summary>
    /// When the quad lies square to the view (unturned, facing the camera), perspective maps it onto an upright
    /// rectangle of the window, and drawing the canvas straight there gives the same picture as the target and
    /// the quad, for less work. Returns that canvas → pixels mapping and the rectangle to clip to.
    /// </summary>
    public static bool TryFlatMapping(Canvas canvas, in PaneView view, int windowWidth, int windowHeight,
        out Matrix3x2 canvasToPixels, out Microsoft.Xna.Framework.Rectangle clip)
    {
        canvasToPixels = default;
        clip = default;
        var (hw, hh) = HalfSize(canvas);
        var all = view.World * view.View * view.Projection;
        Vector2 Project(float x, float y)
        {
            var c = Vector4.Transform(new Vector4(x, y, 0, 1), all);
            return c.W <= 1e-6f ? new Vector2(float.NaN) : new Vector2((c.X / c.W + 1) / 2 * windowWidth, (1 - c.Y / c.W) / 2 * windowHeight);
        }
        Vector2 tl = Project(-hw, hh), tr = Project(hw, hh), bl = Project(-hw, -hh), br = Project(hw, -hh);
        const float Tolerance = 0.05f;
        if (!float.IsFinite(tl.X + tr.X + bl.X + br.X + tl.Y + tr.Y + bl.Y + br.Y)) return false;
        if (MathF.Abs(tl.Y - tr.Y) > Tolerance || MathF.Abs(bl.Y - br.Y) > Tolerance ||
            MathF.Abs(tl.X - bl.X) > Tolerance || MathF.Abs(tr.X - br.X) > Tolerance) return false;
        float widthPx = tr.X - tl.X, heightPx = bl.Y - tl.Y;
        if (!(widthPx > 0) || !(heightPx > 0)) return false;
        var centre = (tl + br) / 2;
        canvasToPixels = Matrix3x2.CreateScale(widthPx / (2 * hw), -heightPx / (2 * hh)) * Matrix3x2.CreateTranslation(centre);
        int x0 = Math.Max(0, (int)MathF.Round(tl.X)), y0 = Math.Max(0, (int)MathF.Round(tl.Y));
        int x1 = Math.Min(windowWidth, (int)MathF.Round(br.X)), y1 = Math.Min(windowHeight, (int)MathF.Round(br.Y));
        clip = new Microsoft.Xna.Framework.Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        return true;
    }

    /// <summary>The canvas's size in units; a canvas without a rectangle is the size of the design screen.</summary>
    static Vector2 Size(Canvas canvas) => canvas.gameObject.Rect?.size ?? new Vector2(Screen.DesignWidth, Screen.DesignHeight);

    static (float, float) HalfSize(Canvas canvas)
    {
        var size = Size(canvas);
        return (size.X / 2, size.Y / 2);
    }

    /// <summary>Drops the targets of canvases that were not drawn this frame.</summary>
    public void EndFrame()
    {
        // Every canvas drawn this frame has a target, so equal counts mean there is nothing to drop.
        if (usedThisFrame.Count < targets.Count)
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

    static XMatrix ToXna(Matrix4x4 m) => new(m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24,
        m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44);

    public void Dispose()
    {
        foreach (var t in targets.Values) t.Dispose();
        targets.Clear();
        effect.Dispose();
    }
}
