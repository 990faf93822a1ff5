using System.Numerics;
using NineRooms.Engine.Objects;

namespace NineRooms.Engine.Physics;

/// <summary>A simple rigid body: its velocity moves the object each frame, and gravity accelerates it.</summary>
public sealed class Rigidbody : Component
{
    /// <summary>Units per second, in world space.</summary>
    public Vector3 Velocity { get; set; }

    public bool UseGravity { get; set; } = true;

    internal void Integrate(float deltaTime, Vector3 gravity)
    {
        if (UseGravity)
            Velocity += gravity * deltaTime;
        Transform.Position += Velocity * deltaTime;
    }
}
