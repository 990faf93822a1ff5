/*
 * Keeps the world's list of live objects and runs component callbacks as objects join, switch on
 * or off, and leave. Instantiate, Spawn and scene replacement all go through MakeLive, which
 * registers a whole batch before Wake runs its callbacks. Destroy only queues;
 * ApplyPendingDestroys empties the queue through DestroyNow, which a scene replacement also calls
 * directly. Callbacks run inside Guard, so one that throws is logged and the rest still run.
 */
using System.Numerics;
using NineRooms.Engine.Objects;

namespace NineRooms.Engine;

// Objects becoming live, waking, changing activation and being destroyed, at the frame's boundaries.
public sealed partial class World
{
    private readonly List<GameObject> liveObjects = [];
    /// <summary>
    /// Holds an object at most once; it stays live and findable until ApplyPendingDestroys runs.
    /// </summary>
    private readonly List<GameObject> pendingDestroy = [];

    public IReadOnlyList<GameObject> LiveObjects => liveObjects;

    public GameObject Instantiate(Prefab prefab) => Instantiate(prefab, null, null);

    public GameObject Instantiate(Prefab prefab, Vector3? position, Quaternion? rotation)
    {
        var root = prefab.Build();
        // Placed before MakeLive, so Awake already sees the final position and rotation.
        if (position is { } p)
            root.Transform.LocalPosition = p;
        if (rotation is { } r)
            root.Transform.LocalRotation = r;
        MakeLive(root, ActiveScene.BuildIndex);
        return root;
    }

    /// <summary>Makes an object tree built outside the world live in the current scene.</summary>
    public GameObject Spawn(GameObject root)
    {
        MakeLive(root, ActiveScene.BuildIndex);
        return root;
    }

    public void Destroy(GameObject gameObject, float delaySeconds = 0f)
    {
        if (delaySeconds > 0f)
        {
            // Destroy(o, 2f) queues nothing now; the timer calls back with delay 0, which takes
            // the path below.
            Timers.ScheduleAction(delaySeconds, () => Destroy(gameObject));
            return;
        }

        if (!gameObject.IsDestroyed && !pendingDestroy.Contains(gameObject))
            pendingDestroy.Add(gameObject);
    }

    public void DontDestroyOnLoad(GameObject gameObject)
    {
        var root = gameObject;
        while (root.Transform.Parent is { } parent)
            root = parent.GameObject;
        // ReplaceScene destroys only roots whose index is not -1, so the mark must reach the root
        // for the tree to survive a load.
        foreach (var t in root.Transform.SelfAndDescendants())
            t.GameObject.SceneIndex = -1;
    }

    internal void MakeLive(GameObject root, int sceneIndex) => MakeLive([root], sceneIndex);

    /// <summary>Registers every object first, then wakes them, so an Awake can find the other objects of the same batch.</summary>
    internal void MakeLive(IEnumerable<GameObject> roots, int sceneIndex)
    {
        // A plain walk: chained LINQ dispatches generic virtual methods, which a native build resolves slowly at first use.
        var objects = new List<GameObject>();
        foreach (var r in roots)
        {
            foreach (var t in r.Transform.SelfAndDescendants())
                objects.Add(t.GameObject);
        }
        foreach (var o in objects)
        {
            o.World = this;
            o.SceneIndex = sceneIndex;
            liveObjects.Add(o);
        }

        // Moved before any Awake runs, so the frame lists are rebuilt with the new objects.
        RunningSetVersion.Changed();

        foreach (var o in objects)
        {
            // An inactive object is registered but not woken; HierarchyActivationChanged wakes it
            // later.
            if (!o.ActiveInHierarchy)
                continue;
            // Walks a copy, because an Awake may add components to its own object.
            foreach (var c in o.Components.ToArray())
                Wake(c);
        }
    }

    internal void ComponentAdded(Component component)
    {
        if (component.GameObject.ActiveInHierarchy)
            Wake(component);
    }

    /// <summary>
    /// The caller passes the state from before its change: enabling a component on an inactive
    /// object gives false then false, so no callback runs.
    /// </summary>
    internal void ComponentRunningChanged(Component component, bool wasRunning)
    {
        var now = component.IsActiveAndEnabled;
        if (now && !wasRunning)
            Guard(component.OnEnable);
        else if (!now && wasRunning)
            Guard(component.OnDisable);
    }

    internal void HierarchyActivationChanged(GameObject root, bool nowActive)
    {
        foreach (var o in ActiveBranch(root))
        {
            foreach (var c in o.Components.ToArray())
            {
                if (c.IsDestroyed)
                    continue;
                if (nowActive)
                {
                    // Wake calls OnEnable itself, so a first activation must not call it again
                    // here.
                    if (!c.IsAwake)
                        Wake(c);
                    else if (c.Enabled)
                        Guard(c.OnEnable);
                }
                else if (c.IsAwake && c.Enabled)
                {
                    Guard(c.OnDisable);
                }
            }

            if (!nowActive)
                Routines.StopAllOf(o);
        }
    }

    /// <summary>
    /// Skips a child that is itself switched off, with all below it, since the root's change does
    /// not alter whether they run.
    /// </summary>
    private static IEnumerable<GameObject> ActiveBranch(GameObject root)
    {
        yield return root;
        foreach (var child in root.Transform.Children.ToArray())
        {
            if (!child.GameObject.ActiveSelf)
                continue;
            foreach (var o in ActiveBranch(child.GameObject))
                yield return o;
        }
    }

    private void Wake(Component c)
    {
        if (c.IsAwake || c.IsDestroyed)
            return;
        // Set before Awake, so a nested Wake of the same component returns at once.
        c.IsAwake = true;
        Guard(c.Awake);
        // Read after Awake, which may have disabled the component.
        if (c.IsActiveAndEnabled)
            Guard(c.OnEnable);
    }

    private void ApplyPendingDestroys()
    {
        // OnDestroy may destroy more objects; bound the passes so a cycle cannot hang the frame.
        for (var pass = 0; pass < 16 && pendingDestroy.Count > 0; pass++)
        {
            // Copied and cleared first, so destroys asked for by callbacks land in the next pass;
            // any left after 16 passes wait for the next call.
            var batch = pendingDestroy.ToList();
            pendingDestroy.Clear();
            foreach (var root in batch)
                DestroyNow(root);
        }
    }

    private void DestroyNow(GameObject root)
    {
        if (root.IsDestroyed)
            return;
        var objects = root.Transform.SelfAndDescendants().Select(t => t.GameObject).Reverse().ToList();
        foreach (var o in objects)
        {
            foreach (var c in o.Components.ToArray())
            {
                if (c.IsDestroyed)
                    continue;
                if (c.IsActiveAndEnabled)
                    Guard(c.OnDisable);
                // A component that never woke gets no OnDestroy.
                if (c.IsAwake)
                    Guard(c.OnDestroy);
                c.IsDestroyed = true;
                // Dropped after the callbacks, so timers and routines they started go too.
                Timers.DropOwnedBy(c);
                Routines.StopAll(c);
            }

            o.IsDestroyed = true;
            liveObjects.Remove(o);
            RunningSetVersion.Changed();
        }

        root.Transform.SetParent(null);
    }
}
