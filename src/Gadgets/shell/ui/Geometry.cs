using System.Numerics;

namespace Gadgets.Shell;

/// <summary>A position in layout units from the parent's anchor point (its centre unless anchored), y up. Written (x, y).</summary>
public readonly record struct Position(float X, float Y)
{
    public static implicit operator Position((float x, float y) p) => new(p.x, p.y);

    public static Position operator +(Position a, Position b) => new(a.X + b.X, a.Y + b.Y);

    public Vector3 ToVector3() => new(X, Y, 0);
}

/// <summary>A width and a height in layout units. Written (width, height).</summary>
public readonly record struct Size(float Width, float Height)
{
    public static implicit operator Size((float width, float height) s) => new(s.width, s.height);

    public static Size Square(float side) => new(side, side);

    public Vector2 ToVector2() => new(Width, Height);
}
