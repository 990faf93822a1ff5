using NineRooms.Game.Match;

namespace NineRooms.Game.Tests.Match;

/// <summary>The computer's turns on the model alone, with draws made or scripted by the test.</summary>
public sealed class ComputerOpponentModelTests
{
    private const int DrawsPerRoom = 8000;

    // Six standard deviations per cell: over the 350 or so cells of the four boards below a chance failure stays under
    // one in a million.
    private const double Deviations = 6.0;

    /// <summary>A generator whose draws are given in advance, so a turn needs no luck.</summary>
    private sealed class ScriptedRandom(params int[] draws) : Random
    {
        private int next;

        public override int Next(int minValue, int maxValue) => draws[next++];
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Every_legal_action_is_equally_likely_in_every_room(int side)
    {
        var grid = new RoomGrid(side);
        var random = new Random(1);
        for (var from = 0; from < grid.RoomCount; from++)
        {
            var counts = new Dictionary<ComputerAction, int>();
            var computer = new ComputerOpponent(grid);
            for (var i = 0; i < DrawsPerRoom; i++)
            {
                computer.Room = from;
                var action = computer.TakeTurn(random);
                counts[action] = counts.GetValueOrDefault(action) + 1;
            }

            var expected = grid.Neighbours(from).SelectMany(n => new[] { new ComputerAction(false, n), new ComputerAction(true, n) }).ToHashSet();
            Assert.Equal(expected, counts.Keys.ToHashSet());
            var p = 1.0 / expected.Count;
            var tolerance = Deviations * Math.Sqrt(DrawsPerRoom * p * (1 - p));
            Assert.All(counts, c => Assert.InRange(c.Value, DrawsPerRoom * p - tolerance, DrawsPerRoom * p + tolerance));
        }
    }

    [Theory]
    [InlineData(new[] { 1 }, false, 5, "85")]
    [InlineData(new[] { 7 }, true, 5, "88")]
    [InlineData(new[] { 3, 4, 2 }, false, 7, "87")]
    [InlineData(new[] { 0, 6, 5 }, true, 7, "88")]
    public void A_turn_takes_the_first_legal_draw_and_appends_its_room_a_throw_repeating_it(int[] draws, bool bomb, int room, string trail)
    {
        // On the three by three board, from room 8: up (0), right (3), bomb right (4) and bomb up (6) lead nowhere;
        // down (1) and bomb down (7) are room 5, left (2) and bomb left (5) room 7.
        var computer = new ComputerOpponent(new RoomGrid(3));
        Assert.Equal(new ComputerAction(bomb, room), computer.TakeTurn(new ScriptedRandom(draws)));
        Assert.Equal(trail, computer.Trail);
        Assert.Equal(bomb ? 8 : room, computer.Room);
    }
}
