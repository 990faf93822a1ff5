using NineRooms.Engine;
using NineRooms.Engine.Objects;
using NineRooms.Networking.Messages;
using NineRooms.Networking.Transport;

namespace NineRooms.Networking.Session;

/// <summary>
/// The session manager: hosts (a server with its own local client), joins as a client, keeps the
/// connection table and the session's networked objects, and makes a player object per connection.
/// The session belongs to this component: destroying it (with its scene) ends the session.
/// </summary>
public partial class NetworkManager : Component, IWorldSystem
{
    private int sessionSceneIndex = -1;
    private int startPositionIndex;

    /// <summary>The live session manager of the running world.</summary>
    public static NetworkManager? Singleton => World.RunningOrNull?.GetSingleton<NetworkManager>();

    /// <summary>The transport of the running world's session manager.</summary>
    public static Transport.Transport? ActiveTransport => Singleton?.Transport;

    /// <summary>Address a client connects to: a host name, or an IPv4 or IPv6 address (without brackets).</summary>
    public string NetworkAddress { get; set; } = "localhost";

    /// <summary>Entries the connection table may hold, the host's own client included.</summary>
    public int MaxConnections { get; set; } = 4;

    /// <summary>The template of every connection's player object.</summary>
    public Prefab? PlayerPrefab { get; set; }

    /// <summary>Other templates the host may spawn; clients make copies by name.</summary>
    public List<Prefab> SpawnPrefabs { get; } = [];

    /// <summary>Where player objects are placed, taken in turn.</summary>
    public List<Transform> StartPositions { get; } = [];

    public Transport.Transport Transport { get; set; } = new TcpTransport();

    public bool IsServerActive { get; private set; }

    /// <summary>A client runs here: the host's own local one, or a remote one connecting or connected.</summary>
    public bool IsClientActive { get; private set; }

    public bool IsHost => IsServerActive && IsClientActive;

    public bool IsNetworkActive => IsServerActive || IsClientActive;

    /// <summary>The host's connection table, the host's own client included (connection 0).</summary>
    public IReadOnlyDictionary<int, NetworkConnection> Connections => serverConnections;

    protected override void Awake()
    {
        World!.SetSingleton<NetworkManager>(this);
        World.AddSystem(this);
    }

    protected override void OnDestroy()
    {
        if (IsNetworkActive)
            OnSessionEnding();
        EndSession(reloadScene: false);
        HookClientEvents(false);
        World?.RemoveSystem(this);
        if (World?.GetSingleton<NetworkManager>() == this)
            World.SetSingleton<NetworkManager>(null);
    }

    void IWorldSystem.EarlyUpdate()
    {
        if (IsNetworkActive)
            Transport.Poll();
        if (IsServerActive)
        {
            DropConnectionsThatNeverGotReady();
            GiveUpExpiredSeats();
        }
        else if (IsReconnecting)
        {
            KeepRedialing();
        }

        if (IsNetworkActive)
            DropPeersThatStoppedResponding();
    }

    void IWorldSystem.LateFrame()
    {
        if (IsServerActive)
            SendChangedState();
        if (IsNetworkActive)
            SendHeartbeats();
    }

    private EngineTransportLog? transportLog;

    /// <summary>The world's log as the transport writes to it; made again only when the world's log is another.</summary>
    private EngineTransportLog TransportLog() =>
        transportLog is { } made && ReferenceEquals(made.Log, Log) ? made : transportLog = new EngineTransportLog(Log);

    /// <summary>Seconds of real time since this manager woke.</summary>
    // Heartbeats and timeouts run on the link's clock, not the frames': a run with frames back to back must not time its peer out early.
    private double Now => Transport.Now;

    /// <summary>The next start position in turn, or null when there is none.</summary>
    public Transform? GetStartPosition()
    {
        StartPositions.RemoveAll(t => t.GameObject.IsDestroyed);
        if (StartPositions.Count == 0)
            return null;
        var position = StartPositions[startPositionIndex % StartPositions.Count];
        startPositionIndex = (startPositionIndex + 1) % StartPositions.Count;
        return position;
    }

    /// <summary>Where the player object of <paramref name="connection"/> is placed; the next start position by default.</summary>
    protected virtual Transform? StartPositionFor(NetworkConnection connection) => GetStartPosition();

    /// <summary>Makes a connection's player object from the template and gives it to that connection.</summary>
    public virtual void OnServerAddPlayer(NetworkConnection connection)
    {
        if (PlayerPrefab is null)
        {
            Log.Error("The session manager has no player template; no player object is made.");
            return;
        }

        // Built but not live yet: the object wakes knowing its roles (local player or not).
        var player = PlayerPrefab.Build();
        if (StartPositionFor(connection) is { } start)
        {
            player.Transform.LocalPosition = start.Position;
            player.Transform.LocalRotation = start.Rotation;
        }

        AddPlayerForConnection(connection, player, PlayerPrefab);
    }

    /// <summary>Called on a client whose session the host or the network closed.</summary>
    protected virtual void OnClientDisconnect(DisconnectReason reason) =>
        Log.Info($"The connection to the host was closed ({reason}).");

    /// <summary>Called on a client whose connect attempt failed (the transport logged why), before the client stops.</summary>
    protected virtual void OnClientConnectFailed() =>
        Log.Error($"Could not connect to a host at {NetworkAddress}; the client stopped.");

    /// <summary>Called when hosting could not start (the game port is in use …); <paramref name="why"/> is one line.</summary>
    protected virtual void OnHostStartFailed(int port, string reason) => Log.Error($"Could not start hosting on port {port}: {reason}");

    /// <summary>Called on a client that the host would not admit, before its session stops.</summary>
    protected virtual void OnClientRefused(RefusalReason reason) =>
        Log.Error(reason switch
        {
            RefusalReason.MatchFull => "The host refused to let this machine join: the match is full.",
            RefusalReason.NotAskedInTime => "The host refused to let this machine join: it stopped waiting for this machine to ask for a player.",
            _ => $"The host refused to let this machine join (reason {(byte)reason}).",
        });

    /// <summary>Called on the host when a remote connection went away.</summary>
    protected virtual void OnServerDisconnect(NetworkConnection connection, DisconnectReason reason) =>
        Log.Info($"{connection} left ({reason}).");

    /// <summary>Called when this manager goes (its scene ends, the program quits) with a session still running: a last word may be sent.</summary>
    protected virtual void OnSessionEnding()
    {
    }

    private void EndSession(bool reloadScene)
    {
        if (IsServerActive)
            StopHostOrServer();
        else if (IsClientActive)
            StopRemoteClient(reloadScene);
    }
}
