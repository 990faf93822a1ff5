using System.Numerics;
using NineRooms.Engine.Objects;
using NineRooms.Networking.Messages;
using NineRooms.Networking.Objects;
using NineRooms.Networking.RemoteCalls;
using NineRooms.Networking.Serialization;
using NineRooms.Networking.Transport;

namespace NineRooms.Networking.Session;

public partial class NetworkManager
{
    private bool clientEventsHooked;
    private bool clientConnected;
    private bool clientAttemptOpen;
    private int closedClientAttempts;

    /// <summary>Connects to <see cref="NetworkAddress"/> at the transport's port; the player object follows once connected.</summary>
    public void StartClient()
    {
        if (IsNetworkActive)
            return;
        Transport.Log = Log;
        HookClientEvents(true);
        IsClientActive = true;
        clientConnected = false;
        sessionSceneIndex = World!.ActiveScene.BuildIndex;
        clientAttemptOpen = true;
        Transport.ClientConnect(NetworkAddress);
    }

    /// <summary>Stops this machine's client; on the host this stops hosting.</summary>
    public void StopClient()
    {
        if (IsServerActive)
            StopHostOrServer();
        else
            StopRemoteClient(reloadScene: false);
    }

    internal void SendCommand(NetworkBehaviour behaviour, uint callId, string callName, NetworkWriter payload)
    {
        if (IsServerActive)
        {
            // The host runs its own commands at once; nothing goes on the wire.
            Invoke(RemoteCallKind.Command, behaviour, callId, new NetworkReader(payload.ToArray()), "the host itself");
            return;
        }

        if (!clientConnected)
        {
            Log.Error($"Command {callName} dropped: not connected to a host.");
            return;
        }

        var writer = NetworkWriterPool.Get();
        WriteCallHeader(writer, MessageType.Command, behaviour, callId);
        writer.WriteBytes(payload.AsSpan());
        Transport.ClientSend(writer.AsSpan());
        NetworkWriterPool.Return(writer);
    }

    private void StopRemoteClient(bool reloadScene)
    {
        if (!IsClientActive || IsServerActive)
            return;
        IsClientActive = false;
        clientConnected = false;
        // The transport reports the end of an attempt closed here at a later poll (the next session's):
        // events stay hooked so that report is seen and not taken for the end of the next session.
        if (clientAttemptOpen)
        {
            clientAttemptOpen = false;
            closedClientAttempts++;
        }

        Transport.ClientDisconnect();
        ForgetSessionObjects();
        // A scene load already under way (an end of match) decides where this machine goes.
        if (reloadScene && World is { } world && world.ActiveScene.BuildIndex == sessionSceneIndex && !world.HasPendingSceneLoad)
            world.LoadScene(sessionSceneIndex, inBackground: false);
    }

    private void HookClientEvents(bool on)
    {
        if (on == clientEventsHooked)
            return;
        clientEventsHooked = on;
        if (on)
        {
            Transport.ClientConnectionEstablished += OnTransportClientConnected;
            Transport.ClientDataReceived += OnTransportClientData;
            Transport.ClientDisconnected += OnTransportClientDisconnected;
        }
        else
        {
            Transport.ClientConnectionEstablished -= OnTransportClientConnected;
            Transport.ClientDataReceived -= OnTransportClientData;
            Transport.ClientDisconnected -= OnTransportClientDisconnected;
        }
    }

    private void OnTransportClientConnected()
    {
        clientConnected = true;
        Log.Info($"Connected to the host at {NetworkAddress}.");
        Transport.ClientSend([(byte)MessageType.Ready]);
    }

    private void OnTransportClientDisconnected(DisconnectReason reason)
    {
        if (closedClientAttempts > 0)
        {
            closedClientAttempts--;
            return;
        }

        clientAttemptOpen = false;
        if (!IsClientActive || IsServerActive)
            return;
        if (reason == DisconnectReason.ConnectFailed)
        {
            Log.Error($"Could not connect to a host at {NetworkAddress}; the client stopped.");
            StopRemoteClient(reloadScene: false);
            return;
        }

        OnClientDisconnect(reason);
        StopRemoteClient(reloadScene: true);
    }

    private void OnTransportClientData(byte[] message)
    {
        if (!IsClientActive || IsServerActive)
            return;
        try
        {
            var reader = new NetworkReader(message);
            var type = (MessageType)reader.ReadByte();
            switch (type)
            {
                case MessageType.Spawn:
                    OnSpawn(reader);
                    break;
                case MessageType.SpawnSceneObject:
                    OnSpawnSceneObject(reader);
                    break;
                case MessageType.Destroy:
                    OnDestroyMessage(reader);
                    break;
                case MessageType.State:
                    OnState(reader);
                    break;
                case MessageType.ClientCall:
                    OnClientCall(reader);
                    break;
                default:
                    Log.Error($"Ignored a message of kind {(byte)type} from the host.");
                    break;
            }
        }
        catch (EndOfMessageException e)
        {
            Log.Error($"Dropped a malformed message from the host: {e.Message}");
        }
        catch (Exception e)
        {
            Log.Error($"A message from the host failed: {e}");
        }
    }

    private void OnSpawn(NetworkReader reader)
    {
        var netId = (uint)reader.ReadPackedUInt64();
        var prefabName = reader.ReadString();
        var owner = reader.ReadPackedInt32();
        var isLocalPlayer = reader.ReadBool();
        var position = reader.ReadVector3();
        var rotation = new Quaternion(reader.ReadFloat(), reader.ReadFloat(), reader.ReadFloat(), reader.ReadFloat());
        if (spawned.ContainsKey(netId))
        {
            Log.Error($"Ignored a second spawn of object {netId}.");
            return;
        }

        var prefab = FindPrefab(prefabName);
        if (prefab is null)
        {
            Log.Error($"Cannot make object {netId}: no template named '{prefabName}'.");
            return;
        }

        var gameObject = prefab.Build();
        gameObject.Transform.LocalPosition = position;
        gameObject.Transform.LocalRotation = rotation.LengthSquared() > 0 ? Quaternion.Normalize(rotation) : Quaternion.Identity;
        var identity = gameObject.GetComponent<NetworkIdentity>();
        if (identity is null)
        {
            Log.Error($"Template '{prefabName}' has no network identity.");
            return;
        }

        identity.CollectBehaviours();
        identity.NetId = netId;
        identity.PrefabName = prefabName;
        identity.OwnerConnectionId = owner;
        identity.IsClient = true;
        identity.IsLocalPlayer = isLocalPlayer;
        identity.Manager = this;
        spawned[netId] = identity;
        World!.Spawn(gameObject);
        ReadInitialStates(reader, identity);
        if (isLocalPlayer)
            StartLocalPlayer(identity);
    }

    private void OnSpawnSceneObject(NetworkReader reader)
    {
        var sceneId = (uint)reader.ReadPackedUInt64();
        var netId = (uint)reader.ReadPackedUInt64();
        var identity = SceneIdentities().FirstOrDefault(i => i.SceneId == sceneId);
        if (identity is null)
        {
            Log.Error($"The host names scene object {sceneId}, which this scene does not have.");
            return;
        }

        identity.NetId = netId;
        identity.IsClient = true;
        identity.Manager = this;
        spawned[netId] = identity;
        ReadInitialStates(reader, identity);
    }

    private void ReadInitialStates(NetworkReader reader, NetworkIdentity identity)
    {
        var count = (int)reader.ReadPackedUInt64();
        for (var i = 0; i < count; i++)
        {
            var length = (int)reader.ReadPackedUInt64();
            var part = reader.ReadBytes(length);
            if (i >= identity.Behaviours.Count)
                continue;
            var behaviour = identity.Behaviours[i];
            try
            {
                behaviour.OnDeserialize(new NetworkReader(part), initialState: true);
            }
            catch (EndOfMessageException e)
            {
                Log.Error($"Initial state of {behaviour.GetType().Name} on object {identity.NetId} is malformed: {e.Message}");
            }
        }
    }

    private void OnDestroyMessage(NetworkReader reader)
    {
        var netId = (uint)reader.ReadPackedUInt64();
        if (!spawned.Remove(netId, out var identity))
            return;
        if (identity.SceneId == 0)
            GameObject.Destroy(identity.GameObject);
        else
            identity.ResetSession();
    }

    private void OnState(NetworkReader reader)
    {
        var netId = (uint)reader.ReadPackedUInt64();
        var index = (int)reader.ReadPackedUInt64();
        if (!spawned.TryGetValue(netId, out var identity) || index < 0 || index >= identity.Behaviours.Count)
        {
            Log.Error($"Dropped state for unknown object {netId} component {index}.");
            return;
        }

        identity.Behaviours[index].OnDeserialize(reader, initialState: false);
    }

    private void OnClientCall(NetworkReader reader)
    {
        var netId = (uint)reader.ReadPackedUInt64();
        var index = (int)reader.ReadPackedUInt64();
        var callId = reader.ReadUInt32();
        if (!spawned.TryGetValue(netId, out var identity) || index < 0 || index >= identity.Behaviours.Count)
        {
            Log.Error($"Dropped remote call {callId} for unknown object {netId} component {index}.");
            return;
        }

        Invoke(RemoteCallKind.ClientCall, identity.Behaviours[index], callId, reader, "the host");
    }

    private Prefab? FindPrefab(string? name) =>
        PlayerPrefab?.Name == name ? PlayerPrefab : SpawnPrefabs.FirstOrDefault(p => p.Name == name);

    private void StartLocalPlayer(NetworkIdentity identity)
    {
        if (identity.LocalPlayerStarted)
            return;
        identity.LocalPlayerStarted = true;
        foreach (var behaviour in identity.Behaviours)
        {
            try
            {
                behaviour.OnStartLocalPlayer();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
