using CsCheck;
using NineRooms.Game.Match;
using NineRooms.Game.Net;
using NineRooms.Game.Tests.Fixtures;
using NineRooms.Networking.Objects;
using NineRooms.Networking.RemoteCalls;
using NineRooms.Networking.Serialization;
using NineRooms.Testing;

namespace NineRooms.Game.Tests.Fuzz;

/// <summary>
/// The game's receiving operations fed random payload bytes, as a hostile peer could send them: nothing but the
/// end-of-message exception (which the session turns into a dropped message) ever leaves them, and a command the
/// rules do not allow changes nothing on the host.
/// </summary>
[Collection(MatchCollection.Name)]
[Trait("Category", "Fuzz")]
public sealed class CommandPayloadFuzzTests
{
    private static readonly string[] Commands = [nameof(PlayerNetwork.CmdShoot), nameof(PlayerNetwork.Cmdpos)];

    private static readonly string[] PlayerCalls =
        [nameof(PlayerNetwork.RpcShoot), nameof(PlayerNetwork.RpcShootHit), nameof(PlayerNetwork.Rpc_SwitchTurns), nameof(PlayerNetwork.TargetEndGame), nameof(PlayerNetwork.Rpc_Exit)];

    private static readonly string[] AnnouncerCalls = [nameof(MessageNetworker.RpcKillPlayer), nameof(MessageNetworker.RpcWinningPlayer)];

    /// <summary>Mostly short payloads (a real one is 1 to 15 bytes), some that look packed, now and then a long one.</summary>
    private static readonly Gen<byte[]> AnyPayload = Gen.Frequency(
        (6, Gen.Byte.Array[0, 16]),
        (2, Gen.Byte[0, 20].Array[1, 16]),
        (1, Gen.Byte.Array[16, 4_000]));

    [Fact]
    public void On_the_hosts_turn_no_command_of_the_joining_player_changes_anything_whatever_its_payload()
    {
        using var match = Fixtures.Match.Start();
        var joining = match.Client.LocalPlayer!;
        using (match.Client.Enter())
            joining.Cmdpos(Board.Room("last"));
        match.StepUntil(() => match.Host.LocalPlayer!.status == "Your turn", "the host's turn");
        var onHost = match.Host.Pair()[1];
        var before = MatchState.OnHost(match);

        Gen.Select(Gen.OneOf(Commands), AnyPayload).Sample(
            (command, payload) =>
            {
                Receive(match.Host, onHost, typeof(PlayerNetwork), command, payload);
                Assert.Equal(before, MatchState.OnHost(match));
            },
            iter: FuzzBudget.Iterations(3_000),
            threads: 1);

        match.StepBoth(10);
        Assert.Equal(before, MatchState.OnHost(match));
        // Refusals and malformed-message lines are what the host should write here.
        match.Host.TakeErrors();
    }

    [Fact]
    public void On_the_joining_players_turn_a_random_command_changes_nothing_or_makes_a_move_one_pass_can_make()
    {
        // From the last room one pass reaches at most a row and a column away (4, 5, 7 and 8 on the three by three
        // board); bombs go next door to those.
        var grid = Board.Grid;
        var reachable = grid.ReachableInOnePass(grid.LastRoom);
        var targets = reachable.SelectMany(grid.Neighbours).ToHashSet();
        var start = Board.Trail("last");

        Gen.Select(Gen.OneOf(Commands), AnyPayload).Array[1, 4].Sample(
            commands =>
            {
                using var match = Fixtures.Match.Start();
                var onHost = match.Host.Pair()[1];
                foreach (var (command, payload) in commands)
                    Receive(match.Host, onHost, typeof(PlayerNetwork), command, payload);
                match.StepBoth(3);

                var after = MatchState.OnHost(match);
                Assert.False(after.Loading, "a random command ended the match");
                Assert.Equal(0, match.Host.LocalPlayer!.currentPostion);
                Assert.True(after.HostTrail == start || (after.HostTrail.Length == 2 && reachable.Contains(grid.RoomOf(after.HostTrail[1]))), $"host's trail of the joining player: {after.HostTrail}");
                Assert.True(after.ThrownAt == RoomGrid.Game.NoRoom || targets.Contains(after.ThrownAt), $"bomb into {after.ThrownAt}");
                Assert.Equal(after.HostTrail == start, !after.JoiningPaused);
                match.Host.TakeErrors();
            },
            iter: FuzzBudget.Iterations(25),
            threads: 1);
    }

    [Fact]
    public void Remote_calls_and_state_from_a_hostile_host_never_throw_anything_but_the_end_of_the_message()
    {
        using var match = Fixtures.Match.Start();
        var client = match.Client;
        var players = client.Pair();
        var announcer = client.World.FindComponents<MessageNetworker>().Single();
        var calls = PlayerCalls.Select(c => (typeof(PlayerNetwork), c)).Concat(AnnouncerCalls.Select(c => (typeof(MessageNetworker), c))).ToArray();

        Gen.Select(Gen.OneOf(calls), Gen.Int[0, 1], AnyPayload).Sample(
            (call, which, payload) =>
            {
                NetworkBehaviour target = call.Item1 == typeof(MessageNetworker) ? announcer : players[which];
                Receive(client, target, call.Item1, call.Item2, payload);
            },
            iter: FuzzBudget.Iterations(3_000),
            threads: 1);

        Gen.Select(Gen.Int[0, 1], Gen.Bool, AnyPayload).Sample(
            (which, initial, payload) =>
            {
                using var _ = client.Enter();
                try
                {
                    players[which].OnDeserialize(new NetworkReader(payload), initial);
                }
                catch (EndOfMessageException)
                {
                }
            },
            iter: FuzzBudget.Iterations(3_000),
            threads: 1);
    }

    /// <summary>Runs a call's receiving operation on a machine, as the session does for a message that arrives.</summary>
    private static void Receive(Machine machine, NetworkBehaviour target, Type owner, string name, byte[] payload)
    {
        var call = RemoteCallRegistry.Find(RemoteCallRegistry.IdOf(owner, name)) ?? throw new InvalidOperationException($"{name} is not registered");
        using var _ = machine.Enter();
        try
        {
            call.Receive(target, new NetworkReader(payload));
        }
        catch (EndOfMessageException)
        {
            // The session drops such a message with one log line.
        }
    }
}
