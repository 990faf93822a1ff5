using System.Numerics;
using NineRooms.Engine.Physics;
using NineRooms.Game.Match;
using NineRooms.Game.Tests.Fixtures;

namespace NineRooms.Game.Tests.Match;

/// <summary>A thrown bomb leaves at 75° above the horizon, the arc the rules draw, whatever room it goes to.</summary>
[Collection(MatchCollection.Name)]
public sealed class ThrowAngleTests
{
    private const float RulesAngleDegrees = 75f;

    [Theory]
    [InlineData(3, "k")]
    [InlineData(4, "j")]
    [InlineData(4, "l")]
    [InlineData(1, "i")]
    public void A_bomb_leaves_the_player_at_75_degrees_towards_its_room(int from, string key)
    {
        using var solo = SoloHost.Start(room: from);
        var (machine, player) = solo;
        SoloHost.Press(machine, key);

        var bomb = machine.World.Find("Bomb") ?? throw new InvalidOperationException("no bomb was thrown");
        using var _ = machine.Enter();
        var velocity = bomb.GetComponent<Rigidbody>()!.Velocity;
        var gravity = machine.World.Physics.Gravity.Length();
        var planned = Ballistics.LaunchVelocity(player.Transform.Position, player.bombDestnation, RulesAngleDegrees, gravity);
        var across = new Vector2(planned.X, planned.Z).Length();

        // Gravity changes only the upward part in flight; the part across is the launch's own.
        Assert.Equal(RulesAngleDegrees, MathF.Atan2(planned.Y, across) * 180f / MathF.PI, 0.01f);
        Assert.Equal(planned.X, velocity.X, 0.001f);
        Assert.Equal(planned.Z, velocity.Z, 0.001f);
        Assert.True(across > 0.1f, "the bomb does not leave towards a room");
    }
}
