/*
 * Each dirty component becomes a message of its own: type byte, object id, component index, then
 * the delta. LateFrame runs SendChangedState while the server is active, and OnState reads the
 * same fields back in the same order, starting after the type byte, so a change to one side needs
 * the same change to the other.
 */
using NineRooms.Networking.Messages;
using NineRooms.Networking.Serialization;

namespace NineRooms.Networking.Session;

// Synchronised state: the host sends each changed component's delta once per frame; clients apply it.
public partial class NetworkManager
{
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
                // One writer serves the whole pass, so the previous component's bytes must go
                // first; a frame without changes rents none.
                writer.Reset();
                writer.WriteByte((byte)MessageType.State);
                writer.WritePackedUInt64(identity.NetId);
                writer.WritePackedUInt64((ulong)behaviour.ComponentIndex);
                behaviour.OnSerialize(writer, initialState: false);
                SendToReadyClients(writer.AsSpan());
                behaviour.ClearAllDirtyBits();
            }
        }

        if (writer is not null)
            NetworkWriterPool.Return(writer);
    }

    private void OnState(NetworkReader reader)
    {
        var netId = (uint)reader.ReadPackedUInt64();
        var index = (int)reader.ReadPackedUInt64();
        if (FindBehaviour(netId, index).Behaviour is not { } behaviour)
        {
            Log.Error($"Dropped state for unknown object {netId} component {index}.");
            return;
        }

        behaviour.OnDeserialize(reader, initialState: false);
    }
}
