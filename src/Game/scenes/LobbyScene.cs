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

    /// <summary>The board the rooms are built for.</summary>
    public static RoomGrid Grid => RoomGrid.Game;

    /// <summary>Room r's spawn point: its column across, its row away from the overview camera.</summary>
    public static Vector3 RoomCentre(int room) => new(Grid.Column(room) * RoomSpacing, 0f, Grid.Row(room) * RoomSpacing);

    /// <summary>The middle of the board: halfway between the first room's centre and the last's.</summary>
    public static Vector3 BoardCentre => (RoomCentre(Grid.FirstRoom) + RoomCentre(Grid.LastRoom)) / 2f;

    /// <summary>Across the board, walls included, in world units.</summary>
    public static float BoardWidth => Grid.Side * RoomSpacing;

    /// <summary>The lobby menu's width: three columns wide enough for their headings at the GUI's font, and the first for a join button with its host's address.</summary>
    public const int MenuWidth = 720;

    /// <summary>Where the lobby's camera looks, from the middle room's centre.</summary>
    public static readonly Vector3 LobbyCameraAim = new(0f, 0f, 5f);

    /// <param name="gamePort">The port matches are hosted on and announced with.</param>
    /// <param name="makeTransport">Makes the session's transport for each load of the lobby; TCP when null.</param>
    public static IEnumerable<GameObject> Build(ushort gamePort, Func<Transport>? makeTransport = null)
    {
        LobbyImages.Register();
        var centre = BoardCentre;
        var rooms = new GameObject("Rooms");
        var board = rooms.AddComponent<RoomBoard>();
        rooms.AddComponent<LastBlow>();
        var spawnPoints = new List<Transform>();
        for (var room = 0; room < Grid.RoomCount; room++)
        {
            board.Rooms.Add(RoomModel.Build(room, rooms.Transform).GetComponent<RoomView>()!);
            var spawn = new GameObject($"Spawn {room}");
            spawn.Transform.SetParent(rooms.Transform);
            spawn.Transform.LocalPosition = RoomCentre(room);
            spawnPoints.Add(spawn.Transform);
        }

        var camera = Shapes.Camera("Main Camera", BoardViewCamera.Position, centre + LobbyCameraAim, Camera.MainCameraTag);
        var lobbyCamera = camera.GameObject.AddComponent<LobbyCamera>();
        camera.GameObject.AddComponent<AudioListener>();

        var gameManagerObject = new GameObject("GameManager");
        var gameManager = gameManagerObject.AddComponent<GameManager>();
        gameManager.KillTexts = Shapes.Text(gameManagerObject, "KillTexts", "", new Vector2(0.02f, 0.3f), 20, Color.White, TextAlignment.Left);

        var networker = new GameObject("MessageNetworker");
        networker.AddComponent<NetworkIdentity>().SceneId = 1;
        networker.AddComponent<MessageNetworker>();

        // Hidden (scale 0) until show-enemy puts it over the opponent's room.
        var marker = Shapes.Make(PlayerNetwork.OpponentMarkerName, MeshShape.Sphere, Color.Yellow, centre + new Vector3(0f, OpponentMarker.Height, 0f), Vector3.Zero);
        marker.AddComponent<OpponentMarker>();
        BuildMarkerPin(marker.Transform);

        var session = new GameObject("NetworkManager");
        var manager = session.AddComponent<FPSNetworkManager>();
        session.AddComponent<Session.GameSession>();
        var transport = makeTransport?.Invoke() ?? new TcpTransport();
        transport.Port = gamePort;
        manager.Transport = transport;
        session.AddComponent<NetworkDiscovery>().gameServerPortNumber = gamePort;
        session.AddComponent<RelayLink>();
        manager.PlayerPrefab = PlayerTemplate.Prefab;
        manager.StartPositions.AddRange(spawnPoints);
        var menu = session.AddComponent<NetworkDiscoveryHUD>();
        menu.width = MenuWidth;
        lobbyCamera.Menu = menu;
        session.AddComponent<LobbyTitle>();
        session.AddComponent<LanguageButton>();
        session.AddComponent<SettingsButton>();
        session.AddComponent<JoinField>();

        return [rooms, camera.GameObject, gameManagerObject, networker, marker, session];
    }

    /// <summary>
    /// A violet pole from the marker down to the floor and a ring around its foot, so the marker reads as a pin stuck
    /// in a room. Children of the marker: hidden with it, scaled with it, and never tinted by its blink.
    /// </summary>
    private static void BuildMarkerPin(Transform marker)
    {
        var size = OpponentMarker.Size;
        var height = OpponentMarker.Height;
        var pole = Shapes.Make("Pole", MeshShape.Box, Palette.MarkerPin, new Vector3(0f, -height / 2f / size, 0f), new Vector3(0.15f, height / size, 0.15f), marker);
        pole.GetComponent<MeshRenderer>()!.Unlit = true;
        var ring = EffectTemplates.Ring(marker, "Ring", Palette.MarkerPin, radius: 2.2f / size, pieces: 12, new Vector3(0.6f, 0.08f, 0.18f) / size, y: (0.06f - height) / size);
        foreach (var piece in ring.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            piece.Unlit = true;
        ring.AddComponent<Spin>().DegreesPerSecond = -50f;
    }
}
