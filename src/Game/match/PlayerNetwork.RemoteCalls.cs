/*
 * Carries the match's remote calls between the two machines: commands travel from a client to the
 * server, client calls from the server to clients. A sending method packs its arguments into a
 * pooled writer and sends them under its own name. The static constructor ties that name to an
 * Invoke method, which checks that it runs on the right side, unpacks the arguments in the order
 * they were written and runs the matching Call method, where the work is done. On the server a
 * command skips the wire and goes straight to its Call method.
 */
using System.Numerics;
using NineRooms.Networking.Objects;
using NineRooms.Networking.RemoteCalls;
using NineRooms.Networking.Serialization;
using NineRooms.Networking.Session;

namespace NineRooms.Game.Match;

public sealed partial class PlayerNetwork
{
    /// <summary>
    /// Runs once, before the first PlayerNetwork is created, so the names are registered before an
    /// object of this type can send or receive. A name without its entry here has no Invoke method
    /// tied to it.
    /// </summary>
    static PlayerNetwork()
    {
        var type = typeof(PlayerNetwork);
        RemoteCallRegistry.RegisterCommand(type, nameof(Cmd_Exit), InvokeCmdCmd_Exit);
        RemoteCallRegistry.RegisterCommand(type, nameof(CmdShoot), InvokeCmdCmdShoot);
        RemoteCallRegistry.RegisterCommand(type, nameof(Cmdpos), InvokeCmdCmdpos);
        RemoteCallRegistry.RegisterClientCall(type, nameof(Rpc_Exit), InvokeRpcRpc_Exit);
        RemoteCallRegistry.RegisterClientCall(type, nameof(RpcShoot), InvokeRpcRpcShoot);
        RemoteCallRegistry.RegisterClientCall(type, nameof(RpcShootHit), InvokeRpcRpcShootHit);
        RemoteCallRegistry.RegisterClientCall(type, nameof(Rpc_SwitchTurns), InvokeRpcRpc_SwitchTurns);
        RemoteCallRegistry.RegisterClientCall(type, nameof(TargetEndGame), InvokeRpcTargetEndGame);
    }

    public void Cmd_Exit()
    {
        if (IsServer)
        {
            // The server already holds the authoritative object, so the body runs at once, inside
            // the caller's own call, and passes no CommandRefused check.
            CallCmd_Exit();
            return;
        }

        SendCommand(nameof(Cmd_Exit), _ => { });
    }

    public void CmdShoot(Vector3 v, int enemyCurrentPosition, int bombRoomDestinatoin, int callerId)
    {
        if (IsServer)
        {
            CallCmdShoot(v, enemyCurrentPosition, bombRoomDestinatoin, callerId);
            return;
        }

        SendCommand(nameof(CmdShoot), w =>
        {
            // The order and form of these four writes are the contract with InvokeCmdCmdShoot;
            // change both together.
            w.WriteVector3(v);
            w.WritePackedInt32(enemyCurrentPosition);
            w.WritePackedInt32(bombRoomDestinatoin);
            w.WritePackedInt32(callerId);
        });
    }

    public void Cmdpos(int newP1Postion)
    {
        if (IsServer)
        {
            CallCmdpos(newP1Postion);
            return;
        }

        SendCommand(nameof(Cmdpos), w => w.WritePackedInt32(newP1Postion));
    }

    /// <summary>
    /// Client calls have no direct branch as the commands do: even on the host they go out through
    /// SendClientCall, and the body is reached through the Invoke method.
    /// </summary>
    public void Rpc_Exit() => SendClientCall(nameof(Rpc_Exit), _ => { });

    public void RpcShoot() => SendClientCall(nameof(RpcShoot), _ => { });

    public void RpcShootHit(Vector3 v) => SendClientCall(nameof(RpcShootHit), w => w.WriteVector3(v));

    public void Rpc_SwitchTurns() => SendClientCall(nameof(Rpc_SwitchTurns), _ => { });

    public void TargetEndGame(NetworkConnection? identity, bool winner)
    {
        var writer = NetworkWriterPool.Get();
        // Only the result is written. The connection picks who receives the call and does not
        // travel with it.
        writer.WriteBool(winner);
        SendTargetClientCallInternal(identity, typeof(PlayerNetwork), nameof(TargetEndGame), writer);
        NetworkWriterPool.Return(writer);
    }

    private static void InvokeCmdCmd_Exit(NetworkBehaviour obj, NetworkReader reader)
    {
        if (CommandRefused(obj, nameof(Cmd_Exit)))
            return;
        ((PlayerNetwork)obj).CallCmd_Exit();
    }

    private static void InvokeCmdCmdShoot(NetworkBehaviour obj, NetworkReader reader)
    {
        if (CommandRefused(obj, nameof(CmdShoot)))
            return;
        // The last three values are all packed integers, so reading them in another order would
        // raise no error but would hand the wrong room or caller to CallCmdShoot.
        var v = reader.ReadVector3();
        var enemyCurrentPosition = reader.ReadPackedInt32();
        var bombRoomDestinatoin = reader.ReadPackedInt32();
        var callerId = reader.ReadPackedInt32();
        ((PlayerNetwork)obj).CallCmdShoot(v, enemyCurrentPosition, bombRoomDestinatoin, callerId);
    }

    private static void InvokeCmdCmdpos(NetworkBehaviour obj, NetworkReader reader)
    {
        if (CommandRefused(obj, nameof(Cmdpos)))
            return;
        ((PlayerNetwork)obj).CallCmdpos(reader.ReadPackedInt32());
    }

    private static void InvokeRpcRpc_Exit(NetworkBehaviour obj, NetworkReader reader)
    {
        if (ClientCallRefused(obj, nameof(Rpc_Exit)))
            return;
        ((PlayerNetwork)obj).CallRpc_Exit();
    }

    private static void InvokeRpcRpcShoot(NetworkBehaviour obj, NetworkReader reader)
    {
        if (ClientCallRefused(obj, nameof(RpcShoot)))
            return;
        ((PlayerNetwork)obj).CallRpcShoot();
    }

    private static void InvokeRpcRpcShootHit(NetworkBehaviour obj, NetworkReader reader)
    {
        if (ClientCallRefused(obj, nameof(RpcShootHit)))
            return;
        ((PlayerNetwork)obj).CallRpcShootHit(reader.ReadVector3());
    }

    private static void InvokeRpcRpc_SwitchTurns(NetworkBehaviour obj, NetworkReader reader)
    {
        if (ClientCallRefused(obj, nameof(Rpc_SwitchTurns)))
            return;
        ((PlayerNetwork)obj).CallRpc_SwitchTurns();
    }

    private static void InvokeRpcTargetEndGame(NetworkBehaviour obj, NetworkReader reader)
    {
        // The same test as ClientCallRefused, written out because the logged text names a
        // TargetRPC.
        if (!obj.ClientActiveHere)
        {
            obj.Log.Error("TargetRPC TargetEndGame called on server.");
            return;
        }

        var player = (PlayerNetwork)obj;
        // The sender's connection argument was not sent, so the receiving object's own
        // ConnectionToClient fills that parameter.
        player.CallTargetEndGame(player.ConnectionToClient, reader.ReadBool());
    }

    /// <summary>
    /// True means the caller must stop; the refusal is already logged, and the payload is left
    /// unread.
    /// </summary>
    private static bool CommandRefused(NetworkBehaviour obj, string name)
    {
        if (obj.ServerActiveHere)
            return false;
        obj.Log.Error($"Command {name} called on client.");
        return true;
    }

    private static bool ClientCallRefused(NetworkBehaviour obj, string name)
    {
        if (obj.ClientActiveHere)
            return false;
        obj.Log.Error($"RPC {name} called on server.");
        return true;
    }

    /// <summary>
    /// Fills the writer through the callback before sending; a command without arguments passes an
    /// empty callback. The writer returns to the pool right after the send, so a callback must not
    /// keep it.
    /// </summary>
    private void SendCommand(string name, Action<NetworkWriter> writePayload)
    {
        var writer = NetworkWriterPool.Get();
        writePayload(writer);
        SendCommandInternal(typeof(PlayerNetwork), name, writer);
        NetworkWriterPool.Return(writer);
    }

    private void SendClientCall(string name, Action<NetworkWriter> writePayload)
    {
        var writer = NetworkWriterPool.Get();
        writePayload(writer);
        SendClientCallInternal(typeof(PlayerNetwork), name, writer);
        NetworkWriterPool.Return(writer);
    }
}
