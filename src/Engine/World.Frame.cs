using NineRooms.Engine.Controls;
using NineRooms.Engine.Gui;
using NineRooms.Engine.Objects;
using NineRooms.Engine.Physics;

namespace NineRooms.Engine;

// The frame: Step and the stages it runs.
public sealed partial class World
{
    /// <summary>Runs one frame that lasted <paramref name="realSeconds"/> of real time.</summary>
    /// <remarks>
    /// One frame, in order: input snapshot → systems' early update (network receive) → timers and
    /// routines → physics → start steps → frame steps → late frame steps → GUI events → end-of-frame
    /// routines → systems' late frame (network send) → pending destructions and scene loads.
    /// Objects created or destroyed meanwhile join or leave at those boundaries, never while a list is walked.
    /// </remarks>
    public void Step(float realSeconds)
    {
        MakeRunning();
        Log.WriteDueSummaries();
        Clock.Advance(realSeconds);
        Input.BeginFrame();
        PressOnScreenButtons();
        foreach (var system in systems.ToArray())
            Guard(system.EarlyUpdate);
        Timers.RunDue();
        Routines.ResumeDue();
        foreach (var body in FindComponents<Rigidbody>().ToArray())
            body.Integrate(Clock.DeltaTime, Physics.Gravity);

        var running = RunningComponents();
        foreach (var c in running)
        {
            if (!c.IsStarted && c.IsActiveAndEnabled)
            {
                c.IsStarted = true;
                Guard(c.Start);
            }
        }

        foreach (var c in running)
        {
            if (c.IsStarted && c.IsActiveAndEnabled)
                Guard(c.Update);
        }

        foreach (var c in RunningComponents())
        {
            if (c.IsStarted && c.IsActiveAndEnabled)
                Guard(c.LateUpdate);
        }

        RunGui();
        Routines.ResumeEndOfFrame();
        foreach (var system in systems.ToArray())
            Guard(system.LateFrame);
        ApplyPendingDestroys();
        ApplyPendingLoad();
    }

    private List<Component> RunningComponents() =>
        liveObjects.Where(o => !o.IsDestroyed && o.ActiveInHierarchy)
            .SelectMany(o => o.Components)
            .Where(c => c.IsActiveAndEnabled)
            .ToList();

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
        foreach (var c in RunningComponents())
        {
            if (c.IsStarted)
                Guard(c.OnGui);
        }

        Gui.EndFrame();
    }
}
