namespace NineRooms.Engine.Desktop.Drawing;

/// <summary>A rectangle of whole pixels on the window (origin top left, y grows downwards); empty when it has no area.</summary>
internal readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public static PixelRect Empty => default;

    public bool IsEmpty => Width <= 0 || Height <= 0;

    public int Right => X + Width;

    public int Bottom => Y + Height;

    /// <summary>The whole pixels that a shape spanning these edges (in pixels, fractions allowed) touches, grown by <paramref name="pad"/> on every side.</summary>
    public static PixelRect Around(float left, float top, float right, float bottom, float pad)
    {
        if (!(right >= left) || !(bottom >= top))
            return Empty;
        // Far outside the window (a point behind the camera): anything that large covers the window anyway.
        const float limit = 1 << 24;
        var x0 = (int)MathF.Floor(Math.Clamp(left - pad, -limit, limit));
        var y0 = (int)MathF.Floor(Math.Clamp(top - pad, -limit, limit));
        var x1 = (int)MathF.Ceiling(Math.Clamp(right + pad, -limit, limit));
        var y1 = (int)MathF.Ceiling(Math.Clamp(bottom + pad, -limit, limit));
        return new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }

    public PixelRect Union(PixelRect other)
    {
        if (other.IsEmpty)
            return this;
        if (IsEmpty)
            return other;
        var x = Math.Min(X, other.X);
        var y = Math.Min(Y, other.Y);
        return new PixelRect(x, y, Math.Max(Right, other.Right) - x, Math.Max(Bottom, other.Bottom) - y);
    }

    public PixelRect Intersect(PixelRect other)
    {
        var x = Math.Max(X, other.X);
        var y = Math.Max(Y, other.Y);
        var right = Math.Min(Right, other.Right);
        var bottom = Math.Min(Bottom, other.Bottom);
        return right > x && bottom > y ? new PixelRect(x, y, right - x, bottom - y) : Empty;
    }

    public bool Overlaps(PixelRect other) => !Intersect(other).IsEmpty;

    public bool Contains(PixelRect other) => other.IsEmpty || (other.X >= X && other.Y >= Y && other.Right <= Right && other.Bottom <= Bottom);
}
