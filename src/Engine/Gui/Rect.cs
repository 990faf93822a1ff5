using System.Numerics;

namespace NineRooms.Engine.Gui;

/// <summary>A rectangle in GUI units (pixels, origin top left, y grows downwards).</summary>
/// <param name="X">Left edge in GUI units.</param>
/// <param name="Y">Top edge in GUI units.</param>
/// <param name="Width">Width in GUI units.</param>
/// <param name="Height">Height in GUI units.</param>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    /// <summary>Right edge (X + Width) in GUI units.</summary>
    public float Right => X + Width;

    /// <summary>Bottom edge (Y + Height) in GUI units.</summary>
    public float Bottom => Y + Height;

    /// <summary>The centre point in GUI units.</summary>
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);

    /// <summary>
    /// True when <paramref name="point"/> (GUI units) lies inside. Left and top edges are inside, right and
    /// bottom edges are not, so two neighbouring rectangles never both contain a point.
    /// </summary>
    public bool Contains(Vector2 point) =>
        point.X >= X && point.X < X + Width && point.Y >= Y && point.Y < Y + Height;

    /// <summary>The overlap of this and <paramref name="other"/>; zero width or height when they do not overlap.</summary>
    public Rect Intersect(Rect other)
    {
        var left = MathF.Max(X, other.X);
        var top = MathF.Max(Y, other.Y);
        var right = MathF.Min(Right, other.Right);
        var bottom = MathF.Min(Bottom, other.Bottom);
        return new Rect(left, top, MathF.Max(0f, right - left), MathF.Max(0f, bottom - top));
    }

    /// <summary>This rectangle moved by <paramref name="offset"/> GUI units.</summary>
    public Rect Offset(Vector2 offset) => new(X + offset.X, Y + offset.Y, Width, Height);
}
