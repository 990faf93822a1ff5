/*
 * Checks delayed calls made by operation name: when they fire, how they are cancelled and what
 * happens when they can't run. Each test schedules Ping or Pong on recorder A of a freshly booted
 * world, then steps quarter-second frames. A call that ran shows up in the journal as "A.Ping" or
 * "A.Pong", a pending one through IsInvoking, and a failure as a line in the log.
 */
using NineRooms.Engine.Logging;
using NineRooms.Engine.Objects;
using NineRooms.Engine.Tests.Fixtures;
using static NineRooms.Engine.Tests.Fixtures.TestWorld;

namespace NineRooms.Engine.Tests.Timing;

public sealed class TimerTests : WorldTests
{
    private readonly List<string> journal = [];
    private readonly World world;
    private readonly Recorder recorder;

    public TimerTests()
    {
        var o = Recorded("A", journal, out recorder);
        world = Boot(out lines, () => [o]);
        journal.Clear();
    }

    private readonly List<LogLine> lines;

    /// <summary>The frame (1-based, of 0.25 s each) in which "A.Ping" first appeared, or 0.</summary>
    private int FrameOfFirstPing(int maxFrames)
    {
        // Counts from this call and not from the world's start, so a test that has already stepped
        // frames still gets a relative number.
        for (var frame = 1; frame <= maxFrames; frame++)
        {
            world.Step(Frame);
            if (journal.Contains("A.Ping"))
                return frame;
        }

        return 0;
    }

    [Theory]
    [InlineData(1f, 1f, 4)]
    [InlineData(0.5f, 1f, 8)]
    [InlineData(2f, 1f, 2)]
    [InlineData(1f, 0f, 1)]
    [InlineData(0f, 1f, 0)]
    public void Invoke_calls_the_operation_by_name_once_its_scaled_delay_is_over(float timeScale, float seconds, int expectedFrame)
    {
        // The delay runs in scaled time: 1 s at scale 2 is 1 / 0.5 = 2 frames. A zero delay fires
        // in the first frame, and at scale 0 the call never comes, expected as 0.
        world.Clock.TimeScale = timeScale;
        recorder.Invoke("Ping", seconds);

        Assert.Equal(expectedFrame, FrameOfFirstPing(40));
        Assert.Equal(expectedFrame == 0 ? 0 : 1, journal.Count(j => j == "A.Ping"));
    }

    [Fact]
    public void Timers_frozen_by_time_scale_zero_go_on_when_time_runs_again()
    {
        recorder.Invoke("Ping", 1f);
        world.Clock.TimeScale = 0f;
        world.Steps(20);
        Assert.True(recorder.IsInvoking("Ping"));

        world.Clock.TimeScale = 1f;
        // The full second is still owed after 20 frozen frames, hence four frames from here on.
        Assert.Equal(4, FrameOfFirstPing(10));
        Assert.False(recorder.IsInvoking("Ping"));
    }

    [Fact]
    public void Cancel_invoke_cancels_every_pending_call_of_that_name_and_no_other()
    {
        recorder.Invoke("Ping", 0.5f);
        recorder.Invoke("Ping", 1f);
        recorder.Invoke("Pong", 1f);

        recorder.CancelInvoke("Ping");
        // Eight frames are 2 s, past every delay above, so a Ping missed by the cancel would show
        // up.
        world.Steps(8);

        Assert.False(recorder.IsInvoking("Ping"));
        Assert.Equal(["A.Pong"], journal.Where(j => j is "A.Ping" or "A.Pong"));
    }

    [Fact]
    public void Invoking_a_missing_operation_logs_an_error_and_schedules_nothing()
    {
        recorder.Invoke("NoSuchOperation", 0.5f);

        var error = Assert.Single(lines);
        Assert.Equal([error], TakeErrors());
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("NoSuchOperation", error.Text, StringComparison.Ordinal);
        // The failed request must leave nothing pending under that name.
        Assert.False(recorder.IsInvoking("NoSuchOperation"));
    }

    [Fact]
    public void An_exception_in_an_invoked_operation_is_logged_with_its_own_message()
    {
        recorder.Hooks["Ping"] = _ => throw new InvalidOperationException("boom in timer");
        recorder.Invoke("Ping", 0.25f);
        // Due in the same frame as the throwing Ping, so it shows that one failing call doesn't
        // hold up the others.
        recorder.Invoke("Pong", 0.25f);

        world.Step(Frame);

        Assert.Contains("A.Pong", journal);
        var error = Assert.Single(lines);
        Assert.Equal([error], TakeErrors());
        // The text must begin with the thrown exception itself, not with one wrapped around it.
        Assert.StartsWith("System.InvalidOperationException: boom in timer", error.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_timer_of_a_destroyed_component_never_fires()
    {
        recorder.Invoke("Ping", 0.5f);
        GameObject.Destroy(recorder.GameObject);

        // The call was due in the second frame; running to 2 s shows that it was dropped and not
        // merely late.
        world.Steps(8);

        Assert.DoesNotContain("A.Ping", journal);
        Assert.False(recorder.IsInvoking("Ping"));
    }
}
