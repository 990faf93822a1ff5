using System.Numerics;
using NineRooms.Engine;
using NineRooms.Engine.Objects;

namespace NineRooms.Game.Scenes;

/// <summary>Makes a small glow pulse quickly, like a burning fuse.</summary>
public sealed class Flicker : Component
{
    private Vector3 size;

    protected override void Start() => size = Transform.LocalScale;

    protected override void Update()
    {
        var t = Time.TimeSinceStart;
        Transform.LocalScale = size * (0.75f + (0.35f * MathF.Abs(MathF.Sin(t * 17f) * MathF.Cos(t * 5f))));
    }
}
