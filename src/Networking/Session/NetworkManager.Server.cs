using NineRooms.Engine.Objects;
using NineRooms.Networking.Messages;
using NineRooms.Networking.Objects;
using NineRooms.Networking.RemoteCalls;
using NineRooms.Networking.Serialization;
using NineRooms.Networking.Transport;

namespace NineRooms.Networking.Session;

public partial class NetworkManager
{
    private readonly Dictionary<int, NetworkConnection> serverConnections = [];
    private uint nextNetId = 1;
    private bool serverEventsHooked;

    /// <summary>Starts a server alone (no local client).</summary>
    public void StartServer()
    {
        if (IsServerActive)
            return;
        if (IsClientActive)
            StopRemoteClient(reloadScene: false);
        Transport.Log = Log;
        HookServerEvents(true);
        try
        {
            Transport.ServerStart();
        }
        catch (Exception e) when (MaxConnections <= 1)
        {
            // No remote player could ever be admitted, so a busy port need not stop a match of one.
            Log.Info($"Not listening for players ({e.Message}); hosting for this machine only.");
        }
        catch (Exception e)
        {
            HookServerEvents(false);
            Log.Error($"Could not start hosting: {e.Message}");
            return;
        }

        IsServerActive = true;
        sessionSceneIndex = World!.ActiveScene.BuildIndex;
        nextNetId = 1;
        foreach (var identity in SceneIdentities().OrderBy(i => i.SceneId))
        {
            identity.NetId = nextNetId++;
            identity.IsServer = true;
            identity.Manager = this;
            spawned[identity.NetId] = identity;
        }
    }

    /// <summary>Starts a server with this machine's own client as connection 0, and makes its player.</summary>
    public void StartHost()
    {
        StartServer();
        if (!IsServerActive)
            return;
        IsClientActive = true;
        var local = new NetworkConnection(NetworkConnection.LocalConnectionId, isLocal: true) { IsReady = true };
        serverConnections[local.ConnectionId] = local;
        foreach (var identity in spawned.Values)
            identity.IsClient = true;
        OnServerAddPlayer(local);
    }

    public void StopHost() => StopHostOrServer();

    public void StopServer() => StopHostOrServer();

    /// <summary>Gives <paramref name="player"/> to the connection as its player object and spawns it everywhere.</summary>
    public void AddPlayerForConnection(NetworkConnection connection, GameObject player, Prefab? madeFrom = null)
    {
        var identity = player.GetComponent<NetworkIdentity>();
        if (identity is null)
        {
            Log.Error($"Player object '{player.Name}' has no network identity.");
            return;
        }

        connection.PlayerObject = identity;
        Spawn(player, connection, madeFrom);
    }

    /// <summary>Makes an object of the host part of the session, owned by <paramref name="owner"/> if given.</summary>
    public void Spawn(GameObject gameObject, NetworkConnection? owner = null, Prefab? madeFrom = null)
    {
        if (!IsServerActive)
        {
            Log.Error($"Cannot spawn '{gameObject.Name}': not hosting.");
            return;
        }

        var identity = gameObject.GetComponent<NetworkIdentity>();
        if (identity is null)
        {
            Log.Error($"Cannot spawn '{gameObject.Name}': it has no network identity.");
            return;
        }

        identity.CollectBehaviours();
        identity.PrefabName ??= madeFrom?.Name ?? gameObject.Name;
        identity.NetId = nextNetId++;
        identity.Manager = this;
        identity.IsServer = true;
        identity.IsClient = IsClientActive;
        identity.ConnectionToClient = owner;
        identity.OwnerConnectionId = owner?.ConnectionId ?? -1;
        identity.IsLocalPlayer = owner is { IsLocal: true } && owner.PlayerObject == identity;
        spawned[identity.NetId] = identity;
        if (gameObject.World is null)
            World!.Spawn(gameObject);
        foreach (var connection in ReadyRemoteConnections())
            SendSpawn(connection, identity);
        if (identity.IsLocalPlayer)
            StartLocalPlayer(identity);
    }

    /// <summary>Destroys a spawned object on the host and on every client.</summary>
    public void Unspawn(GameObject gameObject)
    {
        if (gameObject.GetComponent<NetworkIdentity>() is { } identity)
            IdentityDestroyed(identity);
        GameObject.Destroy(gameObject);
    }

    internal void IdentityDestroyed(NetworkIdentity identity)
    {
        if (identity.NetId == 0 || !spawned.Remove(identity.NetId))
            return;
        if (identity.ConnectionToClient is { } owner && owner.PlayerObject == identity)
            owner.PlayerObject = null;
        if (!IsServerActive)
            return;
        var writer = NetworkWriterPool.Get();
        writer.WriteByte((byte)MessageType.Destroy);
        writer.WritePackedUInt64(identity.NetId);
        foreach (var connection in ReadyRemoteConnections())
            Transport.ServerSend(connection.ConnectionId, writer.AsSpan());
        NetworkWriterPool.Return(writer);
    }

    internal void SendClientCall(NetworkBehaviour behaviour, uint callId, string callName, NetworkWriter payload, NetworkConnection? target)
    {
        if (!IsServerActive)
        {
            Log.Error($"Remote call {callName} can only be sent by the host; dropped.");
            return;
        }

        var writer = NetworkWriterPool.Get();
        WriteCallHeader(writer, MessageType.ClientCall, behaviour, callId);
        writer.WriteBytes(payload.AsSpan());
        if (target is null)
        {
            foreach (var connection in ReadyRemoteConnections())
                Transport.ServerSend(connection.ConnectionId, writer.AsSpan());
            if (IsClientActive)
                RunClientCallLocally(behaviour, callId, payload);
        }
        else if (target.IsLocal)
        {
            RunClientCallLocally(behaviour, callId, payload);
        }
        else if (serverConnections.ContainsKey(target.ConnectionId))
        {
            Transport.ServerSend(target.ConnectionId, writer.AsSpan());
        }

        NetworkWriterPool.Return(writer);
    }

    private void RunClientCallLocally(NetworkBehaviour behaviour, uint callId, NetworkWriter payload)
    {
        var copy = payload.ToArray();
        Invoke(RemoteCallKind.ClientCall, behaviour, callId, new NetworkReader(copy), "the host's own client");
    }

    private void StopHostOrServer()
    {
        if (!IsServerActive)
            return;
        IsServerActive = false;
        IsClientActive = false;
        ForgetSessionObjects();
        serverConnections.Clear();
        Transport.ServerStop();
        HookServerEvents(false);
    }

    private void SendChangedState()
    {
        NetworkWriter? writer = null;
        foreach (var identity in spawned.Values)
        {
            foreach (var behaviour in identity.Behaviours)
            {
                if (behaviour.SyncVarDirtyBits == 0)
                    continue;
                writer ??= NetworkWriterPool.Get();
                writer.Reset();
                writer.WriteByte((byte)MessageType.State);
                writer.WritePackedUInt64(identity.NetId);
                writer.WritePackedUInt64((ulong)behaviour.ComponentIndex);
                behaviour.OnSerialize(writer, initialState: false);
                foreach (var connection in ReadyRemoteConnections())
                    Transport.ServerSend(connection.ConnectionId, writer.AsSpan());
                behaviour.ClearAllDirtyBits();
            }
        }

        if (writer is not null)
            NetworkWriterPool.Return(writer);
    }

    private void SendSpawn(NetworkConnection connection, NetworkIdentity identity)
    {
        var writer = NetworkWriterPool.Get();
        if (identity.SceneId != 0)
        {
            writer.WriteByte((byte)MessageType.SpawnSceneObject);
            writer.WritePackedUInt64(identity.SceneId);
            writer.WritePackedUInt64(identity.NetId);
        }
        else
        {
            writer.WriteByte((byte)MessageType.Spawn);
            writer.WritePackedUInt64(identity.NetId);
            writer.WriteString(identity.PrefabName);
            writer.WritePackedInt32(identity.OwnerConnectionId);
            writer.WriteBool(identity.ConnectionToClient == connection && connection.PlayerObject == identity);
            writer.WriteVector3(identity.Transform.Position);
            var r = identity.Transform.Rotation;
            writer.WriteFloat(r.X);
            writer.WriteFloat(r.Y);
            writer.WriteFloat(r.Z);
            writer.WriteFloat(r.W);
        }

        WriteInitialStates(writer, identity);
        Transport.ServerSend(connection.ConnectionId, writer.AsSpan());
        NetworkWriterPool.Return(writer);
    }

    private static void WriteInitialStates(NetworkWriter writer, NetworkIdentity identity)
    {
        // Each component's state is length-prefixed, so a client can skip one it cannot read.
        writer.WritePackedUInt64((ulong)identity.Behaviours.Count);
        var part = NetworkWriterPool.Get();
        foreach (var behaviour in identity.Behaviours)
        {
            part.Reset();
            behaviour.OnSerialize(part, initialState: true);
            writer.WritePackedUInt64((ulong)part.Length);
            writer.WriteBytes(part.AsSpan());
        }

        NetworkWriterPool.Return(part);
    }

    private IEnumerable<NetworkConnection> ReadyRemoteConnections() =>
        serverConnections.Values.Where(c => !c.IsLocal && c.IsReady).ToList();

    private IEnumerable<NetworkIdentity> SceneIdentities() =>
        World!.LiveObjects
            .Where(o => !o.IsDestroyed && o.SceneIndex == World.ActiveScene.BuildIndex)
            .Select(o => o.GetComponent<NetworkIdentity>())
            .OfType<NetworkIdentity>()
            .Where(i => i.SceneId != 0)
            .Select(i =>
            {
                i.CollectBehaviours();
                return i;
            })
            .ToList();

    private void HookServerEvents(bool on)
    {
        if (on == serverEventsHooked)
            return;
        serverEventsHooked = on;
        if (on)
        {
            Transport.ServerConnected += OnTransportServerConnected;
            Transport.ServerDataReceived += OnTransportServerData;
            Transport.ServerDisconnected += OnTransportServerDisconnected;
        }
        else
        {
            Transport.ServerConnected -= OnTransportServerConnected;
            Transport.ServerDataReceived -= OnTransportServerData;
            Transport.ServerDisconnected -= OnTransportServerDisconnected;
        }
    }

    private void OnTransportServerConnected(int connectionId)
    {
        if (!IsServerActive)
            return;
        if (serverConnections.Count >= MaxConnections)
        {
            Log.Error($"Refused connection {connectionId}: the match is full ({serverConnections.Count} of {MaxConnections}).");
            Transport.ServerDisconnect(connectionId);
            return;
        }

        serverConnections[connectionId] = new NetworkConnection(connectionId, isLocal: false) { ConnectedAt = World!.Clock.PreciseRealtime };
        Log.Info($"Connection {connectionId} joined.");
    }

    /// <summary>Seconds a remote connection may take to ask for its player before its place is given back.</summary>
    public double ReadyTimeoutSeconds { get; set; } = 10;

    // A socket that connects and never asks for a player (a stray program on the network)
    // would otherwise hold a place of the match for ever.
    private void DropConnectionsThatNeverGotReady()
    {
        var now = World!.Clock.PreciseRealtime;
        foreach (var connection in serverConnections.Values.Where(c => !c.IsLocal && !c.IsReady && now - c.ConnectedAt > ReadyTimeoutSeconds).ToList())
        {
            Log.Error($"Dropped {connection}: it did not ask for a player within {ReadyTimeoutSeconds} s.");
            serverConnections.Remove(connection.ConnectionId);
            Transport.ServerDisconnect(connection.ConnectionId);
        }
    }

    private void OnTransportServerDisconnected(int connectionId, DisconnectReason reason)
    {
        if (!serverConnections.Remove(connectionId, out var connection))
            return;
        foreach (var owned in spawned.Values.Where(i => i.ConnectionToClient == connection).ToList())
            Unspawn(owned.GameObject);
        OnServerDisconnect(connection, reason);
    }

    private void OnTransportServerData(int connectionId, byte[] message)
    {
        if (!serverConnections.TryGetValue(connectionId, out var connection))
            return;
        try
        {
            var reader = new NetworkReader(message);
            var type = (MessageType)reader.ReadByte();
            switch (type)
            {
                case MessageType.Ready:
                    OnClientReady(connection);
                    break;
                case MessageType.Command:
                    OnCommand(connection, reader);
                    break;
                default:
                    Log.Error($"Dropped a message of unexpected kind {(byte)type} from {connection}.");
                    break;
            }
        }
        catch (EndOfMessageException e)
        {
            Log.Error($"Dropped a malformed message from {connection}: {e.Message}");
        }
    }

    private void OnClientReady(NetworkConnection connection)
    {
        if (connection.IsReady)
            return;
        connection.IsReady = true;
        foreach (var identity in spawned.Values.OrderBy(i => i.NetId).ToList())
            SendSpawn(connection, identity);
        if (connection.PlayerObject is null)
            OnServerAddPlayer(connection);
    }

    private void OnCommand(NetworkConnection connection, NetworkReader reader)
    {
        var netId = (uint)reader.ReadPackedUInt64();
        var index = (int)reader.ReadPackedUInt64();
        var callId = reader.ReadUInt32();
        if (!spawned.TryGetValue(netId, out var identity))
        {
            Log.Error($"Dropped a command from {connection} for unknown object {netId}.");
            return;
        }

        if (identity.ConnectionToClient != connection)
        {
            Log.Error($"Refused a command from {connection} for object {netId} ('{identity.GameObject.Name}'), which it does not own.");
            return;
        }

        if (index < 0 || index >= identity.Behaviours.Count)
        {
            Log.Error($"Dropped a command from {connection} for missing component {index} of object {netId}.");
            return;
        }

        Invoke(RemoteCallKind.Command, identity.Behaviours[index], callId, reader, connection.ToString());
    }

    private void Invoke(RemoteCallKind kind, NetworkBehaviour behaviour, uint callId, NetworkReader payload, string from)
    {
        var call = RemoteCallRegistry.Find(callId);
        if (call is null || call.Kind != kind || !call.Owner.IsInstanceOfType(behaviour))
        {
            Log.Error($"Dropped an unknown remote call {callId} from {from} for '{behaviour.GameObject.Name}'.");
            return;
        }

        try
        {
            call.Receive(behaviour, payload);
        }
        catch (EndOfMessageException e)
        {
            Log.Error($"Dropped remote call {call.Name} from {from}: its payload is malformed ({e.Message}).");
        }
        catch (Exception e)
        {
            Log.Error($"Remote call {call.Name} from {from} failed: {e}");
        }
    }

    private static void WriteCallHeader(NetworkWriter writer, MessageType type, NetworkBehaviour behaviour, uint callId)
    {
        writer.WriteByte((byte)type);
        writer.WritePackedUInt64(behaviour.NetId);
        writer.WritePackedUInt64((ulong)behaviour.ComponentIndex);
        writer.WriteUInt32(callId);
    }
}
