/*
 * Compares the names of the dimmed on-screen buttons with those each game state should grey: a
 * room at the outer walls, a paused player, a used showEnemy button. Each test starts a SoloHost,
 * puts it in that state, steps a frame so the buttons follow, and reads them through Dimmed.
 */
using NineRooms.Engine.Controls;
using NineRooms.Game.Scenes;
using NineRooms.Game.Tests.Fixtures;

namespace NineRooms.Game.Tests.Scenes;

/// <summary>A button looks unavailable exactly when pressing it would do nothing, and pressing it still reaches the game.</summary>
[Collection(MatchCollection.Name)]
public sealed class PadStateTests
{
    private static HashSet<string> Dimmed(Machine machine)
    {
        using var _ = machine.Enter();
        return machine.World.Visible<OnScreenButton>().Where(b => b.Dimmed).Select(b => b.ButtonName).ToHashSet();
    }

    [Theory]
    [InlineData("multiplayer", "first", "mleft leftBomb mdown downBomb")]
    [InlineData("multiplayer", "first w d", "")]
    [InlineData("multiplayer", "last", "mright rightBomb mup upBomb")]
    [InlineData("singlePlayer", "first d+", "mright rightBomb mdown downBomb")]
    [InlineData("singlePlayer", "last a+", "mleft leftBomb mup upBomb")]
    public void On_turn_only_the_ways_through_the_outer_walls_are_greyed(string mode, string where, string greyed)
    {
        var room = Board.Room(where);
        var (machine, player) = SoloHost.Start(mode, room);
        machine.Step();
        // Compared as sets, so the order of names in a row is free. Removing empty entries turns
        // the row with no greyed buttons into an empty set rather than one holding an empty name.
        Assert.Equal(greyed.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToHashSet(), Dimmed(machine));

        // Greying is only a look: the greyed button still goes down, and the input pass refuses the move as before.
        if (greyed.Length > 0)
        {
            // The first name in each row is a move, such as mleft, not a bomb, so an unchanged
            // room shows that the press was refused.
            var blocked = greyed.Split(' ')[0];
            machine.Button(blocked);
            machine.Step();
            Assert.Equal(room, player.currentPostion);
        }
    }

    [Fact]
    public void Off_turn_everything_but_leaving_is_greyed()
    {
        var (machine, player) = SoloHost.Start(room: 4);
        using (machine.Enter())
            player._isPaused = true;
        machine.Step();
        // Built from PadLayout.Pads, so a pad added there is expected to be greyed off turn as
        // well.
        Assert.Equal(PadLayout.Pads.Select(p => p.Name).Where(n => n != "Exit").ToHashSet(), Dimmed(machine));
    }

    [Theory]
    [InlineData("multiplayer", true)]
    [InlineData("singlePlayer", false)]
    public void Where_is_greyed_once_used_against_a_person_but_never_against_the_computer(string mode, bool greyedAfterUse)
    {
        var (machine, _) = SoloHost.Start(mode, 4);
        SoloHost.Press(machine, "z");
        machine.Step();
        Assert.Equal(greyedAfterUse, Dimmed(machine).Contains("showEnemy"));
    }
}
