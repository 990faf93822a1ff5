/*
 * Checks the frame clock, first on its own and then through the static Time facade of a booted
 * world. Each advance adds a real frame length and a scaled one, and counts a frame. Frame lengths
 * are quarter seconds, so the sums stay easy to follow.
 */
using NineRooms.Engine.Tests.Fixtures;
using NineRooms.Engine.Timing;

namespace NineRooms.Engine.Tests.Timing;

public sealed class ClockTests : WorldTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0f)]
    [InlineData(2f)]
    public void Scaled_time_follows_the_scale_and_real_time_ignores_it(float scale)
    {
        var clock = new Clock { TimeScale = scale };

        for (var i = 0; i < 8; i++)
            clock.Advance(0.25f);

        Assert.Equal(0.25f * scale, clock.DeltaTime);
        Assert.Equal(0.25f, clock.UnscaledDeltaTime);
        // Eight quarter-second frames make 2 s of real time; at scale 0.5 each adds 0.125 s,
        // giving 1 s of scaled time.
        Assert.Equal(2f * scale, clock.Time, 5);
        Assert.Equal(2f, clock.RealtimeSinceStartup, 5);
        Assert.Equal(8, clock.FrameCount);
    }

    [Fact]
    public void The_time_facade_reads_the_clock_of_the_stepping_world()
    {
        var world = Boot();
        world.Clock.TimeScale = 0.5f;

        world.Step(0.25f);
        world.Step(0.25f);

        Assert.Equal(0.125f, Time.DeltaTime);
        Assert.Equal(0.25f, Time.UnscaledDeltaTime);
        Assert.Equal(0.25f, Time.TimeSinceStart);
        Assert.Equal(0.5f, Time.RealtimeSinceStartup);
        Assert.Equal(2, Time.FrameCount);
        Assert.Equal(0.5f, Time.TimeScale);
    }

    [Fact]
    public void A_negative_or_missing_frame_length_counts_as_zero_but_is_still_a_frame()
    {
        var clock = new Clock();

        clock.Advance(-1f);
        // NaN would spread through every later sum if it were added, so it has to count as zero.
        clock.Advance(float.NaN);

        Assert.Equal(0f, clock.RealtimeSinceStartup);
        Assert.Equal(2, clock.FrameCount);
    }
}
