using System.Numerics;
using NineRooms.Engine;
using NineRooms.Engine.Audio;
using NineRooms.Engine.Objects;
using NineRooms.Engine.Rendering;
using NineRooms.Game.Frontend;
using NineRooms.Game.Text;

namespace NineRooms.Game.Scenes;

/// <summary>
/// What moves on an end screen during its three seconds: a bar that runs down to the return to the lobby with the
/// seconds left under it, and a ring of blocks turning behind the message. It plays the winning or losing tune once.
/// </summary>
public sealed class EndScreen : Component
{
    private float startedAt;
    private int countdownShown = -1;

    public AudioClip? Tune { get; set; }

    public Transform? Bar { get; set; }

    public float BarWidth { get; set; } = 8f;

    public UiText? Countdown { get; set; }

    public Transform? Ring { get; set; }

    /// <summary>Whether the bar and the seconds run down to the lobby's return; not when the players choose what comes next.</summary>
    public bool RunsDown { get; set; } = true;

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
        var left = RunsDown ? SecondsLeft : ReturnHomeScreen.DelaySeconds;
        var share = left / ReturnHomeScreen.DelaySeconds;
        if (Bar is not null)
        {
            Bar.LocalScale = Bar.LocalScale with { X = MathF.Max(0.001f, BarWidth * share) };
            // Shrinks towards its left end, like time running out.
            Bar.LocalPosition = Bar.LocalPosition with { X = -BarWidth / 2f * (1f - share) };
        }

        if (Countdown is not null)
        {
            // Made only when the whole seconds change.
            var seconds = (int)MathF.Ceiling(left);
            if (seconds != countdownShown)
            {
                countdownShown = seconds;
                Countdown.Text = GameText.Format(TextKey.BackToLobbyIn, seconds);
            }
        }

        if (Ring is not null)
            Ring.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (Time.TimeSinceStart - startedAt) * 0.9f);
    }
}
