using System.Numerics;
using NineRooms.Engine;
using NineRooms.Engine.Objects;
using NineRooms.Engine.Rendering;

namespace NineRooms.Game.Scenes;

/// <summary>The flash where a bomb lands: a light that lights up the room and a glow that swells, both gone within half a second.</summary>
public sealed class FlashFade : Component
{
    public const float LifeSeconds = 0.5f;
    public const float PeakIntensity = 1.2f;

    private float startedAt;

    public PointLight? Light { get; set; }

    public MeshRenderer? Glow { get; set; }

    protected override void Start()
    {
        startedAt = Time.TimeSinceStart;
        Animate();
    }

    protected override void Update() => Animate();

    private void Animate()
    {
        var t = Math.Clamp((Time.TimeSinceStart - startedAt) / LifeSeconds, 0f, 1f);
        var left = 1f - t;
        if (Light is not null)
            Light.Intensity = PeakIntensity * left;
        if (Glow is not null)
        {
            Glow.Transform.LocalScale = new Vector3(1.5f + (3f * t));
            Glow.Material.Color = Palette.Flash with { A = (byte)(230f * left) };
        }
    }
}
