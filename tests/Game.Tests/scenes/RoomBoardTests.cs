using NineRooms.Game.Scenes;
using NineRooms.Game.Tests.Fixtures;

namespace NineRooms.Game.Tests.Scenes;

/// <summary>The board shows the local player's room and what they learned about the opponent, and nothing of it crosses the wire.</summary>
[Collection(MatchCollection.Name)]
public sealed class RoomBoardTests
{
    private static RoomBoard Board(Machine machine)
    {
        using var _ = machine.Enter();
        return machine.World.FindComponents<RoomBoard>().Single();
    }

    private static int[] Highlighted(Machine machine) => Board(machine).Rooms.Where(r => r.IsHighlighted).Select(r => r.Room).ToArray();

    private static int[] WithFootprints(Machine machine) => Board(machine).Rooms.Where(r => r.ShowsFootprints).Select(r => r.Room).ToArray();

    [Fact]
    public void The_lobby_highlights_no_room_and_shows_every_number()
    {
        var lobby = new Machine("lobby");
        lobby.Step(2);
        var board = Board(lobby);
        var rooms = Fixtures.Board.Grid.RoomCount;
        Assert.Equal(rooms, board.Rooms.Count);
        Assert.Empty(Highlighted(lobby));
        Assert.Empty(WithFootprints(lobby));
        // Each room's number is drawn with the bars of its digits, room r showing r + 1.
        Assert.Equal(
            Enumerable.Range(1, rooms).Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture).Sum(digit => SevenSegment.Bars(digit - '0').Length)),
            board.Rooms.Select(r => r.Number.Count));
    }

    [Fact]
    public void The_highlight_follows_the_player_from_room_to_room()
    {
        var (machine, player) = SoloHost.Start("singlePlayer", 0);
        machine.Step();
        Assert.Equal([0], Highlighted(machine));
        SoloHost.Press(machine, "d");
        Assert.Equal(1, player.currentPostion);
        Assert.Equal([1], Highlighted(machine));
    }

    [Fact]
    public void Entering_a_room_the_computer_visited_leaves_footprints_there_for_the_rest_of_the_match()
    {
        var visited = Fixtures.Board.Room("first d w");
        var (machine, player) = SoloHost.Start("singlePlayer", Fixtures.Board.Room("first d"));
        using (machine.Enter())
        {
            player.CancelInvoke("xSwitchTurns");
            player.xppos = Fixtures.Board.Trail("last, last a, first d w");
        }

        SoloHost.Press(machine, "w");
        Assert.Equal(visited, player.currentPostion);
        Assert.Equal([visited], WithFootprints(machine));

        // Leaving keeps them; a room the computer never saw gets none.
        SoloHost.PutOnTurn(machine, player, visited);
        SoloHost.Press(machine, "d");
        Assert.Equal([visited], WithFootprints(machine));

        using (machine.Enter())
            machine.Manager.StopHost();
        machine.Step(3);
        Assert.Empty(WithFootprints(machine));
    }

    [Fact]
    public void Footprints_appear_only_on_the_machine_whose_player_found_them()
    {
        using var match = Fixtures.Match.Start();
        var joiner = match.Client.LocalPlayer!;
        // The joining player starts in the last room and steps down; the host's trail holds the first room, its start.
        var joinerRoom = Fixtures.Board.Room("last s");
        match.Client.Press("s");
        match.StepUntil(() => match.Host.LocalPlayer is { _isPaused: false }, "the host's turn");
        Assert.Equal(joinerRoom, joiner.currentPostion);

        // The host, placed left of that room, enters it.
        var host = match.Host.LocalPlayer!;
        using (match.Host.Enter())
        {
            host.currentPostion = Fixtures.Board.Room("last s a");
            host.Transform.Position = host.RoomPosition(host.currentPostion);
        }

        match.Host.Press("d");
        match.StepBoth(3);
        Assert.Equal(joinerRoom, host.currentPostion);
        Assert.Equal("!!!OPPONENT WAS HERE!!!", host.footStepsUi!.Text);
        Assert.Equal([joinerRoom], WithFootprints(match.Host));
        Assert.Empty(WithFootprints(match.Client));
    }
}
