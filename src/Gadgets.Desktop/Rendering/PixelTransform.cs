using System.Numerics;
using Xna = Microsoft.Xna.Framework;

namespace Gadgets.Desktop.Rendering;

/// <summary>
/// An object's layout space (units, y up) mapped to the pixels of the target being drawn (y down), taken apart
/// into what SpriteBatch takes: where a local point lands, the rotation, and the pixel size of one unit along
/// each local axis. A mirrored object (negative scale) draws flipped.
/// </summary>
internal readonly struct PixelTransform
{
    public readonly Matrix3x2 Matrix;
    /// <summary>Rotation of the local x axis on screen, radians clockwise (SpriteBatch's sense).</summary>
    public readonly float Rotation;
    /// <summary>Pixels per local unit along x and along y.</summary>
    public readonly float ScaleX, ScaleY;
    /// <summary>True when local y, once x is rotated into place, points the other way: draw flipped vertically.</summary>
    public readonly bool Mirrored;

    public PixelTransform(Matrix3x2 objectToPixels)
    {
        Matrix = objectToPixels;
        var ax = new Vector2(objectToPixels.M11, objectToPixels.M12);
        // Local "down" (-y) is the texture's v direction.
        var down = -new Vector2(objectToPixels.M21, objectToPixels.M22);
        // Most objects are not turned: their angle is 0 without the arc tangent (made for every placed graphic every frame).
        Rotation = ax.Y == 0 && ax.X > 0 ? 0 : MathF.Atan2(ax.Y, ax.X);
        ScaleX = ax.Length();
        ScaleY = down.Length();
        Mirrored = ax.X * down.Y - ax.Y * down.X < 0;
    }

    /// <summary>Pixels per unit for sizes that do not care about direction (fonts, corner radii).</summary>
    public float UniformScale => MathF.Sqrt(ScaleX * ScaleY);

    public bool IsDegenerate => !(ScaleX > 1e-4f) || !(ScaleY > 1e-4f);

    public Xna.Vector2 ToPixels(float x, float y)
    {
        var p = Vector2.Transform(new Vector2(x, y), Matrix);
        return new Xna.Vector2(p.X, p.Y);
    }

    /// <summary>Canvas units (origin at the centre, y up) → pixels of a target whose canvas centre is at (cx, cy).</summary>
    public static Matrix3x2 CanvasToPixels(float pixelsPerUnit, float centreX, float centreY) =>
        Matrix3x2.CreateScale(pixelsPerUnit, -pixelsPerUnit) * Matrix3x2.CreateTranslation(centreX, centreY);
}
