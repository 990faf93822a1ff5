using System.Numerics;
using NineRooms.Engine;
using NineRooms.Engine.Objects;

namespace NineRooms.Game.Scenes;

/// <summary>Turns its object about the vertical axis, and bobs it up and down, so a marker catches the eye.</summary>
public sealed class Spin : Component
{
    private Vector3 rest;
    private float angle;

    public float DegreesPerSecond { get; set; } = 60f;

    /// <summary>How far it rises and falls, in world units; 0 keeps it still.</summary>
    public float BobHeight { get; set; }

    public float BobSeconds { get; set; } = 1.2f;

    /// <summary>The object's own tilt, kept under the spin (a cube stood on a corner stays on it).</summary>
    public Quaternion BaseTurn { get; set; } = Quaternion.Identity;

    protected override void Start()
    {
        rest = Transform.LocalPosition;
        angle = 0f;
    }

    protected override void Update()
    {
        angle = (angle + (DegreesPerSecond * Time.DeltaTime)) % 360f;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathF.PI / 180f);
        Transform.LocalRotation = turn * BaseTurn;
        if (BobHeight != 0f)
            Transform.LocalPosition = rest + new Vector3(0f, BobHeight * MathF.Sin(Time.TimeSinceStart * 2f * MathF.PI / BobSeconds), 0f);
    }
}
