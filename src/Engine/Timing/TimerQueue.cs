/*
 * Keeps delayed calls in an unsorted list, each with an absolute due time on the world's clock.
 * Schedule finds its method by reflection and ScheduleAction takes a delegate; both end in Add.
 * World.Step calls RunDue once a frame, before routines resume; it copies out the due entries,
 * sorts them and runs them one by one. A running call may itself schedule, cancel or destroy, so
 * the pass checks each entry against the pending list before running it.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using NineRooms.Engine.Objects;

namespace NineRooms.Engine.Timing;

/// <summary>
/// Calls a component's operation by name after a delay of scaled time, and runs the world's own
/// delayed actions (timed destruction).
/// </summary>
/// <remarks>
/// Game code re-arms its calls all the time (a refresh every few seconds, a blink every second), so entries
/// and the operations found by name are kept and reused: a steady run schedules and runs without garbage.
/// </remarks>
public sealed class TimerQueue(World world)
{
    /// <summary>
    /// Shared by all worlds, which may run on different threads, hence the concurrent map. A failed
    /// look-up is stored as null, so the bases are not searched again.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type Type, string Name), MethodInfo?> Methods = new();

    private readonly List<Entry> entries = [];
    /// <summary>
    /// Filled only while RunDue works; RemoveAt reads it to tell whether a pass still holds an
    /// entry.
    /// </summary>
    private readonly List<Entry> due = [];
    private readonly Stack<Entry> spare = new();
    private long sequence;

    internal void Schedule(Component owner, string methodName, float seconds)
    {
        var type = owner.GetType();
        if (!Methods.TryGetValue((type, methodName), out var method))
            Methods[(type, methodName)] = method = FindMethod(type, methodName);
        if (method is null)
        {
            world.Log.Error($"{type.Name} has no operation '{methodName}' to call by name.");
            return;
        }

        // A zero or negative delay does not call at once: the entry is due at the next RunDue.
        Add(world.Clock.PreciseTime + seconds, owner, methodName, method, null);
    }

    internal void ScheduleAction(float seconds, Action action) =>
        Add(world.Clock.PreciseTime + seconds, null, null, null, action);

    /// <summary>
    /// Removes all matches, since one name can be scheduled several times; walking backwards keeps
    /// the unvisited indexes valid.
    /// </summary>
    internal void Cancel(Component owner, string methodName)
    {
        for (var i = entries.Count - 1; i >= 0; i--)
        {
            if (entries[i].Owner == owner && entries[i].MethodName == methodName)
                RemoveAt(i);
        }
    }

    /// <summary>
    /// False while the call itself runs, unless it was scheduled again, because RunDue takes the
    /// entry out first.
    /// </summary>
    internal bool IsPending(Component owner, string methodName)
    {
        foreach (var e in entries)
        {
            if (e.Owner == owner && e.MethodName == methodName)
                return true;
        }

        return false;
    }

    /// <summary>Runs every entry whose time has come, earliest first; entries added meanwhile wait for a later frame.</summary>
    internal void RunDue()
    {
        var now = world.Clock.PreciseTime;
        due.Clear();
        foreach (var e in entries)
        {
            if (e.DueAt <= now)
                due.Add(e);
        }

        if (due.Count == 0)
            return;
        // List.Sort is not stable, so the comparer has to settle equal times itself.
        due.Sort(EntryOrder.Instance);
        foreach (var entry in due)
        {
            var index = entries.IndexOf(entry);
            if (index < 0)
                continue; // cancelled by an earlier entry of this pass
            // Taken out before it runs, so the method can schedule itself again without its old
            // entry being in the way.
            entries.RemoveAt(index);
            // A null owner passes this test too: the world's own actions have none.
            if (entry.Owner is not { IsDestroyed: true })
                Run(entry);
            Release(entry);
        }

        due.Clear();
    }

    internal void DropOwnedBy(Component owner)
    {
        for (var i = entries.Count - 1; i >= 0; i--)
        {
            if (entries[i].Owner == owner)
                RemoveAt(i);
        }
    }

    private void Run(Entry entry)
    {
        try
        {
            if (entry.Method is { } method)
                method.Invoke(entry.Owner, null);
            else
                entry.Action?.Invoke();
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // Invoke wraps what the method threw, so the inner exception is logged. Both catches
            // let the rest of the pass go on.
            world.Log.Exception(e.InnerException);
        }
        catch (Exception e)
        {
            world.Log.Exception(e);
        }
    }

    private void Add(double dueAt, Component? owner, string? methodName, MethodInfo? method, Action? action)
    {
        var entry = spare.TryPop(out var reused) ? reused : new Entry();
        entry.DueAt = dueAt;
        entry.Sequence = sequence++;
        entry.Owner = owner;
        entry.MethodName = methodName;
        entry.Method = method;
        entry.Action = action;
        entries.Add(entry);
    }

    /// <summary>
    /// Releasing an entry the pass still holds would let Add reuse it for a new call, which RunDue
    /// would then find pending and run ahead of its time.
    /// </summary>
    private void RemoveAt(int index)
    {
        var entry = entries[index];
        entries.RemoveAt(index);
        // An entry of the pass under way is released by the pass itself.
        if (!due.Contains(entry))
            Release(entry);
    }

    /// <summary>
    /// Clearing the references keeps idle entries from holding components and closures in memory.
    /// </summary>
    private void Release(Entry entry)
    {
        entry.Owner = null;
        entry.MethodName = null;
        entry.Method = null;
        entry.Action = null;
        spare.Push(entry);
    }

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "A component type's bases are component types too, and every component type keeps its methods.")]
    private static MethodInfo? FindMethod([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)] Type type, string name)
    {
        // GetMethod on a derived type leaves out private methods of its bases, so each level is
        // asked for its own, most derived first. Only a method without parameters matches.
        for (var t = type; t is not null; t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null)
                return m;
        }

        return null;
    }

    private sealed class Entry
    {
        public double DueAt;
        public long Sequence;
        public Component? Owner;
        public string? MethodName;
        public MethodInfo? Method;
        public Action? Action;
    }

    private sealed class EntryOrder : IComparer<Entry>
    {
        public static readonly EntryOrder Instance = new();

        public int Compare(Entry? x, Entry? y)
        {
            // With two entries due at 4.0 and sequences 7 and 3, the one with 3 runs first:
            // scheduling order decides.
            var byTime = x!.DueAt.CompareTo(y!.DueAt);
            return byTime != 0 ? byTime : x.Sequence.CompareTo(y.Sequence);
        }
    }
}
