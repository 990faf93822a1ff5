using System.Numerics;
using NineRooms.Engine;
using NineRooms.Engine.Objects;
using NineRooms.Engine.Physics;
using NineRooms.Engine.Rendering;
using NineRooms.Game.Match;
using NineRooms.Game.Sounds;

namespace NineRooms.Game.Scenes;

/// <summary>
/// The thrown bomb as the thrower sees it: a whoosh as it leaves, a shadow on the floor under it that sharpens as it
/// comes down, and a thud when it lands, where it rests with its fuse sparking until it goes off. Only the drawing:
/// whether it hits is decided by rooms, never by where the bomb lies.
/// </summary>
public sealed class BombFlight : Component
{
    /// <summary>The bomb's radius in world units: it rests this high above the floor.</summary>
    public const float Radius = 0.6f;

    public GameObject? Shadow { get; set; }

    public bool Landed { get; private set; }

    protected override void Awake()
    {
        // Thrown this very frame by the local player, who aimed at bombDestnation just before.
        if (World!.FindComponents<PlayerNetwork>().FirstOrDefault(p => p.IsLocalPlayer) is { } thrower)
            OwnThrows.Of(World).Thrown(thrower.bombDestnation, Time.TimeSinceStart);
    }

    protected override void Start() => World!.Audio.Play(GameSounds.Throw);

    protected override void Update()
    {
        if (Landed || GetComponent<Rigidbody>() is not { } body)
            return;
        if (Transform.Position.Y <= Radius && body.Velocity.Y < 0f)
        {
            Transform.Position = Transform.Position with { Y = Radius };
            body.Velocity = Vector3.Zero;
            body.UseGravity = false;
            Landed = true;
            World!.Audio.Play(GameSounds.Land);
        }
    }

    protected override void LateUpdate()
    {
        if (Shadow is null)
            return;
        var height = MathF.Max(0f, Transform.Position.Y - Radius);
        var size = 1.5f - MathF.Min(0.8f, height * 0.08f);
        var parentScale = Transform.LossyScale;
        Shadow.Transform.Position = Transform.Position with { Y = 0.04f };
        Shadow.Transform.LocalScale = new Vector3(size / parentScale.X, 0.02f / parentScale.Y, size / parentScale.Z);
        if (Shadow.GetComponent<MeshRenderer>() is { } renderer)
            renderer.Material.Color = Palette.BombShadow with { A = (byte)Math.Clamp(150f - (height * 8f), 50f, 150f) };
    }
}
