using System.Numerics;
using NineRooms.Engine.Objects;
using NineRooms.Engine.Scenes;
using NineRooms.Networking.Objects;
using NineRooms.Networking.Transport;

namespace NineRooms.Networking.Tests.Fixtures;

/// <summary>The build of the test machines: a lobby holding the session manager and two start positions, and an empty other scene.</summary>
public static class TestScenes
{
    public const int Lobby = 0;
    public const int Elsewhere = 1;

    public static readonly Vector3[] StartPoints = [new(-3, 0, 0), new(3, 0, 0)];

    public static readonly Prefab Player = new("TestPlayer", () =>
    {
        var player = new GameObject();
        player.AddComponent<NetworkIdentity>();
        player.AddComponent<TestPlayer>();
        return player;
    });

    public static IReadOnlyList<SceneDefinition> All { get; } =
    [
        new("Lobby", BuildLobby),
        new("Elsewhere", () => [new GameObject("Nothing")]),
    ];

    private static IEnumerable<GameObject> BuildLobby()
    {
        var starts = StartPoints.Select((p, i) =>
        {
            var start = new GameObject($"Start {i}");
            start.Transform.LocalPosition = p;
            return start;
        }).ToList();

        var managerObject = new GameObject("Session");
        var manager = managerObject.AddComponent<TestManager>();
        // Port 0: every test host gets a free ephemeral port.
        manager.Transport = new TcpTransport { Port = 0 };
        manager.PlayerPrefab = Player;
        manager.StartPositions.AddRange(starts.Select(s => s.Transform));
        return [managerObject, .. starts];
    }
}
