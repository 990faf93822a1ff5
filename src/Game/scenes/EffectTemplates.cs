using System.Numerics;
using NineRooms.Engine;
using NineRooms.Engine.Objects;
using NineRooms.Engine.Physics;
using NineRooms.Engine.Rendering;

namespace NineRooms.Game.Scenes;

/// <summary>The bomb, its hit effect and its flash.</summary>
public static class EffectTemplates
{
    /// <summary>A bomb no one destroys (single-player throws) clears itself after this long.</summary>
    public const float BombLifetimeSeconds = 8f;

    public static readonly Prefab Bomb = new("Bomb", () =>
    {
        var bomb = Shapes.Make("Bomb", MeshShape.Sphere, new Color(25, 25, 25), Vector3.Zero, new Vector3(0.8f));
        Shapes.Make("Fuse", MeshShape.Box, new Color(255, 140, 0), new Vector3(0f, 0.5f, 0f), new Vector3(0.15f, 0.4f, 0.15f), bomb.Transform);
        bomb.AddComponent<Rigidbody>();
        bomb.AddComponent<DestroyAfter>().Seconds = BombLifetimeSeconds;
        return bomb;
    });

    public static readonly Prefab Hit = new("Hit", () =>
        Shapes.Make("Hit", MeshShape.Sphere, new Color(255, 90, 20), new Vector3(0f, 0.5f, 0f), new Vector3(5f, 1.5f, 5f)));

    public static readonly Prefab Flash = new("Flash", () =>
        Shapes.Make("Flash", MeshShape.Sphere, new Color(255, 250, 180), new Vector3(0f, 1f, 0f), new Vector3(8f)));
}
