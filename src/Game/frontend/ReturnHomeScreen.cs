using NineRooms.Engine.Objects;

namespace NineRooms.Game.Frontend;

/// <summary>Goes back to the lobby three seconds after its scene starts, ending any session.</summary>
public sealed class ReturnHomeScreen : Component
{
    public const float DelaySeconds = 3f;

    protected override void Start() => Invoke(nameof(ReturnToHomeScreen), DelaySeconds);

    public void ReturnToHomeScreen() => Session.GameSession.BackToLobbyAfterEndScene();
}
