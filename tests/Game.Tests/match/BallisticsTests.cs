/*
 * Checks the launch velocity of a 75 degree throw against worked numbers, and the case without any
 * distance to cover.
 */
using System.Numerics;
using NineRooms.Game.Match;

namespace NineRooms.Game.Tests.Match;

public sealed class BallisticsTests
{
    /// <summary>
    /// The speed is sqrt(9.81 * 10 / sin 150°) = 14.007, which splits into 14.007 * cos 75° = 3.625
    /// across and 14.007 * sin 75° = 13.530 up.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, 3.625f, 13.530f)]
    [InlineData(0f, 10f, 0f, 13.530f)]
    public void The_launch_velocity_reaches_a_target_ten_units_away_at_75_degrees(float x, float z, float across, float up)
    {
        var v = Ballistics.LaunchVelocity(Vector3.Zero, new Vector3(x, 0f, z), 75f, 9.81f);
        Assert.Equal(across, v.X, 1e-3f);
        Assert.Equal(up, v.Y, 1e-3f);
        Assert.Equal(14.007f, v.Length(), 1e-3f);
    }

    /// <summary>
    /// Start and target are the same point, so there is no horizontal direction to throw in.
    /// </summary>
    [Fact]
    public void A_target_straight_below_gives_no_velocity() =>
        Assert.Equal(Vector3.Zero, Ballistics.LaunchVelocity(Vector3.One, Vector3.One, 75f, 9.81f));
}
