using System.Reflection;
using NineRooms.Engine.Objects;

namespace NineRooms.Engine.Timing;

/// <summary>
/// Calls a component's operation by name after a delay of scaled time, and runs the world's own
/// delayed actions (timed destruction).
/// </summary>
public sealed class TimerQueue(World world)
{
    private readonly List<Entry> entries = [];
    private long sequence;

    internal void Schedule(Component owner, string methodName, float seconds)
    {
        var method = FindMethod(owner.GetType(), methodName);
        if (method is null)
        {
            world.Log.Error($"{owner.GetType().Name} has no operation '{methodName}' to call by name.");
            return;
        }

        Add(new Entry(world.Clock.PreciseTime + seconds, sequence++, owner, methodName, () => method.Invoke(owner, null)));
    }

    internal void ScheduleAction(float seconds, Action action) =>
        Add(new Entry(world.Clock.PreciseTime + seconds, sequence++, null, null, action));

    internal void Cancel(Component owner, string methodName) =>
        entries.RemoveAll(e => e.Owner == owner && e.MethodName == methodName);

    internal bool IsPending(Component owner, string methodName) =>
        entries.Exists(e => e.Owner == owner && e.MethodName == methodName);

    /// <summary>Runs every entry whose time has come, earliest first; entries added meanwhile wait for a later frame.</summary>
    internal void RunDue()
    {
        var now = world.Clock.PreciseTime;
        var due = entries.Where(e => e.DueAt <= now).OrderBy(e => e.DueAt).ThenBy(e => e.Sequence).ToList();
        foreach (var entry in due)
        {
            if (!entries.Remove(entry))
                continue; // cancelled by an earlier entry of this pass
            if (entry.Owner is { IsDestroyed: true })
                continue;
            try
            {
                entry.Action();
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                world.Log.Exception(e.InnerException);
            }
            catch (Exception e)
            {
                world.Log.Exception(e);
            }
        }
    }

    internal void DropOwnedBy(Component owner) => entries.RemoveAll(e => e.Owner == owner);

    private void Add(Entry entry) => entries.Add(entry);

    private static MethodInfo? FindMethod(Type type, string name)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null)
                return m;
        }

        return null;
    }

    private sealed record Entry(double DueAt, long Sequence, Component? Owner, string? MethodName, Action Action);
}
