using NineRooms.Engine.Gui;
using NineRooms.Engine.Controls;
using NineRooms.Engine.Logging;
using NineRooms.Engine.Physics;
using NineRooms.Engine.Platform;
using NineRooms.Engine.Scenes;
using NineRooms.Engine.Timing;

namespace NineRooms.Engine;

/// <summary>
/// One machine's engine: its scenes, objects, time, input and log, stepped one frame at a time.
/// Several worlds can live in one process; the one that steps is the "running" world that the
/// static facades (Time, Input, SceneManager …) read. One frame is one <see cref="Step"/>.
/// </summary>
public sealed partial class World
{
    [ThreadStatic]
    private static World? running;

    public World(IReadOnlyList<SceneDefinition> scenes, Logger? log = null)
    {
        this.scenes = scenes;
        Log = log ?? new Logger(Console.Out);
        Timers = new TimerQueue(this);
        Routines = new RoutineScheduler(this);
        Gui = new ImmediateGui();
    }

    /// <summary>The world that is stepping now, or the last one entered.</summary>
    public static World Running => running ?? throw new InvalidOperationException("No world is running on this thread.");

    public static World? RunningOrNull => running;

    public Logger Log { get; }

    public Clock Clock { get; } = new();

    public InputState Input { get; } = new();

    public TimerQueue Timers { get; }

    public RoutineScheduler Routines { get; }

    public PhysicsSettings Physics { get; } = new();

    public ScreenState Screen { get; } = new();

    public CursorState Cursor { get; } = new();

    public ApplicationState Application { get; } = new();

    public ImmediateGui Gui { get; }

    /// <summary>Makes this world the running one until the returned scope ends (for code outside a step, e.g. tests).</summary>
    public IDisposable Enter()
    {
        var previous = (running, Logging.Log.Current, Clock.Current);
        MakeRunning();
        return new Scope(() => (running, Logging.Log.Current, Clock.Current) = previous);
    }

    private void MakeRunning()
    {
        running = this;
        Logging.Log.Current = Log;
        Clock.Current = Clock;
    }

    private void Guard(Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private sealed class Scope(Action onDispose) : IDisposable
    {
        public void Dispose() => onDispose();
    }
}
