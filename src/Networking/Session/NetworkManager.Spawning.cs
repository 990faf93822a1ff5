/*
 * Brings networked objects into the session and takes them out again, on the host and on clients.
 * On the host, Spawn adopts an object under a fresh net id and SendSpawn writes it out per
 * connection; IdentityDestroyed announces its removal. On a client, OnSpawn builds a copy from a
 * prefab, OnSpawnSceneObject binds an object the scene already holds, and OnDestroyMessage undoes
 * either. Both sides track objects in spawned by net id, and the readers must take fields in
 * exactly the order the writers put them.
 */
using System.Numerics;
using NineRooms.Engine.Logging;
using NineRooms.Engine.Objects;
using NineRooms.Networking.Messages;
using NineRooms.Networking.Objects;
using NineRooms.Networking.Serialization;

namespace NineRooms.Networking.Session;

// How objects join and leave the session: the host spawns and destroys, clients follow.
public partial class NetworkManager
{
    /// <summary>Gives <paramref name="player"/> to the connection as its player object and spawns it everywhere.</summary>
    public void AddPlayerForConnection(NetworkConnection connection, GameObject player, Prefab? madeFrom = null)
    {
        var identity = player.GetComponent<NetworkIdentity>();
        if (identity is null)
        {
            Log.Error($"Player object '{player.Name}' has no network identity.");
            return;
        }

        // Set before Spawn, which compares PlayerObject with the identity to decide whether this
        // is the local player; SendSpawn does the same for its flag.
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

        // A name already set is kept; otherwise the prefab's name is used, then the object's own.
        // Clients look their template up by this name, so it must match one they have.
        identity.PrefabName ??= madeFrom?.Name ?? gameObject.Name;
        var isLocalPlayer = owner is { IsLocal: true } && owner.PlayerObject == identity;
        // An owner id of -1 means no connection owns the object. Adopting comes before
        // World.Spawn, so an object not yet in the world wakes with its net id and roles known.
        Adopt(identity, nextNetId++, owner, owner?.ConnectionId ?? -1, isLocalPlayer);
        if (gameObject.World is null)
            World!.Spawn(gameObject);
        foreach (var connection in ReadyRemoteConnections())
            SendSpawn(connection, identity);
        // A held seat gets the spawn in its journal only, so the record stays complete while
        // nothing is sent.
        foreach (var held in heldSeats)
            SendSpawn(held, identity, journalOnly: true);
        if (identity.IsLocalPlayer)
            StartLocalPlayer(identity);
    }

    /// <summary>Destroys a spawned object on the host and on every client.</summary>
    public void Unspawn(GameObject gameObject)
    {
        // The session entry goes first, while the object still exists; a later IdentityDestroyed
        // call for the same identity finds no entry and does nothing.
        if (gameObject.GetComponent<NetworkIdentity>() is { } identity)
            IdentityDestroyed(identity);
        GameObject.Destroy(gameObject);
    }

    internal void IdentityDestroyed(NetworkIdentity identity)
    {
        if (identity.NetId == 0 || !spawned.Remove(identity.NetId))
            return;
        // Keeps the connection from pointing at a player object that is gone.
        if (identity.ConnectionToClient is { } owner && owner.PlayerObject == identity)
            owner.PlayerObject = null;
        // A client only updates its own records; announcing the removal is the host's job.
        if (!IsServerActive)
            return;
        var writer = NetworkWriterPool.Get();
        writer.WriteByte((byte)MessageType.Destroy);
        writer.WritePackedUInt64(identity.NetId);
        foreach (var connection in serverConnections.Values)
        {
            if (!connection.IsLocal && connection.IsReady)
                SendJournaled(connection, writer.AsSpan());
        }

        // Held seats must record the removal too, or their journal would still list the object as
        // spawned.
        JournalForHeldSeats(writer.AsSpan());
        NetworkWriterPool.Return(writer);
    }

    /// <summary>Sends one object to <paramref name="connection"/>, journaled; only journaled while its seat is held.</summary>
    private void SendSpawn(NetworkConnection connection, NetworkIdentity identity, bool journalOnly = false)
    {
        var writer = NetworkWriterPool.Get();
        // A scene object already exists on the client, so its scene id and net id are enough; a
        // spawned one also needs its template name, owner, player flag, position and rotation.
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
            // Depends on the receiver, so the message is written anew for each connection: the
            // player of connection 2 goes to 2 with true and to 3 with false.
            writer.WriteBool(identity.ConnectionToClient == connection && connection.PlayerObject == identity);
            writer.WriteVector3(identity.Transform.Position);
            var r = identity.Transform.Rotation;
            writer.WriteFloat(r.X);
            writer.WriteFloat(r.Y);
            writer.WriteFloat(r.Z);
            writer.WriteFloat(r.W);
        }

        WriteInitialStates(writer, identity);
        if (journalOnly)
            connection.SentCalls.Record(writer.AsSpan());
        else
            SendJournaled(connection, writer.AsSpan());
        NetworkWriterPool.Return(writer);
    }

    private static void WriteInitialStates(NetworkWriter writer, NetworkIdentity identity)
    {
        // Each component's state is length-prefixed, so a client can skip one it cannot read.
        writer.WritePackedUInt64((ulong)identity.Behaviours.Count);
        // The length must precede the bytes but is known only after serializing, so each state is
        // written to this second buffer first. Two components writing 5 and 0 bytes give: count 2,
        // length 5, five bytes, length 0.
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

    private void OnSpawn(NetworkReader reader)
    {
        var netId = (uint)reader.ReadPackedUInt64();
        var prefabName = reader.ReadString();
        var owner = reader.ReadPackedInt32();
        var isLocalPlayer = reader.ReadBool();
        var position = reader.ReadVector3();
        // C# evaluates arguments left to right, so this reads X, Y, Z, W as SendSpawn wrote them.
        var rotation = new Quaternion(reader.ReadFloat(), reader.ReadFloat(), reader.ReadFloat(), reader.ReadFloat());
        // The first copy stays; adopting another under the same net id would leave two objects
        // claiming one entry.
        if (spawned.ContainsKey(netId))
        {
            Log.Error($"Ignored a second spawn of object {netId}.");
            return;
        }

        var prefab = FindPrefab(prefabName);
        if (prefab is null)
        {
            Log.Error($"Cannot make object {netId}: no template named '{LogText.Quoted(prefabName)}'.");
            return;
        }

        var gameObject = prefab.Build();
        gameObject.Transform.LocalPosition = position;
        // A zero rotation has no direction to normalize, so it becomes the identity; (0, 0, 0, 2)
        // becomes (0, 0, 0, 1).
        gameObject.Transform.LocalRotation = rotation.LengthSquared() > 0 ? Quaternion.Normalize(rotation) : Quaternion.Identity;
        var identity = gameObject.GetComponent<NetworkIdentity>();
        if (identity is null)
        {
            Log.Error($"Template '{LogText.Quoted(prefabName)}' has no network identity.");
            return;
        }

        // The order matters: adopt so the object wakes knowing its roles, put it in the world,
        // apply the host's states over what waking set, and only then start the local player.
        Adopt(identity, netId, ownerConnectionId: owner, isLocalPlayer: isLocalPlayer);
        identity.PrefabName = prefabName;
        World!.Spawn(gameObject);
        ReadInitialStates(reader, identity);
        if (isLocalPlayer)
            StartLocalPlayer(identity);
    }

    private void OnSpawnSceneObject(NetworkReader reader)
    {
        var sceneId = (uint)reader.ReadPackedUInt64();
        var netId = (uint)reader.ReadPackedUInt64();
        // Matches by scene id, so the client must have the same scene loaded as the host.
        var identity = SceneIdentities().FirstOrDefault(i => i.SceneId == sceneId);
        if (identity is null)
        {
            Log.Error($"The host names scene object {sceneId}, which this scene does not have.");
            return;
        }

        Adopt(identity, netId);
        ReadInitialStates(reader, identity);
    }

    private void ReadInitialStates(NetworkReader reader, NetworkIdentity identity)
    {
        var count = (int)reader.ReadPackedUInt64();
        for (var i = 0; i < count; i++)
        {
            var length = (int)reader.ReadPackedUInt64();
            // Taken before the index check, so the reader moves on to the next state even when
            // this one is skipped. With 3 states sent and 2 components here, the third is read and
            // discarded.
            var part = reader.ReadBytes(length);
            if (i >= identity.Behaviours.Count)
                continue;
            var behaviour = identity.Behaviours[i];
            try
            {
                // A reader over this part alone cannot run into the next component's bytes, so a
                // malformed state is logged and the remaining ones still load.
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
        // An unknown net id is ignored, as happens when OnSpawn had no template for the object.
        if (!spawned.Remove(netId, out var identity))
            return;
        // Only objects built by OnSpawn are destroyed; a scene object belongs to the scene, so it
        // stays and just loses its session state.
        if (identity.SceneId == 0)
            GameObject.Destroy(identity.GameObject);
        else
            identity.ResetSession();
    }
}
