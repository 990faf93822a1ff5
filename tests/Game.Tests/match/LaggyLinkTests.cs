using NineRooms.Game.Frontend;
using NineRooms.Game.Tests.Fixtures;
using NineRooms.Networking.Transport;

namespace NineRooms.Game.Tests.Match;

[Collection(MatchCollection.Name)]
public sealed class LaggyLinkTests
{
    /// <summary>
    /// Whose turn, the key pressed, and the room it leads to: a step out and back for each player, then a chase in which
    /// each steps towards the other, up or down first, until the host stands next to the joining player, on any board.
    /// </summary>
    private static List<(bool Host, string Key, int Room)> Turns()
    {
        var grid = Board.Grid;
        var rooms = new Dictionary<bool, int> { [true] = grid.FirstRoom, [false] = grid.LastRoom };
        var turns = new List<(bool, string, int)>();
        void Play(bool host, string key)
        {
            rooms[host] = Board.Room($"{rooms[host]} {key}");
            turns.Add((host, key, rooms[host]));
        }

        Play(false, "s");
        Play(true, "w");
        Play(false, "w");
        Play(true, "s");
        for (var host = false; Distance(rooms[true], rooms[false]) > 1; host = !host)
        {
            var (row, column) = (grid.Row(rooms[host]), grid.Column(rooms[host]));
            var (otherRow, otherColumn) = (grid.Row(rooms[!host]), grid.Column(rooms[!host]));
            Play(host, row != otherRow ? (row < otherRow ? "w" : "s") : (column < otherColumn ? "d" : "a"));
        }

        return turns;
    }

    private static int Distance(int a, int b) =>
        Math.Abs(Board.Grid.Row(a) - Board.Grid.Row(b)) + Math.Abs(Board.Grid.Column(a) - Board.Grid.Column(b));

    /// <summary>The aim from the host's room into the joining player's, next to it.</summary>
    private static string AimAt(int from, int to) =>
        to - from == Board.Grid.Side ? "i" : from - to == Board.Grid.Side ? "k" : to > from ? "l" : "j";

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_match_over_a_slow_link_that_stalls_ends_the_same_on_both_machines(int seed)
    {
        var stalling = new LinkConditions { DelaySeconds = 0.2, StallsPerSecond = 0.25, StallSeconds = 1 };
        var network = new MemoryNetwork(seed) { ClientToServer = stalling, ServerToClient = stalling };
        using var match = Fixtures.Match.Start(network);
        var turnsBegun = new Dictionary<Machine, int> { [match.Host] = 0, [match.Client] = 0 };
        var onTurn = new Dictionary<Machine, bool> { [match.Host] = false, [match.Client] = true };
        match.FrameStepped += () =>
        {
            foreach (var machine in new[] { match.Host, match.Client })
            {
                var now = machine.LocalPlayer is { _isPaused: false };
                if (now && !onTurn[machine])
                    turnsBegun[machine]++;
                onTurn[machine] = now;
            }
        };

        var turns = Turns();
        var hostRoom = Board.Grid.FirstRoom;
        var (hostTrail, joiningTrail) = (Board.Trail("last"), Board.Trail("first"));
        foreach (var (host, key, room) in turns)
        {
            Play(match, host ? match.Host : match.Client, key);
            hostRoom = host ? room : hostRoom;
            hostTrail = host ? hostTrail : Board.Grid.Extend(hostTrail, room);
            joiningTrail = Board.Grid.Extend(joiningTrail, hostRoom);
        }

        match.StepUntil(() => match.Host.LocalPlayer is { _isPaused: false, done: false } && match.Client.LocalPlayer is { _isPaused: true }, "the host's last turn on both machines");

        // Every hand-over ran once, in order: the host's trail gains the joining player's room on its moves,
        // the joining player's trail gains the host's room at every hand-over.
        foreach (var machine in new[] { match.Host, match.Client })
        {
            var pair = machine.Pair();
            Assert.Equal(hostTrail, pair[0].ppos);
            Assert.Equal(joiningTrail, pair[1].ppos);
        }

        Assert.Equal((turns.Count(t => t.Host) + 1, turns.Count(t => !t.Host) - 1), (turnsBegun[match.Host], turnsBegun[match.Client]));

        match.Host.Press(AimAt(hostRoom, turns.Last(t => !t.Host).Room));
        match.StepUntil(() => match.Host.SceneIndex != SceneIndex.Lobby && match.Client.SceneIndex != SceneIndex.Lobby, "the end scenes");
        Assert.Equal("YouWin", match.Host.SceneName);
        Assert.Equal("YouLose", match.Client.SceneName);
        match.StepUntil(() => match.Host.SceneIndex == SceneIndex.Lobby && match.Client.SceneIndex == SceneIndex.Lobby, "both back in the lobby");
        Assert.Empty(match.Host.Players());
        Assert.Empty(match.Client.Players());
        Assert.True(network.StallsStarted > 0, "the link never stalled");
    }

    private static void Play(Fixtures.Match match, Machine machine, string key)
    {
        match.StepUntil(() => machine.LocalPlayer is { _isPaused: false, done: false }, $"{machine.Name}'s turn");
        machine.Press(key);
        match.StepBoth();
        Assert.True(machine.LocalPlayer!.done, $"{machine.Name} did not act on '{key}'");
        // Until the mover's own machine shows the turn gone, so each machine sees every turn of its own begin: two
        // hand-overs that a stall releases together would otherwise show a machine only the second.
        match.StepUntil(() => machine.LocalPlayer is { _isPaused: true }, $"{machine.Name}'s turn over");
    }
}
