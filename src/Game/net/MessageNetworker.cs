/*
 * Sends kills and wins as remote calls that carry only a connection id, and acts on them where
 * they arrive. An Rpc method sends under its own name; on the receiver the handler registered for
 * that name reads the id and passes it to the matching CallRpc method. Both end in GameManager's
 * kill line, and a win also loads the win scene.
 */
using NineRooms.Engine;
using NineRooms.Networking.Objects;
using NineRooms.Networking.RemoteCalls;
using NineRooms.Networking.Serialization;

namespace NineRooms.Game.Net;

/// <summary>Carries the kill and win announcements from the host to the clients.</summary>
public sealed class MessageNetworker : NetworkBehaviour
{
    static MessageNetworker()
    {
        // The name registered here must be the one the Rpc method sends under, hence nameof in
        // both places.
        RemoteCallRegistry.RegisterClientCall(typeof(MessageNetworker), nameof(RpcKillPlayer), InvokeRpcRpcKillPlayer);
        RemoteCallRegistry.RegisterClientCall(typeof(MessageNetworker), nameof(RpcWinningPlayer), InvokeRpcRpcWinningPlayer);
    }

    public static MessageNetworker? Instance => World.RunningOrNull?.GetSingleton<MessageNetworker>();

    protected override void Awake() => World!.SetSingleton(this);

    public void RpcKillPlayer(int connId) => SendConnectionCall(nameof(RpcKillPlayer), connId);

    public void RpcWinningPlayer(int connId) => SendConnectionCall(nameof(RpcWinningPlayer), connId);

    public void CallRpcKillPlayer(int connId)
    {
        // On a host, GameManager.Announce has already written the line, so handling the call there
        // too would write it twice.
        if (IsServer)
            return;
        GameManager.Instance?.KillPlayerOnClient(connId);
    }

    public void CallRpcWinningPlayer(int connId)
    {
        if (IsServer)
            return;
        GameManager.Instance?.KillPlayerOnClient(connId);
        SceneManager.LoadScene(Frontend.SceneIndex.Win);
    }

    private static void InvokeRpcRpcKillPlayer(NetworkBehaviour obj, NetworkReader reader)
    {
        if (!obj.ClientActiveHere)
        {
            obj.Log.Error("RPC RpcKillPlayer called on server.");
            return;
        }

        ((MessageNetworker)obj).CallRpcKillPlayer(reader.ReadPackedInt32());
    }

    private static void InvokeRpcRpcWinningPlayer(NetworkBehaviour obj, NetworkReader reader)
    {
        if (!obj.ClientActiveHere)
        {
            obj.Log.Error("RPC RpcWinningPlayer called on server.");
            return;
        }

        ((MessageNetworker)obj).CallRpcWinningPlayer(reader.ReadPackedInt32());
    }

    private void SendConnectionCall(string name, int connId)
    {
        // The writer is borrowed from a pool and must not be touched once returned. It holds one
        // packed integer, which the handlers must read in the same form.
        var writer = NetworkWriterPool.Get();
        writer.WritePackedInt32(connId);
        SendClientCallInternal(typeof(MessageNetworker), name, writer);
        NetworkWriterPool.Return(writer);
    }
}
