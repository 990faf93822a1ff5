using System.Numerics;
using NineRooms.Engine;
using NineRooms.Engine.Objects;
using NineRooms.Engine.Physics;
using NineRooms.Engine.Rendering;

namespace NineRooms.Game.Scenes;

/// <summary>The bomb, its hit effect and its flash.</summary>
public static class EffectTemplates
{
    /// <summary>A bomb no one destroys (single-player throws) clears itself after this long, should no burst end it first.</summary>
    public const float BombLifetimeSeconds = 8f;

    public static readonly Prefab Bomb = new("Bomb", () =>
    {
        var bomb = BombModel("Bomb", null);
        var shadow = Shapes.Make("Shadow", MeshShape.Sphere, Palette.BombShadow, Vector3.Zero, new Vector3(1.5f, 0.02f, 1.5f), bomb.Transform);
        shadow.GetComponent<MeshRenderer>()!.Unlit = true;
        bomb.AddComponent<Rigidbody>();
        bomb.AddComponent<BombFlight>().Shadow = shadow;
        bomb.AddComponent<DestroyAfter>().Seconds = BombLifetimeSeconds;
        return bomb;
    });

    public static readonly Prefab Hit = new("Hit", () =>
    {
        var hit = new GameObject("Hit");
        var burst = hit.AddComponent<Burst>();
        burst.YourLook = YourBurst(hit.Transform);
        burst.TheirLook = TheirBurst(hit.Transform);
        burst.HitLook = HitBurst(hit.Transform);
        // The opponent's bomb as it falls in: larger than a thrown one, so it reads from above, with a shadow that
        // gathers on the room's floor under it.
        var falling = new GameObject("FallingBomb");
        falling.Transform.SetParent(hit.Transform);
        var bomb = BombModel("Bomb", falling.Transform).Transform;
        bomb.LocalScale = new Vector3(3f * BombFlight.Radius);
        bomb.LocalPosition = new Vector3(0f, 1.5f * BombFlight.Radius, 0f);
        var shadow = Shapes.Make("Shadow", MeshShape.Sphere, Palette.BombShadow, Vector3.Zero, new Vector3(2.2f, 0.02f, 2.2f), falling.Transform);
        shadow.GetComponent<MeshRenderer>()!.Unlit = true;
        falling.SetActive(false);
        burst.Falling = falling;
        burst.FallingShadow = shadow.Transform;
        return hit;
    });

    /// <summary>A black ball with a sparking fuse; children are in the bomb's own units (its diameter is 1).</summary>
    private static GameObject BombModel(string name, Transform? parent)
    {
        var bomb = Shapes.Make(name, MeshShape.Sphere, Palette.Bomb, Vector3.Zero, new Vector3(2f * BombFlight.Radius), parent);
        Shapes.Make("Fuse", MeshShape.Box, Palette.Fuse, new Vector3(0f, 0.58f, 0f), new Vector3(0.1f, 0.3f, 0.1f), bomb.Transform);
        var spark = Shapes.Make("Spark", MeshShape.Sphere, Palette.Spark, new Vector3(0f, 0.8f, 0f), new Vector3(0.3f), bomb.Transform);
        spark.GetComponent<MeshRenderer>()!.Unlit = true;
        spark.AddComponent<Flicker>();
        return bomb;
    }

    public static readonly Prefab Flash = new("Flash", () =>
    {
        var flash = new GameObject("Flash");
        var lamp = new GameObject("Light");
        lamp.Transform.SetParent(flash.Transform);
        lamp.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
        var light = lamp.AddComponent<PointLight>();
        light.Color = Palette.Flash;
        light.Range = 14f;
        light.Intensity = FlashFade.PeakIntensity;
        // Starts at 1.5, the size FlashFade gives it at time zero, so the glow doesn't jump on its
        // first frame.
        var glow = Shapes.Make("Glow", MeshShape.Sphere, Palette.Flash, new Vector3(0f, 1f, 0f), new Vector3(1.5f), flash.Transform);
        var renderer = glow.GetComponent<MeshRenderer>()!;
        renderer.Unlit = true;
        var fade = flash.AddComponent<FlashFade>();
        fade.Light = light;
        fade.Glow = renderer;
        return flash;
    });

    /// <summary>Cold and round: a ring of cyan blocks running out along the floor under a pale dome.</summary>
    private static GameObject YourBurst(Transform parent)
    {
        var look = new GameObject("YourBurst");
        look.Transform.SetParent(parent);
        // The circle is about 25.1 long, so each of the 20 pieces has 1.26 of it and, being 1.1
        // long, leaves a small gap. Burst scales the whole look from 0.3 to 1.05, which takes the
        // radius from 1.2 to 4.2.
        Ring(look.Transform, "Ring", Palette.YourBurst, radius: 4f, pieces: 20, new Vector3(1.1f, 0.35f, 0.3f), y: 0.2f);
        // Burst reads each part's alpha when it starts and fades from there, so 110 is the dome's
        // strongest, still see-through.
        Shapes.Make("Dome", MeshShape.Sphere, Palette.YourBurst with { A = 110 }, new Vector3(0f, 0.3f, 0f), new Vector3(6f, 3f, 6f), look.Transform);
        var core = Shapes.Make("Core", MeshShape.Sphere, Palette.YourBurstCore with { A = 200 }, new Vector3(0f, 0.6f, 0f), new Vector3(1.6f), look.Transform);
        core.GetComponent<MeshRenderer>()!.Unlit = true;
        look.SetActive(false);
        return look;
    }

    /// <summary>Hot and sharp: red and orange spikes thrown out and up over a scorch mark.</summary>
    private static GameObject TheirBurst(Transform parent)
    {
        var look = new GameObject("TheirBurst");
        look.Transform.SetParent(parent);
        const int spikes = 10;
        for (var i = 0; i < spikes; i++)
        {
            var angle = 2f * MathF.PI * i / spikes;
            var outward = new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle));
            // Long and short spikes alternate, as do their two colours; an odd spike count would
            // put two long ones side by side.
            var length = i % 2 == 0 ? 4.4f : 3f;
            const float rise = 0.45f;
            // A negative turn about X lifts the box's far (+Z) end, here by 0.45 radians or about
            // 26 degrees.
            var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -rise);
            var along = (outward * MathF.Cos(rise)) + (Vector3.UnitY * MathF.Sin(rise));
            var spike = Shapes.Make("Spike", MeshShape.Box, i % 2 == 0 ? Palette.TheirBurst : Palette.TheirBurstCore,
                (along * (length / 2f)) + new Vector3(0f, 0.3f, 0f), new Vector3(0.35f, 0.35f, length), look.Transform);
            // The right-hand turn applies first: tilt, then swing round to the angle. Swapped, the
            // spikes would no longer point along the direction used to place them.
            spike.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle) * tilt;
        }

        Shapes.Make("Scorch", MeshShape.Sphere, Palette.TheirBurst with { A = 150 }, new Vector3(0f, 0.05f, 0f), new Vector3(6f, 0.3f, 6f), look.Transform);
        var core = Shapes.Make("Core", MeshShape.Sphere, Palette.TheirBurstCore with { A = 220 }, new Vector3(0f, 0.8f, 0f), new Vector3(1.8f), look.Transform);
        core.GetComponent<MeshRenderer>()!.Unlit = true;
        look.SetActive(false);
        return look;
    }

    /// <summary>
    /// A hit, whoever threw: a white pillar of light shooting up out of the room, a crown of steep magenta and white
    /// spikes, and a magenta shock ring running out across the floor; unlike either miss in shape, colour and height.
    /// </summary>
    private static GameObject HitBurst(Transform parent)
    {
        var look = new GameObject("HitBurst");
        look.Transform.SetParent(parent);
        var pillar = Shapes.Make("Pillar", MeshShape.Box, Palette.HitBurstCore with { A = 210 }, new Vector3(0f, 7f, 0f), new Vector3(1.6f, 14f, 1.6f), look.Transform);
        pillar.GetComponent<MeshRenderer>()!.Unlit = true;
        const int spikes = 14;
        for (var i = 0; i < spikes; i++)
        {
            var angle = 2f * MathF.PI * i / spikes;
            var outward = new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle));
            var length = i % 2 == 0 ? 5.5f : 4f;
            const float rise = 1.0f;
            var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -rise);
            var along = (outward * MathF.Cos(rise)) + (Vector3.UnitY * MathF.Sin(rise));
            var spike = Shapes.Make("Spike", MeshShape.Box, i % 2 == 0 ? Palette.HitBurst : Palette.HitBurstCore,
                (along * (length / 2f)) + new Vector3(0f, 0.3f, 0f), new Vector3(0.4f, 0.4f, length), look.Transform);
            spike.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle) * tilt;
        }

        var ring = Ring(look.Transform, "Shock", Palette.HitBurst, radius: 4.6f, pieces: 28, new Vector3(1.1f, 0.25f, 0.35f), y: 0.15f);
        foreach (var piece in ring.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            piece.Unlit = true;
        var core = Shapes.Make("Core", MeshShape.Sphere, Palette.HitBurstCore with { A = 230 }, new Vector3(0f, 1f, 0f), new Vector3(2.6f), look.Transform);
        core.GetComponent<MeshRenderer>()!.Unlit = true;
        look.SetActive(false);
        return look;
    }

    /// <summary>Blocks set in a circle, each lying along it.</summary>
    public static GameObject Ring(Transform parent, string name, Color color, float radius, int pieces, Vector3 pieceSize, float y)
    {
        var ring = new GameObject(name);
        ring.Transform.SetParent(parent);
        ring.Transform.LocalPosition = new Vector3(0f, y, 0f);
        for (var i = 0; i < pieces; i++)
        {
            var angle = 2f * MathF.PI * i / pieces;
            // Angle 0 lies on +Z and a quarter turn on +X, the same sense as the turn about Y
            // below, so one angle serves for both place and facing.
            var piece = Shapes.Make("Piece", MeshShape.Box, color, new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle)) * radius, pieceSize, ring.Transform);
            // Lying along the circle: its long side (x) at right angles to the radius.
            piece.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle);
        }

        return ring;
    }
}
