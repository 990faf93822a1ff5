using NineRooms.Game.Match;
using NineRooms.Game.Tests.Fixtures;

namespace NineRooms.Game.Tests.Match;

[Collection(MatchCollection.Name)]
public sealed class TurnInputTests
{
    [Theory]
    [InlineData(0, "w d", 4, 9)]
    [InlineData(3, "a", 3, 9)]
    [InlineData(0, "w i", 3, 6)]
    [InlineData(3, "k", 3, 0)]
    public void The_keys_reach_the_rules_the_object_stands_in_its_room_and_an_aim_launches_a_bomb_there(int from, string keys, int room, int target)
    {
        using var solo = SoloHost.Start(room: from);
        var (machine, player) = solo;
        SoloHost.Press(machine, keys.Split(' '));
        Assert.Equal(room, player.currentPostion);
        // Against a person a throw is an action too: it hands the turn over.
        Assert.Equal(room != from || target != 9, player.clicked);
        Assert.Equal(target != 9, player.bombed);
        using (machine.Enter())
        {
            Assert.Equal(player.RoomPosition(room), player.Transform.Position);
            if (target != 9)
                Assert.Equal(player.RoomPosition(target), player.bombDestnation);
        }

        Assert.Equal(target != 9 ? 5 : 0, player.bombafter);
        Assert.Equal(target != 9, machine.Logged("returning velocity"));
        Assert.Equal(target != 9, machine.World.Find("Bomb") is not null);
    }

    [Fact]
    public void A_player_on_spawn_point_eight_counts_as_being_in_room_eight()
    {
        using var solo = SoloHost.Start(room: 0);
        var (machine, player) = solo;
        using (machine.Enter())
            player.Transform.Position = player.RoomPosition(8);
        SoloHost.Press(machine, "s");
        Assert.Equal(5, player.currentPostion);
    }

    [Fact]
    public void Show_enemy_works_once_per_multiplayer_match()
    {
        using var solo = SoloHost.Start(room: 4);
        var (machine, player) = solo;
        player.ppos = "08";
        SoloHost.Press(machine, "z");
        Assert.Equal("Opponent is at room:9", player.footStepsUi!.Text);
        Assert.True(player.watchedBefore);
        player.ppos = "083";
        player.footSteps = "";
        SoloHost.Press(machine, "z");
        Assert.Equal("Opponent is at room:9", player.footStepsUi.Text);
    }

    [Fact]
    public void Entering_a_room_the_opponent_visited_shows_the_footprint_even_after_a_throw()
    {
        using var solo = SoloHost.Start(room: 4);
        var (machine, player) = solo;
        player.ppos = "05";
        SoloHost.Press(machine, "d");
        Assert.Equal("!!!OPPONENT WAS HERE!!!", player.footStepsUi!.Text);
        Assert.Equal("", player.footSteps);
        Assert.True(player.done);

        using var throwerSolo = SoloHost.Start(room: 5);
        var (thrower, throwing) = throwerSolo;
        throwing.ppos = "05";
        SoloHost.Press(thrower, "i");
        Assert.Equal("!!!OPPONENT WAS HERE!!!", throwing.footStepsUi!.Text);
    }

    [Fact]
    public void The_pass_holds_while_done_even_on_turn()
    {
        using var solo = SoloHost.Start(room: 4);
        var (machine, player) = solo;
        player.done = true;
        SoloHost.Press(machine, "w");
        Assert.Equal(4, player.currentPostion);
    }

    [Fact]
    public void Virtual_buttons_act_like_their_keys()
    {
        using var solo = SoloHost.Start(room: 4);
        var (machine, player) = solo;
        machine.Button("mleft");
        machine.Step();
        Assert.Equal(3, player.currentPostion);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 1f, 1f, true)]
    [InlineData(-1f, 0f, 1f, 0f, true)]
    [InlineData(1.5f, 0f, 1f, 5f, false)]
    [InlineData(0f, -2f, 1f, 1f, false)]
    [InlineData(float.NaN, 0f, 1f, 1f, false)]
    public void IsLesserOrEqual_compares_absolute_x_and_z_only(float lx, float lz, float ox, float oz, bool expected) =>
        Assert.Equal(expected, PlayerNetwork.IsLesserOrEqual(new(lx, 99f, lz), new(ox, -99f, oz)));
}
