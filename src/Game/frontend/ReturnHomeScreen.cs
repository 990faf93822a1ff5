using NineRooms.Engine;
using NineRooms.Engine.Objects;
using NineRooms.Networking.Session;

namespace NineRooms.Game.Frontend;

/// <summary>Goes back to the lobby three seconds after its scene starts, ending any session.</summary>
public sealed class ReturnHomeScreen : Component
{
    public const float DelaySeconds = 3f;

    protected override void Start() => Invoke(nameof(ReturnToHomeScreen), DelaySeconds);

    public void ReturnToHomeScreen()
    {
        var manager = NetworkManager.Singleton;
        if (manager is not null)
            manager.MaxConnections = 2;
        SceneManager.LoadScene(SceneIndex.Lobby);
        manager?.StopHost();
    }
}
