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
        Assert.Equal(9, board.Rooms.Count);
        Assert.Empty(Highlighted(lobby));
        Assert.Empty(WithFootprints(lobby));
        // Each room's number is drawn with the bars of its digit, room r showing r + 1.
        Assert.Equal(Enumerable.Range(1, 9).Select(n => SevenSegment.Bars(n).Length), board.Rooms.Select(r => r.Number.Count));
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
        var (machine, player) = SoloHost.Start("singlePlayer", 1);
        using (machine.Enter())
        {
            player.CancelInvoke("xSwitchTurns");
            player.xppos = "874";
        }

        SoloHost.Press(machine, "w");
        Assert.Equal(4, player.currentPostion);
        Assert.Equal([4], WithFootprints(machine));

        // Leaving keeps them; a room the computer never saw gets none.
        SoloHost.PutOnTurn(machine, player, 4);
        SoloHost.Press(machine, "d");
        Assert.Equal([4], WithFootprints(machine));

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
        // The joining player starts in room 8; the host's trail holds room 0, its start.
        match.Client.Press("s");
        match.StepUntil(() => match.Host.LocalPlayer is { _isPaused: false }, "the host's turn");
        match.Host.Press("d");
        match.StepUntil(() => joiner is { _isPaused: false, done: false }, "the joining player's turn");
        Assert.Equal(5, joiner.currentPostion);
        match.Client.Press("a");
        match.StepUntil(() => match.Host.LocalPlayer is { _isPaused: false }, "the host's turn again");
        Assert.Equal(4, joiner.currentPostion);

        // The host enters room 4, where the joining player stands now.
        match.Host.Press("w");
        match.StepBoth(3);
        Assert.Equal(4, match.Host.LocalPlayer!.currentPostion);
        Assert.Equal("!!!OPPONENT WAS HERE!!!", match.Host.LocalPlayer.footStepsUi!.Text);
        Assert.Equal([4], WithFootprints(match.Host));
        Assert.Empty(WithFootprints(match.Client));
    }
}
