using NineRooms.Engine.Controls;
using NineRooms.Engine.Gui;
using NineRooms.Engine.Objects;
using NineRooms.Engine.Physics;

namespace NineRooms.Engine;

// The frame: Step and the stages it runs.
public sealed partial class World
{
    private readonly List<Component> frameComponents = [];
    private readonly List<IWorldSystem> frameSystems = [];

    // The running set frameComponents was built from; -1 before the first build.
    private long frameComponentsVersion = -1;

    private enum FrameStep
    {
        Start,
        Update,
        LateUpdate,
        OnGui,
    }

    /// <summary>Runs one frame that lasted <paramref name="realSeconds"/> of real time.</summary>
    /// <remarks>
    /// One frame, in order: input snapshot → systems' early update (network receive) → timers and
    /// routines → physics → start steps → frame steps → late frame steps → GUI events → end-of-frame
    /// routines → systems' late frame (network send) → pending destructions and scene loads.
    /// Objects created or destroyed meanwhile join or leave at those boundaries, never while a list is walked.
    /// </remarks>
    public void Step(float realSeconds)
    {
        FinishBoot();
        MakeRunning();
        Log.WriteDueSummaries();
        Clock.Advance(realSeconds);
        Input.BeginFrame();
        PressOnScreenButtons();
        RunSystems(early: true);
        Timers.RunDue();
        Routines.ResumeDue();
        CollectRunningComponents();
        foreach (var c in frameComponents)
        {
            if (c is Rigidbody body)
                body.Integrate(Clock.DeltaTime, Physics.Gravity);
        }

        foreach (var c in frameComponents)
        {
            if (!c.IsStarted && c.IsActiveAndEnabled)
            {
                c.IsStarted = true;
                RunStep(c, FrameStep.Start);
            }
        }

        foreach (var c in frameComponents)
        {
            if ((c.Steps & FrameSteps.Update) != 0 && c.IsStarted && c.IsActiveAndEnabled)
                RunStep(c, FrameStep.Update);
        }

        CollectRunningComponents();
        foreach (var c in frameComponents)
        {
            if ((c.Steps & FrameSteps.LateUpdate) != 0 && c.IsStarted && c.IsActiveAndEnabled)
                RunStep(c, FrameStep.LateUpdate);
        }

        RunGui();
        Routines.ResumeEndOfFrame();
        RunSystems(early: false);
        ApplyPendingDestroys();
        ApplyPendingLoad();
    }

    /// <summary>Fills <see cref="frameComponents"/> with the enabled components of active objects, in the order their objects became live.</summary>
    /// <remarks>
    /// One list kept across frames: building it anew (or through LINQ) would make garbage every frame, and it is
    /// only rebuilt once something that decides which components run has changed.
    /// </remarks>
    private void CollectRunningComponents()
    {
        var version = RunningSetVersion.Current;
        if (version == frameComponentsVersion)
            return;
        frameComponentsVersion = version;
        frameComponents.Clear();
        foreach (var o in liveObjects)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy)
                continue;
            foreach (var c in o.ComponentList)
            {
                if (c.IsActiveAndEnabled)
                    frameComponents.Add(c);
            }
        }
    }

    // A switch instead of a delegate per component per step: a method group made into an Action allocates each time.
    private void RunStep(Component c, FrameStep step)
    {
        try
        {
            switch (step)
            {
                case FrameStep.Start:
                    c.Start();
                    break;
                case FrameStep.Update:
                    c.Update();
                    break;
                case FrameStep.LateUpdate:
                    c.LateUpdate();
                    break;
                case FrameStep.OnGui:
                    c.OnGui();
                    break;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private void RunSystems(bool early)
    {
        // A copy, so a system may join or leave during its own call.
        frameSystems.Clear();
        frameSystems.AddRange(systems);
        foreach (var system in frameSystems)
        {
            try
            {
                if (early)
                    system.EarlyUpdate();
                else
                    system.LateFrame();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }

        frameSystems.Clear();
    }

    private void PressOnScreenButtons()
    {
        if (!Input.MouseWentUp)
            return;
        foreach (var button in Visible<OnScreenButton>())
        {
            var (x, y, w, h) = button.PixelRect(Screen.Width, Screen.Height);
            var m = Input.MousePosition;
            if (m.X >= x && m.X <= x + w && m.Y >= y && m.Y <= y + h)
                Input.PressVirtualButtonNow(button.ButtonName);
        }
    }

    private void RunGui()
    {
        Gui.BeginFrame(new GuiInput(Input.MousePosition, Input.MouseWentDown, Input.MouseWentUp, Input.MouseHeld, Input.ScrollDelta, Screen.Width, Screen.Height));
        CollectRunningComponents();
        foreach (var c in frameComponents)
        {
            if ((c.Steps & FrameSteps.OnGui) != 0 && c.IsStarted)
                RunStep(c, FrameStep.OnGui);
        }

        Gui.EndFrame();
    }
}
