using System.Collections;
using NineRooms.Engine.Objects;

namespace NineRooms.Engine.Timing;

/// <summary>Steps the resumable routines of one world.</summary>
public sealed class RoutineScheduler(World world)
{
    private readonly List<Routine> routines = [];

    public int Count => routines.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        routines.Add(routine);
        Advance(routine);
        return routine;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in routines)
        {
            if (r.Owner == owner)
                r.Stop();
        }
    }

    internal void StopAllOf(GameObject gameObject)
    {
        foreach (var r in routines)
        {
            if (r.Owner.GameObject == gameObject)
                r.Stop();
        }
    }

    /// <summary>Resumes every routine whose wait is over (not those that already ran this frame).</summary>
    internal void ResumeDue() => Resume(endOfFrame: false);

    /// <summary>Resumes the routines that wait for the end of this frame, also those that began waiting in it.</summary>
    internal void ResumeEndOfFrame() => Resume(endOfFrame: true);

    private void Resume(bool endOfFrame)
    {
        // Most frames no routine is due (they wait for seconds): then there is nothing to copy or remove.
        if (!AnyToResumeOrRemove(endOfFrame))
            return;
        // Only the routines there when the pass began: one started meanwhile joins the end of the list (nothing
        // leaves it before the pass is over) and waits for the next pass. No copy of the list, as a routine that
        // waits a frame resumes every frame.
        var count = routines.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = routines[i];
            if (!routine.IsFinished && (endOfFrame ? routine.WaitsForEndOfFrame : IsDueNow(routine)))
                Advance(routine);
        }

        routines.RemoveAll(static r => r.IsFinished);
    }

    private bool AnyToResumeOrRemove(bool endOfFrame)
    {
        foreach (var routine in routines)
        {
            if (routine.IsFinished || (endOfFrame ? routine.WaitsForEndOfFrame : IsDueNow(routine)))
                return true;
        }

        return false;
    }

    private bool IsDueNow(Routine r) => r.LastSteppedFrame != world.Clock.FrameCount && !r.WaitsForEndOfFrame && IsDue(r);

    private bool IsDue(Routine r) =>
        world.Clock.PreciseTime >= r.ResumeAtTime
        && world.Clock.PreciseRealtime >= r.ResumeAtRealtime
        && (r.WaitsFor is null || r.WaitsFor.IsFinished);

    private void Advance(Routine routine)
    {
        if (routine.Owner.IsDestroyed)
        {
            routine.Stop();
            return;
        }

        routine.LastSteppedFrame = world.Clock.FrameCount;
        routine.ResumeAtTime = double.NegativeInfinity;
        routine.ResumeAtRealtime = double.NegativeInfinity;
        routine.WaitsForEndOfFrame = false;
        routine.WaitsFor = null;
        object? yielded;
        try
        {
            yielded = routine.Step();
        }
        catch (Exception e)
        {
            world.Log.Exception(e);
            routine.Stop();
            return;
        }

        switch (yielded)
        {
            case WaitForSeconds w:
                routine.ResumeAtTime = world.Clock.PreciseTime + w.Seconds;
                break;
            case WaitForSecondsRealtime w:
                routine.ResumeAtRealtime = world.Clock.PreciseRealtime + w.Seconds;
                break;
            case WaitForEndOfFrame:
                routine.WaitsForEndOfFrame = true;
                break;
            case Routine other:
                routine.WaitsFor = other;
                break;
        }
    }
}
