/*
 * Checks how Rigidbody moves its object as the world steps: under gravity against the exact
 * formula, and without gravity in a straight line on scaled time.
 */
using System.Numerics;
using NineRooms.Engine.Objects;
using NineRooms.Engine.Physics;
using NineRooms.Engine.Tests.Fixtures;
using static NineRooms.Engine.Tests.Fixtures.TestWorld;

namespace NineRooms.Engine.Tests.Physics;

public sealed class RigidbodyTests : WorldTests
{
    private const float Dt = 1f / 60f;

    [Fact]
    public void A_falling_body_follows_the_analytic_path_within_the_error_of_semi_implicit_euler()
    {
        var ball = new GameObject("Ball");
        var body = ball.AddComponent<Rigidbody>();
        var world = Boot(() => [ball]);

        world.Steps(60, Dt);

        // Updating velocity before position overshoots by g * dt * t / 2 (about 0.082 here).
        var analytic = -0.5f * 9.81f * 1f * 1f;
        // The exact fall is -4.905 and the stepped one about -4.987. The range is one-sided
        // because this order of updates always falls too far, never short.
        Assert.InRange(ball.Transform.Position.Y, analytic - 0.1f, analytic);
        Assert.Equal(-9.81f, body.Velocity.Y, 2);
        Assert.Equal(0f, ball.Transform.Position.X);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 0f)]
    public void Without_gravity_a_body_moves_straight_on_scaled_time(float timeScale, float expectedSeconds)
    {
        var ball = new GameObject("Ball");
        var body = ball.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Velocity = new Vector3(1f, 2f, -3f);
        var world = Boot(() => [ball]);
        world.Clock.TimeScale = timeScale;

        world.Steps(4);

        // Four default steps make one unscaled second; at scale 0.5 the body gets half as far, to
        // (0.5, 1, -1.5), while its velocity stays unscaled.
        Assert.True(Vector3.Distance(new Vector3(1f, 2f, -3f) * expectedSeconds, ball.Transform.Position) < 1e-5f);
        Assert.Equal(new Vector3(1f, 2f, -3f), body.Velocity);
    }
}
