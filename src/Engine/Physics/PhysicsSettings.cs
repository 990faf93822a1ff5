using System.Numerics;

namespace NineRooms.Engine.Physics;

/// <summary>Physics settings of one world.</summary>
public sealed class PhysicsSettings
{
    /// <summary>Units per second squared.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);
}
