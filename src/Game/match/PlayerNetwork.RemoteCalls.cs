/*
 * Carries the match's calls between the two machines. A public method such as CmdShoot packs its
 * arguments and hands them to Send, and the receiving machine's Invoke method checks the role,
 * unpacks them and runs the matching Call body. Commands go towards the host, the Rpc calls to
 * every client and TargetEndGame to one. Writer and reader share no description of the payload, so
 * the two sides of a call must change together.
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
    /// A static constructor runs before the first instance exists, so the handlers are registered
    /// before any player object can send or receive. Each call is registered under the same nameof
    /// text that its sender passes on.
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

    public void Cmd_Exit() => Command(nameof(Cmd_Exit), CallCmd_Exit, static _ => { });

    /// <summary>
    /// The three integers are written alike, so a swapped pair would still read without error and
    /// only give wrong rooms or a wrong caller.
    /// </summary>
    public void CmdShoot(Vector3 v, int enemyCurrentPosition, int bombRoomDestinatoin, int callerId) =>
        Command(nameof(CmdShoot), () => CallCmdShoot(v, enemyCurrentPosition, bombRoomDestinatoin, callerId), w =>
        {
            w.WriteVector3(v);
            w.WritePackedInt32(enemyCurrentPosition);
            w.WritePackedInt32(bombRoomDestinatoin);
            w.WritePackedInt32(callerId);
        });

    public void Cmdpos(int newP1Postion) => Command(nameof(Cmdpos), () => CallCmdpos(newP1Postion), w => w.WritePackedInt32(newP1Postion));

    /// <summary>
    /// Unlike a command, this has no local shortcut: even on the host it only sends, and the body
    /// is reached through the registered handler.
    /// </summary>
    public void Rpc_Exit() => Send(nameof(Rpc_Exit), static _ => { });

    public void RpcShoot() => Send(nameof(RpcShoot), static _ => { });

    public void RpcShootHit(Vector3 v) => Send(nameof(RpcShootHit), w => w.WriteVector3(v));

    public void Rpc_SwitchTurns() => Send(nameof(Rpc_SwitchTurns), static _ => { });

    public void TargetEndGame(NetworkConnection? identity, bool winner) => Send(nameof(TargetEndGame), w => w.WriteBool(winner), identity, toOne: true);

    // The receiving operations: a call refused by its role check reads nothing; the arguments are read in order.
    private static void InvokeCmdCmd_Exit(NetworkBehaviour obj, NetworkReader reader) =>
        CallGuard.OnServer<PlayerNetwork>(obj, nameof(Cmd_Exit))?.CallCmd_Exit();

    /// <summary>
    /// C# evaluates arguments from left to right, so the vector is read first and then the three
    /// integers, as CmdShoot wrote them.
    /// </summary>
    private static void InvokeCmdCmdShoot(NetworkBehaviour obj, NetworkReader reader) =>
        CallGuard.OnServer<PlayerNetwork>(obj, nameof(CmdShoot))?.CallCmdShoot(reader.ReadVector3(), reader.ReadPackedInt32(), reader.ReadPackedInt32(), reader.ReadPackedInt32());

    private static void InvokeCmdCmdpos(NetworkBehaviour obj, NetworkReader reader) =>
        CallGuard.OnServer<PlayerNetwork>(obj, nameof(Cmdpos))?.CallCmdpos(reader.ReadPackedInt32());

    private static void InvokeRpcRpc_Exit(NetworkBehaviour obj, NetworkReader reader) =>
        CallGuard.OnClient<PlayerNetwork>(obj, "RPC", nameof(Rpc_Exit))?.CallRpc_Exit();

    private static void InvokeRpcRpcShoot(NetworkBehaviour obj, NetworkReader reader) =>
        CallGuard.OnClient<PlayerNetwork>(obj, "RPC", nameof(RpcShoot))?.CallRpcShoot();

    private static void InvokeRpcRpcShootHit(NetworkBehaviour obj, NetworkReader reader) =>
        CallGuard.OnClient<PlayerNetwork>(obj, "RPC", nameof(RpcShootHit))?.CallRpcShootHit(reader.ReadVector3());

    private static void InvokeRpcRpc_SwitchTurns(NetworkBehaviour obj, NetworkReader reader) =>
        CallGuard.OnClient<PlayerNetwork>(obj, "RPC", nameof(Rpc_SwitchTurns))?.CallRpc_SwitchTurns();

    private static void InvokeRpcTargetEndGame(NetworkBehaviour obj, NetworkReader reader)
    {
        // Only the flag travels. The connection argument is taken from the receiving object, not
        // from the message.
        if (CallGuard.OnClient<PlayerNetwork>(obj, "TargetRPC", nameof(TargetEndGame)) is { } player)
            player.CallTargetEndGame(player.ConnectionToClient, reader.ReadBool());
    }

    /// <summary>A command issued on the host runs its body at once; elsewhere it goes to the host.</summary>
    private void Command(string name, Action body, Action<NetworkWriter> writePayload)
    {
        // On the host, Cmdpos(4) runs CallCmdpos(4) before returning and writes no payload; on the
        // joining machine the 4 is packed and sent, and the caller goes on without a result.
        if (IsServer)
            body();
        else
            Send(name, writePayload, toServer: true);
    }

    /// <summary>Sends a call: a command to the host, a remote call to one client (<paramref name="to"/>) or to every client.</summary>
    private void Send(string name, Action<NetworkWriter> writePayload, NetworkConnection? to = null, bool toOne = false, bool toServer = false)
    {
        var writer = NetworkWriterPool.Get();
        writePayload(writer);
        // toOne is separate from the connection so that a null target still takes the
        // single-client branch instead of reaching every client.
        if (toServer)
            SendCommandInternal(typeof(PlayerNetwork), name, writer);
        else if (toOne)
            SendTargetClientCallInternal(to, typeof(PlayerNetwork), name, writer);
        else
            SendClientCallInternal(typeof(PlayerNetwork), name, writer);
        // The writer goes back only after the send call has used it, since the pool may hand it
        // out again for another message.
        NetworkWriterPool.Return(writer);
    }
}
