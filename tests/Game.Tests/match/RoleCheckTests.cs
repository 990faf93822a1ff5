/*
 * Feeds remote calls straight into their receiving operations on a machine with the wrong role and
 * checks that nothing but the guard line results. Commands are received on a joining client, where
 * no server runs; client calls are received on a machine started as a server only. Receive looks
 * each call up in the registry and reports the payload bytes left, which shows whether the guard
 * stopped the call before it read anything. State is recorded before each call and compared after
 * some frames have passed.
 */
using System.Numerics;
using NineRooms.Game.Match;
using NineRooms.Game.Net;
using NineRooms.Game.Scenes;
using NineRooms.Game.Tests.Fixtures;
using NineRooms.Networking.Objects;
using NineRooms.Networking.RemoteCalls;
using NineRooms.Networking.Serialization;
using NineRooms.Networking.Transport;

namespace NineRooms.Game.Tests.Match;

/// <summary>Every receiving operation first checks this machine's role; a call that fails it logs its guard line and does nothing.</summary>
[Collection(MatchCollection.Name)]
public sealed class RoleCheckTests
{
    /// <summary>
    /// Follows CmdShoot's parameters in order: the point, the target room, the claimed host room
    /// and the last number. It is a complete payload, so only the role check can stop the call.
    /// </summary>
    private static readonly byte[] ShootPayload = Payload(w =>
    {
        w.WriteVector3(new Vector3(10, 0, 0));
        w.WritePackedInt32(1);
        w.WritePackedInt32(1);
        w.WritePackedInt32(1);
    });

    public static TheoryData<string, byte[]> Commands => new()
    {
        { nameof(PlayerNetwork.Cmd_Exit), [] },
        { nameof(PlayerNetwork.CmdShoot), ShootPayload },
        { nameof(PlayerNetwork.Cmdpos), Payload(w => w.WritePackedInt32(5)) },
    };

    /// <summary>
    /// The owner type is given because the calls belong to two classes, and both the registry
    /// lookup and the choice of receiving object depend on it. The one call aimed at a single
    /// client logs "TargetRPC" where the others log "RPC".
    /// </summary>
    public static TheoryData<Type, string, byte[], string> ClientCalls => new()
    {
        { typeof(PlayerNetwork), nameof(PlayerNetwork.Rpc_Exit), [], "RPC Rpc_Exit called on server." },
        { typeof(PlayerNetwork), nameof(PlayerNetwork.RpcShoot), [], "RPC RpcShoot called on server." },
        { typeof(PlayerNetwork), nameof(PlayerNetwork.RpcShootHit), Payload(w => w.WriteVector3(Vector3.Zero)), "RPC RpcShootHit called on server." },
        { typeof(PlayerNetwork), nameof(PlayerNetwork.Rpc_SwitchTurns), [], "RPC Rpc_SwitchTurns called on server." },
        { typeof(PlayerNetwork), nameof(PlayerNetwork.TargetEndGame), [1], "TargetRPC TargetEndGame called on server." },
        { typeof(MessageNetworker), nameof(MessageNetworker.RpcKillPlayer), Payload(w => w.WritePackedInt32(1)), "RPC RpcKillPlayer called on server." },
        { typeof(MessageNetworker), nameof(MessageNetworker.RpcWinningPlayer), Payload(w => w.WritePackedInt32(1)), "RPC RpcWinningPlayer called on server." },
    };

    [Theory]
    [MemberData(nameof(Commands))]
    public void A_command_received_where_no_server_runs_logs_its_guard_line_and_does_nothing(string name, byte[] payload)
    {
        using var match = Fixtures.Match.Start();
        var joining = match.Client.LocalPlayer!;
        // Covers the host's state as well as the client's own, since a command that slipped
        // through could show on either machine.
        var before = (MatchState.OnHost(match), Trails(match.Client), joining._isPaused, match.Client.SceneIndex);

        var unread = Receive(match.Client, joining, typeof(PlayerNetwork), name, payload);
        // These 360 frames give delayed results, such as a bomb landing or a turn passing, time to
        // appear before the comparison.
        match.StepBoth(6 * 60);

        Assert.Equal([$"Command {name} called on client."], match.Client.TakeErrors());
        // All bytes must still be there: the role check comes before any argument is read.
        Assert.Equal(payload.Length, unread);
        Assert.Equal(before, (MatchState.OnHost(match), Trails(match.Client), joining._isPaused, match.Client.SceneIndex));
        Assert.Null(match.Client.World.Find("Bomb"));
        Assert.Null(match.Client.World.Find("Hit"));
    }

    [Theory]
    [MemberData(nameof(ClientCalls))]
    public void A_client_call_received_where_no_client_runs_logs_its_guard_line_and_does_nothing(Type owner, string name, byte[] payload, string guard)
    {
        using var server = new Machine("server", new MemoryNetwork());
        PlayerNetwork player;
        using (server.Enter())
        {
            // StartServer runs no client on this machine, unlike a host, which is both. No one
            // joins either, so the player is built from its prefab and spawned by hand.
            server.Manager.StartServer();
            var built = PlayerTemplate.Prefab.Build();
            server.Manager.Spawn(built, madeFrom: PlayerTemplate.Prefab);
            player = built.GetComponent<PlayerNetwork>()!;
        }

        server.Step(2);
        var target = owner == typeof(PlayerNetwork) ? (NetworkBehaviour)player : server.World.FindComponents<MessageNetworker>().Single();
        var paused = player._isPaused;
        var kills = server.World.FindComponents<GameManager>().Single().KillTexts!.Text;

        var unread = Receive(server, target, owner, name, payload);
        // Checked before stepping, because a scene load that was asked for would no longer be
        // pending once the frames have run. The scene name is checked afterwards for the same
        // reason.
        Assert.False(server.World.HasPendingSceneLoad);
        server.Step(2);

        Assert.Equal([guard], server.TakeErrors());
        Assert.Equal(payload.Length, unread);
        Assert.Equal("Lobby", server.SceneName);
        Assert.Equal(paused, player._isPaused);
        Assert.Null(server.World.Find("Hit"));
        Assert.Equal(kills, server.World.FindComponents<GameManager>().Single().KillTexts!.Text);
    }

    /// <summary>Runs a call's receiving operation as the session does for a message that arrives; returns the payload bytes left unread.</summary>
    private static int Receive(Machine machine, NetworkBehaviour target, Type owner, string name, byte[] payload)
    {
        // An unregistered name throws here, so a wrong table entry cannot pass as a call that did
        // nothing.
        var call = RemoteCallRegistry.Find(RemoteCallRegistry.IdOf(owner, name)) ?? throw new InvalidOperationException($"{name} is not registered");
        var reader = new NetworkReader(payload);
        using (machine.Enter())
            call.Receive(target, reader);
        return reader.Remaining;
    }

    /// <summary>
    /// A tuple compares by value, so two readings are equal when both trails are unchanged.
    /// </summary>
    private static (string, string) Trails(Machine machine) => (machine.Pair()[0].ppos, machine.Pair()[1].ppos);

    private static byte[] Payload(Action<NetworkWriter> write)
    {
        var writer = new NetworkWriter();
        write(writer);
        return writer.ToArray();
    }
}
