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
}
