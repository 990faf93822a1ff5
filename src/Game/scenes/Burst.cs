using System.Numerics;
using NineRooms.Engine;
using NineRooms.Engine.Objects;
using NineRooms.Engine.Rendering;
using NineRooms.Game.Sounds;

namespace NineRooms.Game.Scenes;

/// <summary>
/// The hit effect where a bomb lands: a burst that grows and fades over the effect's life. The player's own bomb
/// bursts as a cold cyan ring and dome; the opponent's as hot red and orange spikes. It also ends the resting bomb.
/// </summary>
public sealed class Burst : Component
{
    /// <summary>The hit effect lives this long (the match destroys it then).</summary>
    public const float LifeSeconds = 5f;

    private readonly List<(MeshRenderer Renderer, byte Alpha)> parts = [];
    private float startedAt;

    public GameObject? YourLook { get; set; }

    public GameObject? TheirLook { get; set; }

    /// <summary>Whether it is the local player's own bomb, known from the first frame on.</summary>
    public bool IsYours { get; private set; }

    /// <summary>0 when it appears, 1 at the end of its life.</summary>
    public float Progress => Math.Clamp((Time.TimeSinceStart - startedAt) / LifeSeconds, 0f, 1f);

    protected override void Start()
    {
        startedAt = Time.TimeSinceStart;
        IsYours = OwnThrows.Of(World!).TakeNear(Transform.Position, startedAt);
        // Both looks wait switched off in the template, so neither shows before it is known whose bomb this is.
        var look = IsYours ? YourLook : TheirLook;
        if (look is not null)
        {
            look.SetActive(true);
            foreach (var renderer in look.GetComponentsInChildren<MeshRenderer>())
                parts.Add((renderer, renderer.Material.Color.A));
        }

        foreach (var bomb in World!.FindComponents<BombFlight>().ToList())
        {
            if (Vector3.Distance(bomb.Transform.Position with { Y = 0f }, Transform.Position with { Y = 0f }) < OwnThrows.SamePlace + 1f)
                GameObject.Destroy(bomb.GameObject);
        }

        World.Audio.Play(GameSounds.Hit);
        Animate();
    }

    protected override void Update() => Animate();

    private void Animate()
    {
        var t = Progress;
        // Fast at first, then slowing: the burst reaches most of its size in the first second.
        var grow = 1f - ((1f - t) * (1f - t) * (1f - t));
        var fade = 1f - t;
        var look = IsYours ? YourLook : TheirLook;
        if (look is not null)
        {
            look.Transform.LocalScale = new Vector3(0.3f + (0.75f * grow));
            if (!IsYours)
                look.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, t * 1.5f);
        }

        foreach (var (renderer, alpha) in parts)
            renderer.Material.Color = renderer.Material.Color with { A = (byte)Math.Clamp(alpha * fade, 0f, 254f) };
    }
}
