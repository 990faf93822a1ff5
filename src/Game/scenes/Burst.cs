using System.Numerics;
using NineRooms.Engine;
using NineRooms.Engine.Objects;
using NineRooms.Engine.Rendering;
using NineRooms.Game.Match;
using NineRooms.Game.Sounds;

namespace NineRooms.Game.Scenes;

/// <summary>
/// The hit effect where a bomb lands: a burst that grows and fades over the effect's life. The player's own bomb, whose
/// flight they watched, bursts at once as a cold cyan ring and dome, and ends the bomb resting there. The opponent's
/// bomb, thrown where the player cannot see, first falls into the room from above (which tells where it landed, not
/// where it came from), then bursts as hot red and orange spikes. A bomb that ended the match bursts as a hit instead,
/// whoever threw it: a white pillar of light in a crown of magenta spikes. Only what is drawn: the effect's life is the match's.
/// </summary>
public sealed class Burst : Component
{
    /// <summary>The hit effect lives this long (the match destroys it then).</summary>
    public const float LifeSeconds = 5f;

    /// <summary>How long the opponent's bomb falls before it bursts.</summary>
    public const float DropSeconds = 0.6f;

    /// <summary>How high above the room the opponent's bomb appears.</summary>
    public const float DropHeight = 10f;

    private readonly List<(MeshRenderer Renderer, byte Alpha)> parts = [];
    private float startedAt;
    private float burstAt;
    private bool burst;

    public GameObject? YourLook { get; set; }

    public GameObject? TheirLook { get; set; }

    /// <summary>The look of a bomb that ended the match, whoever threw it.</summary>
    public GameObject? HitLook { get; set; }

    /// <summary>The bomb that falls in before the opponent's burst, with its shadow; hidden in the template.</summary>
    public GameObject? Falling { get; set; }

    /// <summary>The falling bomb's shadow on the floor, which stays there while the bomb above it comes down.</summary>
    public Transform? FallingShadow { get; set; }

    /// <summary>Whether it is the local player's own bomb, known from the first frame on.</summary>
    public bool IsYours { get; private set; }

    /// <summary>
    /// Whether this bomb ended the match, known when it bursts: the match's result reaches this machine before the
    /// bomb's landing does, so the burst shows a hit at once instead of looking like a miss until the result cuts in.
    /// </summary>
    public bool IsHit { get; private set; }

    /// <summary>Seconds since the burst itself began: negative while the opponent's bomb is still falling.</summary>
    public float SecondsBursting => Time.TimeSinceStart - burstAt;

    /// <summary>0 when the burst begins, 1 at the end of the effect's life.</summary>
    public float Progress => Math.Clamp(SecondsBursting / (LifeSeconds - (burstAt - startedAt)), 0f, 1f);

    protected override void Start()
    {
        startedAt = Time.TimeSinceStart;
        IsYours = OwnThrows.Of(World!).TakeNear(Transform.Position, startedAt);
        burstAt = startedAt;
        if (!IsYours && Falling is not null)
        {
            burstAt += DropSeconds;
            Falling.SetActive(true);
            World!.Audio.Play(GameSounds.Throw);
        }

        Animate();
    }

    protected override void Update() => Animate();

    private void Animate()
    {
        if (!burst && SecondsBursting < 0f)
        {
            // Falling faster and faster, as a dropped thing does, over a shadow that darkens and tightens as it nears.
            var t = (Time.TimeSinceStart - startedAt) / DropSeconds;
            var height = DropHeight * (1f - (t * t));
            Falling!.Transform.LocalPosition = new Vector3(0f, height, 0f);
            if (FallingShadow is not null)
            {
                FallingShadow.LocalPosition = new Vector3(0f, 0.04f - height, 0f);
                FallingShadow.LocalScale = new Vector3(1.2f + (2f * t), 0.02f, 1.2f + (2f * t));
            }

            return;
        }

        if (!burst)
            Begin();
        var progress = Progress;
        // Fast at first, then slowing: the burst reaches most of its size in the first second.
        var grow = 1f - ((1f - progress) * (1f - progress) * (1f - progress));
        var fade = 1f - progress;
        var look = Look;
        if (look is not null)
        {
            look.Transform.LocalScale = IsHit ? new Vector3(0.4f + (0.8f * grow), 0.2f + grow, 0.4f + (0.8f * grow)) : new Vector3(0.3f + (0.75f * grow));
            if (IsHit || !IsYours)
                look.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, progress * (IsHit ? 4f : 1.5f));
        }

        foreach (var (renderer, alpha) in parts)
            renderer.Material.Color = renderer.Material.Color with { A = (byte)Math.Clamp(alpha * fade, 0f, 254f) };
    }

    private GameObject? Look => IsHit ? HitLook : IsYours ? YourLook : TheirLook;

    private void Begin()
    {
        burst = true;
        Falling?.SetActive(false);
        IsHit = World!.FindComponents<PlayerNetwork>().Any(p => p.IsLocalPlayer && p.Model.Outcome != MatchOutcome.Playing);
        // The looks wait switched off in the template, so none shows before it is known whose bomb this is and what it did.
        var look = Look;
        if (look is not null)
        {
            look.SetActive(true);
            foreach (var renderer in look.GetComponentsInChildren<MeshRenderer>())
                parts.Add((renderer, renderer.Material.Color.A));
        }

        foreach (var bomb in World.FindComponents<BombFlight>().ToList())
        {
            if (Vector3.Distance(bomb.Transform.Position with { Y = 0f }, Transform.Position with { Y = 0f }) < OwnThrows.SamePlace + 1f)
                GameObject.Destroy(bomb.GameObject);
        }

        World.Audio.Play(GameSounds.Hit);
    }
}
