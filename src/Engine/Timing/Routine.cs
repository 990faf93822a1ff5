using System.Collections;
using NineRooms.Engine.Objects;

namespace NineRooms.Engine.Timing;

/// <summary>
/// A resumable routine: an enumerator stepped by the frame loop. Yield null for one frame,
/// a wait instruction, another routine or a nested enumerator to wait for it to finish.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> stack = new();

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public Component Owner { get; }

    public bool IsFinished { get; private set; }

    internal double ResumeAtTime { get; set; } = double.NegativeInfinity;

    internal double ResumeAtRealtime { get; set; } = double.NegativeInfinity;

    internal bool WaitsForEndOfFrame { get; set; }

    internal Routine? WaitsFor { get; set; }

    internal int LastSteppedFrame { get; set; } = -1;

    public void Stop() => IsFinished = true;

    /// <summary>Runs the routine up to its next wait; returns what it yielded.</summary>
    internal object? Step()
    {
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            if (!top.MoveNext())
            {
                stack.Pop();
                continue;
            }

            if (top.Current is IEnumerator nested)
            {
                stack.Push(nested);
                continue;
            }

            return top.Current;
        }

        IsFinished = true;
        return null;
    }
}
