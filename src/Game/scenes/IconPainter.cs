using System.Numerics;

namespace NineRooms.Game.Scenes;

/// <summary>
/// Paints the lobby's two icons in memory, white on transparent, with smooth edges: a question mark in a circle, and
/// the share sign (three dots joined by two lines). Shapes are measured on a 192 × 192 grid and scaled to the size asked.
/// </summary>
public static class IconPainter
{
    private const float Grid = 192f;

    /// <summary>"?" in a ring: RGBA pixels, <paramref name="size"/> × <paramref name="size"/>.</summary>
    public static byte[] QuestionMark(int size) => Paint(size, p =>
    {
        var ring = MathF.Abs(Vector2.Distance(p, new Vector2(96f, 96f)) - 82f) - 7f;
        var hook = Arc(p, new Vector2(96f, 74f), 27f, fromDegrees: 200f, toDegrees: -55f) - 9.5f;
        var end = new Vector2(96f + (27f * MathF.Cos(-55f * MathF.PI / 180f)), 74f - (27f * MathF.Sin(-55f * MathF.PI / 180f)));
        var neck = Segment(p, end, new Vector2(96f, 112f)) - 9.5f;
        var stem = Segment(p, new Vector2(96f, 112f), new Vector2(96f, 122f)) - 9.5f;
        var dot = Vector2.Distance(p, new Vector2(96f, 147f)) - 11f;
        return Min(ring, hook, neck, stem, dot);
    });

    /// <summary>The share sign: RGBA pixels, <paramref name="size"/> × <paramref name="size"/>.</summary>
    public static byte[] Share(int size) => Paint(size, p =>
    {
        var top = new Vector2(134f, 50f);
        var left = new Vector2(56f, 96f);
        var bottom = new Vector2(134f, 142f);
        var dots = Min(Vector2.Distance(p, top) - 24f, Vector2.Distance(p, left) - 24f, Vector2.Distance(p, bottom) - 24f);
        var lines = MathF.Min(Segment(p, left, top), Segment(p, left, bottom)) - 6f;
        return MathF.Min(dots, lines);
    });

    /// <summary>
    /// Fills each pixel by how much of it the shape covers; <paramref name="distance"/> gives, for a point of the
    /// 192 grid, how far it is outside the shape (negative inside).
    /// </summary>
    private static byte[] Paint(int size, Func<Vector2, float> distance)
    {
        var pixels = new byte[size * size * 4];
        var scale = Grid / size;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = distance(new Vector2((x + 0.5f) * scale, (y + 0.5f) * scale)) / scale;
                var cover = Math.Clamp(0.5f - d, 0f, 1f);
                var i = ((y * size) + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)MathF.Round(cover * 255f);
            }
        }

        return pixels;
    }

    internal static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + (ab * t));
    }

    /// <summary>Distance to a circle's arc going clockwise on screen from one angle down to another (degrees, 0 to the right, 90 up).</summary>
    private static float Arc(Vector2 p, Vector2 centre, float radius, float fromDegrees, float toDegrees)
    {
        var offset = p - centre;
        var angle = MathF.Atan2(-offset.Y, offset.X) * 180f / MathF.PI;
        // Unwrap into the arc's range, which runs downwards from fromDegrees.
        while (angle > fromDegrees)
            angle -= 360f;
        while (angle < fromDegrees - 360f)
            angle += 360f;
        if (angle >= toDegrees)
            return MathF.Abs(offset.Length() - radius);
        return MathF.Min(Vector2.Distance(p, OnCircle(centre, radius, fromDegrees)), Vector2.Distance(p, OnCircle(centre, radius, toDegrees)));
    }

    private static Vector2 OnCircle(Vector2 centre, float radius, float degrees)
    {
        var a = degrees * MathF.PI / 180f;
        return centre + new Vector2(radius * MathF.Cos(a), -radius * MathF.Sin(a));
    }

    private static float Min(params ReadOnlySpan<float> values)
    {
        var least = values[0];
        foreach (var value in values[1..])
            least = MathF.Min(least, value);
        return least;
    }
}
