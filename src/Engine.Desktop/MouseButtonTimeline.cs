using System.Numerics;

namespace NineRooms.Engine.Desktop;

/// <summary>
/// Turns the mouse button's events into frames the GUI can read: at most one change of the button per
/// frame, so a press and its release always land in different frames, however quickly they came.
/// Events wait for later frames rather than being dropped.
/// </summary>
internal sealed class MouseButtonTimeline
{
    private readonly Queue<MouseButtonEvent> waiting = new();

    /// <summary>The button is down as the frames delivered so far tell it.</summary>
    public bool Held { get; private set; }

    public int Waiting => waiting.Count;

    public void Add(IEnumerable<MouseButtonEvent> events)
    {
        foreach (var e in events)
            waiting.Enqueue(e);
    }

    /// <summary>The next frame: the oldest change still waiting, at the place it happened, or none at <paramref name="pointer"/>.</summary>
    public MouseFrame NextFrame(Vector2 pointer)
    {
        while (waiting.TryDequeue(out var e))
        {
            // A repeat of the state already delivered (a release after focus was lost, say) changes nothing.
            if (e.Down == Held)
                continue;
            Held = e.Down;
            return new MouseFrame(e.Position, WentDown: e.Down, WentUp: !e.Down, Held);
        }

        return new MouseFrame(pointer, WentDown: false, WentUp: false, Held);
    }
}

/// <summary>What one frame sees of the mouse button, in window units.</summary>
internal readonly record struct MouseFrame(Vector2 Position, bool WentDown, bool WentUp, bool Held);
