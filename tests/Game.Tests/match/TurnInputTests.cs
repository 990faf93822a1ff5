/*
 * Drives a player through a running solo machine and checks the match state, the object's position
 * and the footprint text that result. Each machine test starts in a chosen room, sets fields such
 * as ppos or done where its case needs them, sends keys or a button, then reads the player.
 * Transform positions are read and written inside machine.Enter(). The last test calls a static
 * comparison and needs no machine.
 */
using NineRooms.Game.Match;
using NineRooms.Game.Tests.Fixtures;

namespace NineRooms.Game.Tests.Match;

[Collection(MatchCollection.Name)]
public sealed class TurnInputTests
{
    /// <summary>
    /// Rooms are written as a starting point and the keys walked from it. With first as room 0 on a
    /// three by three board, w leads to 3 and i then aims up into 6, which is "first w w". In the
    /// second case a runs into the left wall, so the player stays put.
    /// </summary>
    [Theory]
    [InlineData("first", "w d", "first w d", "none")]
    [InlineData("first w", "a", "first w", "none")]
    [InlineData("first", "w i", "first w", "first w w")]
    [InlineData("first w", "k", "first w", "first")]
    public void The_keys_reach_the_rules_the_object_stands_in_its_room_and_an_aim_launches_a_bomb_there(string fromRoom, string keys, string toRoom, string targetRoom)
    {
        var (from, room, target) = (Board.Room(fromRoom), Board.Room(toRoom), Board.Room(targetRoom));
        using var solo = SoloHost.Start(room: from);
        var (machine, player) = solo;
        SoloHost.Press(machine, keys.Split(' '));
        Assert.Equal(room, player.currentPostion);
        // Against a person a throw is an action too: it hands the turn over.
        var aimed = target != Board.Grid.NoRoom;
        // Either a move or a throw sets clicked; a key refused by a wall leaves it false.
        Assert.Equal(room != from || aimed, player.clicked);
        Assert.Equal(aimed, player.bombed);
        using (machine.Enter())
        {
            Assert.Equal(player.RoomPosition(room), player.Transform.Position);
            if (aimed)
                Assert.Equal(player.RoomPosition(target), player.bombDestnation);
        }

        Assert.Equal(aimed ? 5 : 0, player.bombafter);
        Assert.Equal(aimed, machine.Logged("returning velocity"));
        Assert.Equal(aimed, machine.World.Find("Bomb") is not null);
    }

    [Fact]
    public void A_player_on_the_last_spawn_point_counts_as_being_in_the_last_room()
    {
        using var solo = SoloHost.Start(room: 0);
        var (machine, player) = solo;
        // Only the object is moved, not the room number. From room 0 the key s would meet the
        // bottom wall, so arriving one room below the last shows that the room is taken from the
        // position.
        using (machine.Enter())
            player.Transform.Position = player.RoomPosition(Board.Room("last"));
        SoloHost.Press(machine, "s");
        Assert.Equal(Board.Room("last s"), player.currentPostion);
    }

    [Fact]
    public void Show_enemy_works_once_per_multiplayer_match()
    {
        using var solo = SoloHost.Start(room: 4);
        var (machine, player) = solo;
        // The last character is the opponent's latest room, 8, and the text counts rooms from one,
        // hence 9.
        player.ppos = "08";
        SoloHost.Press(machine, "z");
        Assert.Equal("Opponent is at room:9", player.footStepsUi!.Text);
        Assert.True(player.watchedBefore);
        // A second answer would read room 4; the unchanged text shows that the second request was
        // refused.
        player.ppos = "083";
        player.footSteps = "";
        SoloHost.Press(machine, "z");
        Assert.Equal("Opponent is at room:9", player.footStepsUi.Text);
    }

    [Fact]
    public void Entering_a_room_the_opponent_visited_shows_the_footprint_even_after_a_throw()
    {
        using var solo = SoloHost.Start(room: Board.Room("first w"));
        var (machine, player) = solo;
        player.ppos = Board.Trail("last, first w d");
        SoloHost.Press(machine, "d");
        Assert.Equal("!!!OPPONENT WAS HERE!!!", player.footStepsUi!.Text);
        Assert.Equal("", player.footSteps);
        Assert.True(player.done);

        // The thrower already stands in a room on the opponent's trail and does not move, yet the
        // footprint shows.
        using var throwerSolo = SoloHost.Start(room: Board.Room("first w d"));
        var (thrower, throwing) = throwerSolo;
        throwing.ppos = Board.Trail("last, first w d");
        SoloHost.Press(thrower, "i");
        Assert.Equal("!!!OPPONENT WAS HERE!!!", throwing.footStepsUi!.Text);
    }

    [Fact]
    public void The_pass_holds_while_done_even_on_turn()
    {
        using var solo = SoloHost.Start(room: 4);
        var (machine, player) = solo;
        // Room 4 is the centre of a three by three board, so no wall would stop w; only done holds
        // the player back.
        player.done = true;
        SoloHost.Press(machine, "w");
        Assert.Equal(4, player.currentPostion);
    }

    [Fact]
    public void Virtual_buttons_act_like_their_keys()
    {
        using var solo = SoloHost.Start(room: Board.Room("first d"));
        var (machine, player) = solo;
        // The button takes effect on the next frame, so a Step must follow before the room is
        // read.
        machine.Button("mleft");
        machine.Step();
        Assert.Equal(Board.Room("first"), player.currentPostion);
    }

    /// <summary>
    /// The heights 99 and -99 would upset the result if y counted. Equal sizes pass, as -1 against
    /// 1 does, and NaN fails because comparisons with it are false.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 1f, 1f, true)]
    [InlineData(-1f, 0f, 1f, 0f, true)]
    [InlineData(1.5f, 0f, 1f, 5f, false)]
    [InlineData(0f, -2f, 1f, 1f, false)]
    [InlineData(float.NaN, 0f, 1f, 1f, false)]
    public void IsLesserOrEqual_compares_absolute_x_and_z_only(float lx, float lz, float ox, float oz, bool expected) =>
        Assert.Equal(expected, PlayerNetwork.IsLesserOrEqual(new(lx, 99f, lz), new(ox, -99f, oz)));
}
