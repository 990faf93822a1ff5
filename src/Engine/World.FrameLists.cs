using NineRooms.Engine.Objects;
using NineRooms.Engine.Physics;

namespace NineRooms.Engine;

// The components each frame step has work for, kept across frames.
public sealed partial class World
{
    // Each in the order the objects became live; together they come from one walk of the running set.
    private readonly List<Rigidbody> frameBodies = [];
    private readonly List<Component> frameStarts = [];
    private readonly List<Component> frameUpdates = [];
    private readonly List<Component> frameLateUpdates = [];
    private readonly List<Component> frameGuis = [];

    // The running set the lists were built from; -1 before the first build.
    private long frameListsVersion = -1;

    /// <summary>
    /// Fills the frame's lists from the enabled components of active objects: bodies, components not started yet,
    /// and those with code for the update, late update and GUI steps.
    /// </summary>
    /// <remarks>
    /// Lists kept across frames: building them anew (or through LINQ) would make garbage every frame, and they are
    /// only rebuilt once something that decides which components run has changed. Most components of a scene
    /// (meshes, lights) have no step at all, so a frame walks a few of them instead of all.
    /// </remarks>
    private void CollectRunningComponents()
    {
        var version = RunningSetVersion.Current;
        if (version == frameListsVersion)
            return;
        frameListsVersion = version;
        frameBodies.Clear();
        frameStarts.Clear();
        frameUpdates.Clear();
        frameLateUpdates.Clear();
        frameGuis.Clear();
        foreach (var o in liveObjects)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy)
                continue;
            foreach (var c in o.ComponentList)
            {
                if (c.IsActiveAndEnabled)
                    AddToFrameLists(c);
            }
        }
    }

    private void AddToFrameLists(Component c)
    {
        if (c is Rigidbody body)
            frameBodies.Add(body);
        if (!c.IsStarted)
            frameStarts.Add(c);
        if ((c.Steps & FrameSteps.Update) != 0)
            frameUpdates.Add(c);
        if ((c.Steps & FrameSteps.LateUpdate) != 0)
            frameLateUpdates.Add(c);
        if ((c.Steps & FrameSteps.OnGui) != 0)
            frameGuis.Add(c);
    }

    /// <summary>Runs Start of every component that has not started and still runs.</summary>
    private void StartNewComponents()
    {
        if (frameStarts.Count == 0)
            return;
        foreach (var c in frameStarts)
        {
            if (!c.IsStarted && StillRunning(c))
            {
                c.IsStarted = true;
                RunStep(c, FrameStep.Start);
            }
        }

        // A component starts once: the started ones leave, so later frames do not walk them again.
        frameStarts.RemoveAll(static c => c.IsStarted);
    }

    /// <summary>Whether a listed component is still enabled on an active object (a step earlier in the frame may have changed it).</summary>
    // Every change that could stop a component moves the version: while it stands, the list is still true.
    private bool StillRunning(Component c) => RunningSetVersion.Current == frameListsVersion || c.IsActiveAndEnabled;
}
