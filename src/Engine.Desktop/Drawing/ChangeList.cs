namespace NineRooms.Engine.Desktop.Drawing;

/// <summary>
/// What one layer draws in a frame, in drawing order: each item's state (everything its pixels depend on) and the
/// pixels it covers. Held against the previous frame's list, it tells which pixels may look different now.
/// Item lists are kept and refilled, so a steady frame makes no garbage.
/// </summary>
internal sealed class ChangeList<T> where T : struct, IEquatable<T>
{
    private Entry[] current = new Entry[64];
    private Entry[] previous = new Entry[64];
    private int previousCount;

    public int Count { get; private set; }

    public ref readonly T this[int index] => ref current[index].State;

    public PixelRect AreaOf(int index) => current[index].Area;

    /// <summary>Starts a frame: the list filled so far becomes the one to compare against.</summary>
    public void Begin()
    {
        (previous, current) = (current, previous);
        previousCount = Count;
        Count = 0;
    }

    /// <summary>
    /// The area of the item that had the next place in the previous frame, when it was this very item: whatever else
    /// its area depends on being unchanged too, the area need not be worked out again.
    /// </summary>
    public bool TryPreviousArea(in T state, out PixelRect area)
    {
        if (Count < previousCount && previous[Count].State.Equals(state))
        {
            area = previous[Count].Area;
            return true;
        }

        area = PixelRect.Empty;
        return false;
    }

    public void Add(in T state, PixelRect area)
    {
        if (Count == current.Length)
            Array.Resize(ref current, current.Length * 2);
        current[Count++] = new Entry(state, area);
    }

    /// <summary>
    /// The pixels that may differ from the previous frame: where an item changed (its old and new place), where one
    /// appeared and where one went. Items are matched by their place in the order, since order decides what lies on top.
    /// </summary>
    public PixelRect Changed()
    {
        var changed = PixelRect.Empty;
        var both = Math.Min(Count, previousCount);
        for (var i = 0; i < both; i++)
        {
            ref readonly var now = ref current[i];
            ref readonly var before = ref previous[i];
            if (now.Area != before.Area || !now.State.Equals(before.State))
                changed = changed.Union(now.Area).Union(before.Area);
        }

        for (var i = both; i < Count; i++)
            changed = changed.Union(current[i].Area);
        for (var i = both; i < previousCount; i++)
            changed = changed.Union(previous[i].Area);
        return changed;
    }

    private readonly struct Entry(T state, PixelRect area)
    {
        public readonly T State = state;
        public readonly PixelRect Area = area;
    }
}
