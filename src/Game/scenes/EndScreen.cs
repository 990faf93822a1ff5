using System.Globalization;
using System.Numerics;
using NineRooms.Engine;
using NineRooms.Engine.Audio;
using NineRooms.Engine.Objects;
using NineRooms.Engine.Rendering;
using NineRooms.Game.Frontend;

namespace NineRooms.Game.Scenes;

/// <summary>
/// What moves on an end screen during its three seconds: a bar that runs down to the return to the lobby with the
/// seconds left under it, and a ring of blocks turning behind the message. It plays the winning or losing tune once.
/// </summary>
public sealed class EndScreen : Component
{
    /// <summary>"Back to the lobby in N s", English then French; {0} is the whole seconds left.</summary>
    public static readonly string[] BackToLobby = ["Back to the lobby in {0} s", "Retour au salon dans {0} s"];

    private float startedAt;

    public AudioClip? Tune { get; set; }

    public Transform? Bar { get; set; }

    public float BarWidth { get; set; } = 8f;

    public UiText? Countdown { get; set; }

    public Transform? Ring { get; set; }

    /// <summary>Seconds left before the lobby comes back.</summary>
    public float SecondsLeft => MathF.Max(0f, ReturnHomeScreen.DelaySeconds - (Time.TimeSinceStart - startedAt));

    protected override void Start()
    {
        startedAt = Time.TimeSinceStart;
        if (Tune is not null)
            World!.Audio.Play(Tune);
        Animate();
    }

    protected override void Update() => Animate();

    private void Animate()
    {
        var left = SecondsLeft;
        var share = left / ReturnHomeScreen.DelaySeconds;
        if (Bar is not null)
        {
            Bar.LocalScale = Bar.LocalScale with { X = MathF.Max(0.001f, BarWidth * share) };
            // Shrinks towards its left end, like time running out.
            Bar.LocalPosition = Bar.LocalPosition with { X = -BarWidth / 2f * (1f - share) };
        }

        if (Countdown is not null)
        {
            var row = BackToLobby[Math.Clamp(StaticClass.LanguageID, 0, BackToLobby.Length - 1)];
            Countdown.Text = string.Format(CultureInfo.InvariantCulture, row, (int)MathF.Ceiling(left));
        }

        if (Ring is not null)
            Ring.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (Time.TimeSinceStart - startedAt) * 0.9f);
    }
}
