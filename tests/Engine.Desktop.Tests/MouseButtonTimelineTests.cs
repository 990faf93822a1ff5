/*
 * Checks how MouseButtonTimeline spreads button events, which may arrive several at a time, over
 * frames. Add queues the events, and each NextFrame call gives out at most one press or release,
 * at the place where it happened. With nothing left to give out, the frame reports the pointer
 * position passed to the call. The tests pass a position different from the event's, so the result
 * shows which of the two was used.
 */
using System.Numerics;

namespace NineRooms.Engine.Desktop.Tests;

public sealed class MouseButtonTimelineTests
{
    private static readonly Vector2 Button = new(100f, 50f);
    private static readonly Vector2 Elsewhere = new(700f, 400f);

    [Fact]
    public void A_press_and_release_that_arrived_together_come_out_as_a_press_frame_then_a_release_frame()
    {
        var timeline = new MouseButtonTimeline();
        timeline.Add([new MouseButtonEvent(true, Button), new MouseButtonEvent(false, Button)]);

        var press = timeline.NextFrame(Elsewhere);
        var release = timeline.NextFrame(Elsewhere);
        var after = timeline.NextFrame(Elsewhere);

        // The pointer is already elsewhere, yet both halves of the click must be reported at the
        // button.
        Assert.Equal(new MouseFrame(Button, WentDown: true, WentUp: false, Held: true), press);
        Assert.Equal(new MouseFrame(Button, WentDown: false, WentUp: true, Held: false), release);
        Assert.Equal(new MouseFrame(Elsewhere, WentDown: false, WentUp: false, Held: false), after);
    }

    [Fact]
    public void Several_quick_clicks_are_all_delivered_in_order_each_where_it_happened()
    {
        var timeline = new MouseButtonTimeline();
        var first = new Vector2(10f, 10f);
        var second = new Vector2(20f, 20f);
        timeline.Add([new(true, first), new(false, first), new(true, second), new(false, second)]);

        var frames = Enumerable.Range(0, 4).Select(_ => timeline.NextFrame(Elsewhere)).ToList();

        Assert.Equal([first, first, second, second], frames.Select(f => f.Position));
        Assert.Equal([true, false, true, false], frames.Select(f => f.WentDown));
        Assert.Equal([false, true, false, true], frames.Select(f => f.WentUp));
        // Four events over four frames: none was merged, and none is left over.
        Assert.Equal(0, timeline.Waiting);
    }

    [Fact]
    public void A_held_button_stays_held_across_quiet_frames_and_a_repeated_state_changes_nothing()
    {
        var timeline = new MouseButtonTimeline();
        timeline.Add([new MouseButtonEvent(true, Button)]);
        Assert.True(timeline.NextFrame(Elsewhere).WentDown);

        var quiet = timeline.NextFrame(Elsewhere);
        // The button is already down, so the first event is skipped and the next frame is the
        // release. The second release repeats the state too, which leaves a quiet frame at the
        // pointer's own position.
        timeline.Add([new MouseButtonEvent(true, Button), new MouseButtonEvent(false, Elsewhere), new MouseButtonEvent(false, Elsewhere)]);
        var release = timeline.NextFrame(Button);
        var afterRepeat = timeline.NextFrame(Button);

        Assert.Equal(new MouseFrame(Elsewhere, false, false, Held: true), quiet);
        Assert.Equal(new MouseFrame(Elsewhere, false, WentUp: true, Held: false), release);
        Assert.Equal(new MouseFrame(Button, false, false, Held: false), afterRepeat);
    }
}
