using System.Globalization;
using NineRooms.Engine.Controls;
using NineRooms.Engine.Gui;
using NineRooms.Engine.Objects;

namespace NineRooms.Engine;

// The frame: Step and the stages it runs.
public sealed partial class World
{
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
    /// routines → physics → start steps → frame steps → late frame steps → GUI events (while
    /// <see cref="RunsGui"/>) → end-of-frame routines → systems' late frame (network send) → pending
    /// destructions and scene loads.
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
        foreach (var body in frameBodies)
            body.Integrate(Clock.DeltaTime, Physics.Gravity);

        StartNewComponents();
        foreach (var c in frameUpdates)
        {
            if (c.IsStarted && StillRunning(c))
                RunStep(c, FrameStep.Update);
        }

        CollectRunningComponents();
        foreach (var c in frameLateUpdates)
        {
            if (c.IsStarted && StillRunning(c))
                RunStep(c, FrameStep.LateUpdate);
        }

        if (RunsGui)
            RunGui();
        Routines.ResumeEndOfFrame();
        RunSystems(early: false);
        ApplyPendingDestroys();
        ApplyPendingLoad();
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
        foreach (var system in SystemsForPass())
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
        Gui.BeginFrame(new GuiInput(Input.MousePosition, Input.MouseWentDown, Input.MouseWentUp, Input.MouseHeld, Input.ScrollDelta, Screen.Width, Screen.Height, GuiKeyNames.From(Input.KeysDown)));
        CollectRunningComponents();
        foreach (var c in frameGuis)
        {
            if (c.IsStarted)
                RunStep(c, FrameStep.OnGui);
        }

        Gui.EndFrame();
        ReportCutControls();
    }

    // Each control that does not show whole is told once per text, size and screen: a layout fault, not a passing state.
    private readonly HashSet<string> reportedCuts = new(StringComparer.Ordinal);

    private void ReportCutControls()
    {
        var cut = Gui.LastFrameCut;
        for (var i = 0; i < cut.Count; i++)
        {
            var c = cut[i];
            var name = c.Kind == GuiDrawCommandKind.ImageButton ? c.Image?.Name ?? "image" : c.Text;
            var line = string.Create(CultureInfo.InvariantCulture,
                $"gui: control {c.Kind} \"{name.Replace("\n", "\\n", StringComparison.Ordinal)}\" at {c.Rect.X:0},{c.Rect.Y:0} {c.Rect.Width:0}x{c.Rect.Height:0} does not show whole in its area or the {Screen.Width}x{Screen.Height} screen");
            if (reportedCuts.Count < 256 && reportedCuts.Add(line))
                Log.Error(line);
        }
    }
}
