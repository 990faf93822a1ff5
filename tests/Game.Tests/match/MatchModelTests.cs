/*
 * Checks the turn rules by building a MatchModel directly, with no machines or network. The On
 * helper puts a model into a mid-match state and Keys turns key letters into the input for one
 * Pass; the tests then compare the returned result and the model's own properties. The two-sided
 * hand-over is a static method that takes both models and returns the new flags and trails. Trails
 * are strings with one character per room visited, so "85" means room 8 and then room 5.
 */
using NineRooms.Game.Match;

namespace NineRooms.Game.Tests.Match;

/// <summary>
/// The match's rules on the model alone: one input pass, footprints, "where?", the hand-over and the outcome. The cases
/// that name rooms play on the three by three board; the rules that hold on every board are tried on sides 2 to 5.
/// </summary>
public sealed class MatchModelTests
{
    /// <summary>
    /// Rooms count from 0 at the bottom left, so on this board up adds 3, right adds 1, the last
    /// room is 8, and 9 stands for no room.
    /// </summary>
    private static readonly RoomGrid Three = new(3);

    /// <summary>
    /// ComputerActedLast is set here because a single-player model may not act until the computer
    /// has; a person's match can act either way.
    /// </summary>
    private static MatchModel On(int room, string trail = "", bool singlePlayer = false, RoomGrid? grid = null) =>
        new(grid ?? Three) { Room = room, OpponentTrail = trail, SinglePlayer = singlePlayer, ComputerActedLast = true };

    /// <summary>
    /// Keys are combined as flags, so their order and repeats are lost: "w d" and "d w" give the
    /// same input, and the order of the moves comes from Pass alone. A key that is not a move or an
    /// aim, such as "z", becomes AskWhere.
    /// </summary>
    private static PassInput Keys(string keys) => keys.Split(' ', StringSplitOptions.RemoveEmptyEntries).Aggregate(PassInput.None, (all, key) => all | key switch
    {
        "w" => PassInput.MoveUp,
        "s" => PassInput.MoveDown,
        "a" => PassInput.MoveLeft,
        "d" => PassInput.MoveRight,
        "i" => PassInput.AimUp,
        "k" => PassInput.AimDown,
        "j" => PassInput.AimLeft,
        "l" => PassInput.AimRight,
        _ => PassInput.AskWhere,
    });

    /// <summary>
    /// The last number is the room aimed at, or 9 when no aim reaches one. From 0, "w i" moves up
    /// to 3 and then aims from there at 6. From 4, "w s" goes to 7 and back, which still counts as
    /// moved. From 3, "a" stays put although room 2 is next in number, because 3 is at the left
    /// wall.
    /// </summary>
    [Theory]
    [InlineData(6, "a", 6, false, 9)]
    [InlineData(6, "d", 7, true, 9)]
    [InlineData(7, "a", 6, true, 9)]
    [InlineData(8, "d", 8, false, 9)]
    [InlineData(8, "w", 8, false, 9)]
    [InlineData(2, "s", 2, false, 9)]
    [InlineData(4, "w", 7, true, 9)]
    [InlineData(3, "a", 3, false, 9)]
    [InlineData(0, "w d", 4, true, 9)]
    [InlineData(4, "w s", 4, true, 9)]
    [InlineData(0, "w i", 3, true, 6)]
    [InlineData(4, "i k", 4, false, 1)]
    [InlineData(4, "l", 4, false, 5)]
    [InlineData(2, "l", 2, false, 9)]
    [InlineData(6, "j", 6, false, 9)]
    [InlineData(3, "k", 3, false, 0)]
    public void A_pass_moves_in_order_each_from_where_the_last_left_then_aims_from_there_and_the_last_aim_counts(int from, string keys, int room, bool moved, int target)
    {
        var match = On(from);
        Assert.Equal(new PassResult(moved, target != 9, target), match.Pass(Keys(keys)));
        Assert.Equal(room, match.Room);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void On_a_board_of_any_size_a_pass_stops_at_the_walls_moves_in_order_and_the_last_aim_counts(int side)
    {
        var grid = new RoomGrid(side);
        var noRoom = new PassResult(false, false, grid.NoRoom);
        // One row up and one column right of room 0 is side + 1, for example 4 on side 3. On side
        // 2 it is 3, which is also the last room.
        var (first, last, firstInside) = (grid.FirstRoom, grid.LastRoom, side + 1);

        // Nothing is left of or below the first room, nor right of or above the last.
        Assert.Equal(noRoom, On(first, grid: grid).Pass(Keys("a s j k")));
        Assert.Equal(noRoom, On(last, grid: grid).Pass(Keys("d w l i")));
        // Up then right from the first room, each from where the one before left; then up and down, the last aim counting.
        var match = On(first, grid: grid);
        // The last aim is down, so the target is one row below the room reached, which is room 1
        // on every side. On side 2 the aim up hits the wall and the aim down still counts.
        Assert.Equal(new PassResult(true, true, firstInside - side), match.Pass(Keys("w d i k")));
        Assert.Equal(firstInside, match.Room);
        // Down then left from the last room.
        var fromLast = On(last, grid: grid);
        Assert.Equal(new PassResult(true, false, grid.NoRoom), fromLast.Pass(Keys("s a")));
        Assert.Equal(last - side - 1, fromLast.Room);
    }

    /// <summary>
    /// The fourth case has the room in the person's trail but plays against the computer, so it
    /// must not be found there.
    /// </summary>
    [Theory]
    [InlineData(false, "05", 5, true)]
    [InlineData(false, "05", 4, false)]
    [InlineData(false, "", 0, false)]
    [InlineData(true, "05", 5, false)]
    public void A_footprint_is_found_where_the_opponents_trail_has_been_and_kept_for_the_board(bool singlePlayer, string trail, int room, bool found)
    {
        var match = On(room, trail, singlePlayer);
        // Against the computer the footprints come from the computer's trail, which starts in room 8.
        match.Computer.Trail = "84";
        Assert.Equal(found, match.FindFootprint());
        Assert.Equal(found ? [room] : [], match.FootprintRooms);

        // Room 4 is in the computer's trail "84" but in none of the person trails above, so a find
        // here depends on singlePlayer alone.
        match.Room = 4;
        Assert.Equal(singlePlayer, match.FindFootprint());
    }

    [Fact]
    public void Where_answers_once_a_match_against_a_person_and_on_every_turn_against_the_computer()
    {
        var person = On(4, "08");
        Assert.Equal(8, person.AskWhere());
        // The trail grows so that a second answer would be 3; the refusal must leave the first
        // answer, 8, in WhereAnswer.
        person.OpponentTrail = "083";
        Assert.Null(person.AskWhere());
        Assert.False(person.MayAskWhere);
        Assert.Equal(8, person.WhereAnswer);

        // An empty trail gives no answer, yet the question is still used up.
        var empty = On(4, "");
        Assert.Null(empty.AskWhere());
        Assert.True(empty.WatchedBefore);

        var computer = On(4, singlePlayer: true);
        computer.Computer.Trail = "85";
        Assert.Equal(5, computer.AskWhere());
        computer.Computer.Trail = "853";
        Assert.Equal(3, computer.AskWhere());
    }

    /// <summary>
    /// The flags are swapped, not inverted, which the last case proves: two waiting sides both stay
    /// waiting. The joining player's trail "0" gains the host's room 3. The host's trail "8" gains
    /// the reported room 5, but comes back as null when the report is 9, no room.
    /// </summary>
    [Theory]
    [InlineData(true, false, 5, false, true, "85")]
    [InlineData(false, true, 9, true, false, null)]
    [InlineData(true, true, 9, true, true, null)]
    public void A_hand_over_exchanges_the_turn_flags_and_appends_each_room_to_the_other_trail(bool hostWaits, bool joiningWaits, int reported, bool hostWaitsAfter, bool joiningWaitsAfter, string? hostTrail)
    {
        var host = On(3, "8");
        host.Waiting = hostWaits;
        var joining = On(5, "0");
        joining.Waiting = joiningWaits;
        Assert.Equal(new HandOver(hostWaitsAfter, joiningWaitsAfter, "03", hostTrail), MatchModel.HandOver(host, joining, reported));
    }

    /// <summary>
    /// The last two cases differ only in whether the computer has acted, which matters in single
    /// player alone.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, true, true)]
    [InlineData(true, false, false, true, false)]
    [InlineData(false, true, false, true, false)]
    [InlineData(false, false, true, true, true)]
    [InlineData(false, false, true, false, false)]
    public void A_player_may_act_on_its_turn_before_acting_and_against_the_computer_after_the_computer(bool waiting, bool acted, bool singlePlayer, bool computerActedLast, bool canAct)
    {
        var match = new MatchModel(Three) { Waiting = waiting, Acted = acted, SinglePlayer = singlePlayer, ComputerActedLast = computerActedLast };
        Assert.Equal(canAct, match.CanAct);
    }

    [Fact]
    public void The_first_outcome_stands_closes_the_turn_and_a_new_match_starts_from_nothing()
    {
        var match = On(4, "05");
        match.Room = 5;
        // The footprint and the question are used first so that StartOver has something to clear;
        // without them the checks after it would pass on a fresh model.
        match.FindFootprint();
        match.AskWhere();
        match.End(won: true);
        match.End(won: false);
        Assert.Equal(MatchOutcome.Won, match.Outcome);
        Assert.False(match.CanAct);

        match.StartOver(host: true);
        Assert.Equal((0, MatchOutcome.Playing, false, null), (match.Room, match.Outcome, match.WatchedBefore, match.WhereAnswer));
        Assert.Empty(match.FootprintRooms);
        Assert.True(match.CanAct);
    }

    /// <summary>
    /// A trail writes rooms above 9 as letters, counting on from a = 10, so 15 is "f" and 24 is
    /// "o". The computer's trail begins with its own start room.
    /// </summary>
    [Theory]
    [InlineData(2, 3, "3")]
    [InlineData(3, 8, "8")]
    [InlineData(4, 15, "f")]
    [InlineData(5, 24, "o")]
    public void The_host_starts_in_the_first_room_and_the_joining_player_and_the_computer_in_the_last(int side, int last, string trail)
    {
        var grid = new RoomGrid(side);
        Assert.Equal((0, last), (MatchModel.StartRoom(grid, host: true), MatchModel.StartRoom(grid, host: false)));
        var computer = new ComputerOpponent(grid);
        Assert.Equal((last, trail), (computer.Room, computer.Trail));
    }
}
