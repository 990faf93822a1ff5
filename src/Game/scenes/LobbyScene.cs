using System.Numerics;
using NineRooms.Engine;
using NineRooms.Engine.Audio;
using NineRooms.Engine.Objects;
using NineRooms.Engine.Rendering;
using NineRooms.Game.Discovery;
using NineRooms.Game.Frontend;
using NineRooms.Game.Match;
using NineRooms.Game.Net;
using NineRooms.Networking.Objects;
using NineRooms.Networking.Transport;

namespace NineRooms.Game.Scenes;

/// <summary>
/// Scene 0, the lobby and the match at once: the nine rooms with their spawn points, the overview
/// camera, the roster, the announcer and the session manager with the lobby menu.
/// </summary>
public static class LobbyScene
{
    /// <summary>Distance between neighbouring rooms' centres.</summary>
    public const float RoomSpacing = 10f;

    /// <summary>Room r's spawn point: column r % 3, row r / 3 (a higher row is further from the overview camera).</summary>
    public static Vector3 RoomCentre(int room) => new(room % 3 * RoomSpacing, 0f, room / 3 * RoomSpacing);

    /// <param name="gamePort">The port matches are hosted on and announced with.</param>
    /// <param name="makeTransport">Makes the session's transport for each load of the lobby; TCP when null.</param>
    public static IEnumerable<GameObject> Build(ushort gamePort, Func<Transport>? makeTransport = null)
    {
        LobbyImages.Register();
        var centre = RoomCentre(4);
        var rooms = new GameObject("Rooms");
        var spawnPoints = new List<Transform>();
        for (var room = 0; room < RoomGrid.RoomCount; room++)
        {
            var floorColor = (room % 2 == 0) ? new Color(70, 80, 100) : new Color(95, 105, 125);
            Shapes.Make($"Room {room + 1}", MeshShape.Box, floorColor, RoomCentre(room) - new Vector3(0f, 0.25f, 0f), new Vector3(RoomSpacing - 0.6f, 0.5f, RoomSpacing - 0.6f), rooms.Transform);
            var spawn = new GameObject($"Spawn {room}");
            spawn.Transform.SetParent(rooms.Transform);
            spawn.Transform.LocalPosition = RoomCentre(room);
            spawnPoints.Add(spawn.Transform);
        }

        var camera = Shapes.Camera("Main Camera", centre + BoardViewCamera.Offset, centre, Camera.MainCameraTag);
        camera.GameObject.AddComponent<AudioListener>();

        var gameManagerObject = new GameObject("GameManager");
        var gameManager = gameManagerObject.AddComponent<GameManager>();
        gameManager.KillTexts = Shapes.Text(gameManagerObject, "KillTexts", "", new Vector2(0.02f, 0.12f), 20, Color.White, TextAlignment.Left);

        var networker = new GameObject("MessageNetworker");
        networker.AddComponent<NetworkIdentity>().SceneId = 1;
        networker.AddComponent<MessageNetworker>();

        // Hidden (scale 0) until show-enemy puts it over the opponent's room.
        var marker = Shapes.Make(PlayerNetwork.OpponentMarkerName, MeshShape.Sphere, Color.Yellow, centre + new Vector3(0f, 4f, 0f), Vector3.Zero);

        var session = new GameObject("NetworkManager");
        var manager = session.AddComponent<FPSNetworkManager>();
        var transport = makeTransport?.Invoke() ?? new TcpTransport();
        transport.Port = gamePort;
        manager.Transport = transport;
        session.AddComponent<NetworkDiscovery>().gameServerPortNumber = gamePort;
        manager.PlayerPrefab = PlayerTemplate.Prefab;
        manager.StartPositions.AddRange(spawnPoints);
        session.AddComponent<NetworkDiscoveryHUD>();
        session.AddComponent<LobbyTitle>();
        session.AddComponent<LanguageButton>();

        return [rooms, camera.GameObject, gameManagerObject, networker, marker, session];
    }
}
