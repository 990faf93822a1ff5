/*
 * Pins the arithmetic of RoomGrid without starting a match: which moves each room allows, what one
 * input pass can reach, and how a trail of rooms is written as text. Fixed numbers are checked on
 * the board in Three, while the general rules are recomputed from Row and Column on sides 2 to 5.
 * Rooms are numbered row by row from the bottom left, so up adds one side and right adds one. The
 * number just past the last room stands for no room.
 */
using NineRooms.Game.Match;

namespace NineRooms.Game.Tests.Match;

/// <summary>The board's arithmetic, on the three by three board the protocol's numbers come from and on other sizes: no world, no frames.</summary>
public sealed class RoomGridTests
{
    private static readonly RoomGrid Three = new(3);

    [Fact]
    public void The_three_by_three_board_is_nine_rooms_with_the_edge_masks_73_and_292_and_9_for_no_room()
    {
        Assert.Equal((3, 9, 9, 8), (Three.Side, Three.RoomCount, Three.NoRoom, Three.LastRoom));
        // One bit per room in the left column: rooms 0, 3 and 6 give 1 + 8 + 64 = 73.
        Assert.Equal(73, Three.LeftEdgeMask);
        // Rooms 2, 5 and 8 give 4 + 32 + 256 = 292.
        Assert.Equal(292, Three.RightEdgeMask);
        // As the rules state them: left is refused only from rooms 0, 3, 6; right only from 2, 5, 8; past the board both pass.
        Assert.Equal([0, 3, 6], Enumerable.Range(-3, 15).Where(p => !Three.CanGoLeft(p)));
        // The range runs from -3 to 11, so numbers below zero must pass too, not only those past
        // the board.
        Assert.Equal([2, 5, 8], Enumerable.Range(-3, 15).Where(p => !Three.CanGoRight(p)));
        Assert.Equal([6, 7, 8], Enumerable.Range(0, 9).Where(p => !Three.CanGoUp(p)));
        Assert.Equal([0, 1, 2], Enumerable.Range(0, 9).Where(p => !Three.CanGoDown(p)));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void On_a_board_of_any_size_the_walls_are_its_first_and_last_columns_and_rows(int side)
    {
        var grid = new RoomGrid(side);
        var rooms = Enumerable.Range(0, grid.RoomCount).ToList();
        Assert.Equal(rooms.Where(r => grid.Column(r) == 0), rooms.Where(r => !grid.CanGoLeft(r)));
        Assert.Equal(rooms.Where(r => grid.Column(r) == side - 1), rooms.Where(r => !grid.CanGoRight(r)));
        Assert.Equal(rooms.Where(r => grid.Row(r) == side - 1), rooms.Where(r => !grid.CanGoUp(r)));
        Assert.Equal(rooms.Where(r => grid.Row(r) == 0), rooms.Where(r => !grid.CanGoDown(r)));
        // Rebuilds the mask from the columns: on side 2 the left rooms 0 and 2 give 1 + 4 = 5, and
        // the right rooms 1 and 3 give 10.
        Assert.Equal(rooms.Where(r => grid.Column(r) == 0).Sum(r => 1L << r), grid.LeftEdgeMask);
        Assert.Equal(rooms.Where(r => grid.Column(r) == side - 1).Sum(r => 1L << r), grid.RightEdgeMask);
    }

    /// <summary>
    /// A pass can take one step sideways and one up or down, and staying counts as well: from 1
    /// that is its own row 0 to 2 and the row above, 3 to 5. Numbers off the board reach nothing.
    /// Both lists are compared sorted, so the order of the result is not fixed here.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 0, 1, 3, 4 })]
    [InlineData(8, new[] { 4, 5, 7, 8 })]
    [InlineData(6, new[] { 3, 4, 6, 7 })]
    [InlineData(1, new[] { 0, 1, 2, 3, 4, 5 })]
    [InlineData(4, new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8 })]
    [InlineData(9, new int[0])]
    [InlineData(-1, new int[0])]
    public void One_input_pass_reaches_the_rooms_its_moves_in_order_can_reach(int from, int[] rooms) =>
        Assert.Equal(rooms, Three.ReachableInOnePass(from).Order());

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void On_a_board_of_any_size_every_neighbour_is_one_step_along_a_row_or_a_column_and_every_room_has_one(int side)
    {
        var grid = new RoomGrid(side);
        Assert.Equal(side * side, grid.NoRoom);
        for (var room = 0; room < grid.RoomCount; room++)
        {
            var neighbours = grid.Neighbours(room).ToList();
            // A corner has two ways out, an edge room three and an inner room four; on side 2 each
            // room is a corner.
            Assert.InRange(neighbours.Count, 2, 4);
            // Rules out wrapping round the board's edge: on side 3, rooms 2 and 3 differ by one in
            // number but are one row and two columns apart.
            Assert.All(neighbours, n => Assert.Equal(1, Math.Abs(grid.Row(n) - grid.Row(room)) + Math.Abs(grid.Column(n) - grid.Column(room))));
            Assert.Equal(neighbours.Count, Enum.GetValues<Direction>().Count(d => grid.CanGo(room, d)));
        }

        // From a corner: stay, one of two ways, or both in turn.
        Assert.Equal(4, grid.ReachableInOnePass(0).Count);
    }

    /// <summary>
    /// Letters follow the digits, a for 10, so f is 15 and o is 24. An empty trail gives the
    /// no-room number, 9 on side 3, while an unknown character gives -1, so the two cases stay
    /// distinct.
    /// </summary>
    [Theory]
    [InlineData(3, "8", 8)]
    [InlineData(3, "0842", 2)]
    [InlineData(3, "", 9)]
    [InlineData(3, "x", -1)]
    [InlineData(4, "0f", 15)]
    [InlineData(4, "a9", 9)]
    [InlineData(5, "8o", 24)]
    public void A_trail_writes_each_room_as_one_character_and_its_last_one_is_the_latest_room(int side, string trail, int last)
    {
        var grid = new RoomGrid(side);
        Assert.Equal(last, grid.LastRoomOf(trail));
        for (var room = 0; room < grid.RoomCount; room++)
        {
            // Exactly one character a room, or the last character of a trail would not name its
            // last room.
            var symbol = Assert.Single(grid.Symbol(room));
            Assert.Equal(room, grid.RoomOf(symbol));
            Assert.True(grid.TrailHolds(grid.Extend(trail, room), room));
        }
    }

    [Fact]
    public void The_three_by_three_trail_is_decimal_digits_so_the_wire_carries_what_it_always_did()
    {
        // Ten symbols for nine rooms: the tenth, 9, belongs to the no-room number.
        Assert.Equal("0123456789", string.Concat(Enumerable.Range(0, 10).Select(Three.Symbol)));
        Assert.Equal("8412", Three.Extend("841", 2));
        Assert.False(Three.TrailHolds("8412", 3));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    public void A_board_without_ways_out_or_too_large_for_one_character_a_room_is_refused(int side) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new RoomGrid(side));
}
