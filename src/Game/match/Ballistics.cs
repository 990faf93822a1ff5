using System.Numerics;

namespace NineRooms.Game.Match;

/// <summary>The launch of a thrown bomb: only what is drawn, since a bomb hits or misses by rooms.</summary>
public static class Ballistics
{
    public const float DegreesToRadians = 0.0174532924f;

    /// <summary>
    /// The velocity that carries a body from <paramref name="from"/> to <paramref name="destination"/> when launched at
    /// <paramref name="angle"/> degrees above the ground under gravity of length <paramref name="gravity"/>. In 32-bit
    /// floats throughout; a direction shorter than 1e-5 gives no velocity.
    /// </summary>
    public static Vector3 LaunchVelocity(Vector3 from, Vector3 destination, float angle, float gravity)
    {
        var dir = destination - from;
        var h = dir.Y;
        dir.Y = 0f;
        var dist = dir.Length();
        var a = angle * DegreesToRadians;
        dir.Y = dist * MathF.Tan(a);
        dist += h / MathF.Tan(a);
        var speed = MathF.Sqrt(dist * gravity / MathF.Sin(2f * a));
        var length = dir.Length();
        return length < 1e-5f ? Vector3.Zero : speed * (dir / length);
    }
}
