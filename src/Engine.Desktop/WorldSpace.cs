using System.Numerics;

namespace NineRooms.Engine.Desktop;

/// <summary>
/// The engine's space is left-handed (+x right, +y up, +z forward) while OpenGL's is right-handed,
/// so everything crosses over mirrored in z; rotations are mirrored the same way to stay proper.
/// </summary>
internal static class WorldSpace
{
    public static Vector3 ToGl(Vector3 v) => new(v.X, v.Y, -v.Z);

    public static Quaternion ToGl(Quaternion q) => Quaternion.Normalize(new Quaternion(-q.X, -q.Y, q.Z, q.W));

    /// <summary>Angle in degrees and unit axis, as rlgl's rotate wants them.</summary>
    public static (float Degrees, Vector3 Axis) AxisAngle(Quaternion q)
    {
        if (q.W < 0f)
            q = Quaternion.Negate(q);
        var w = Math.Clamp(q.W, -1f, 1f);
        var sinHalf = MathF.Sqrt(1f - (w * w));
        if (sinHalf < 1e-5f)
            return (0f, Vector3.UnitY);
        var degrees = 2f * MathF.Acos(w) * (180f / MathF.PI);
        return (degrees, new Vector3(q.X, q.Y, q.Z) / sinHalf);
    }
}
