/*
 * Checks which temper a computer mind draws and how the rusher and the guard then play. Match
 * builds a mind bound to one temper and the view it plays from. Play runs one turn: the mind
 * chooses from the view and the outcome is written back into it, so each turn builds on the ones
 * before.
 */
using NineRooms.Game.Match;
using NineRooms.Game.Match.Computer;

namespace NineRooms.Game.Tests.Match.Computer;

public sealed class TemperTests
{
    private static readonly RoomGrid Grid = RoomGrid.Game;

    [Fact]
    public void Normal_draws_its_temper_for_each_match_and_hard_always_thinks()
    {
        // Sixty seeds give both tempers ample chance to turn up, and the set drops repeats.
        var normal = Enumerable.Range(0, 60).Select(seed => new ThinkingMind(MindSettings.For(ComputerLevel.Normal), Grid, seed).Temper).ToHashSet();
        var hard = Enumerable.Range(0, 60).Select(seed => new ThinkingMind(MindSettings.For(ComputerLevel.Hard), Grid, seed).Temper).ToHashSet();
        Assert.Equal([Temper.Guard, Temper.Rusher], normal.Order());
        Assert.Equal([Temper.Thinker], hard);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_rusher_walks_up_to_the_persons_start_room_and_throws_into_it(int seed)
    {
        var (mind, view) = Match(Temper.Rusher, seed);
        var start = view.OpponentStartRoom;
        // The starts are opposite corners, 8 and 0, four steps apart. The nearest neighbour of the
        // start room is three away, so the distance falls to 2, 1 and 0.
        for (var turn = 0; turn < 3; turn++)
        {
            var move = Play(mind, view);
            Assert.False(move.IsBomb);
            // Each step brings it one room nearer a room next to the start room.
            Assert.Equal(2 - turn, Grid.Neighbours(start).Min(n => Distance(view.Room, n)));
        }

        var bomb = Play(mind, view);
        Assert.True(bomb.IsBomb);
        Assert.Equal(start, Grid.Step(view.Room, bomb.Direction));
    }

    [Fact]
    public void A_guard_holds_its_room_and_throws_into_the_room_next_to_it_the_person_is_likeliest_to_be_in()
    {
        var (mind, view) = Match(Temper.Guard, seed: 5);
        var settings = MindSettings.For(ComputerLevel.Normal);
        var home = view.Room;
        // The guard is only held to its room for the shortest watch the settings allow, so the
        // loop stops there.
        for (var turn = 0; turn < settings.ShortestWatch; turn++)
        {
            var bomb = Play(mind, view);
            Assert.True(bomb.IsBomb);
            Assert.Equal(home, view.Room);
            var landing = Grid.Step(home, bomb.Direction);
            // Compares chances, not rooms, so either throw passes when two neighbours tie; the 9
            // is the number of decimals compared.
            Assert.Equal(Grid.Neighbours(home).Max(n => mind.RoomChances[n]), mind.RoomChances[landing], 9);
        }
    }

    private static (ThinkingMind Mind, SeatView View) Match(Temper temper, int seed)
    {
        // With a single temper on the list the draw has one possible result, whatever the seed.
        var settings = MindSettings.For(ComputerLevel.Normal) with { Tempers = [temper], TemperChances = [1] };
        var start = MatchModel.StartRoom(Grid, host: false);
        return (new ThinkingMind(settings, Grid, seed), new SeatView(Grid, start, MatchModel.StartRoom(Grid, host: true), whereOnce: true));
    }

    // One turn of the computer on the view, no footprints anywhere, then the person moves on.
    private static SeatAction Play(ThinkingMind mind, SeatView view)
    {
        Assert.False(mind.WantsWhere(view));
        var action = mind.Choose(view);
        // Checked before Step, so the room written into the view is a real one.
        Assert.True(Grid.CanGo(view.Room, action.Direction));
        var reached = Grid.Step(view.Room, action.Direction);
        // The computer's own action goes in before the person's, as the turns fall. NoRoom tells
        // the view that the person moved without saying where.
        view.SeeOwnAction(action.IsBomb, reached, footprint: false);
        view.SeeOpponentAction(Grid.NoRoom);
        return action;
    }

    private static int Distance(int a, int b) => Math.Abs(Grid.Row(a) - Grid.Row(b)) + Math.Abs(Grid.Column(a) - Grid.Column(b));
}
