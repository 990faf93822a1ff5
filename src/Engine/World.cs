using NineRooms.Engine.Audio;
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

    /// <summary>The sounds this world plays; silent until a backend gives it an output.</summary>
    public AudioPlayer Audio { get; } = new();

    public ImmediateGui Gui { get; }

    /// <summary>
    /// Whether a frame runs the GUI step (<see cref="Objects.Component.OnGui"/>); true by default. A host that neither
    /// draws the GUI nor lets anything press it (a headless run without a script) turns it off: what that step would
    /// lay out and answer, nobody could see or use.
    /// </summary>
    public bool RunsGui { get; set; } = true;

    /// <summary>Makes this world the running one until the returned scope ends (for code outside a step, e.g. tests).</summary>
    public EnteredScope Enter()
    {
        FinishBoot();
        var scope = new EnteredScope(running, Logging.Log.Current, Clock.Current);
        MakeRunning();
        return scope;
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

    /// <summary>Puts back the world, log and clock that were running before <see cref="Enter"/>; a struct, so entering makes no garbage.</summary>
    public readonly struct EnteredScope : IDisposable
    {
        private readonly World? world;
        private readonly Logger logger;
        private readonly Clock clock;

        internal EnteredScope(World? world, Logger logger, Clock clock)
        {
            this.world = world;
            this.logger = logger;
            this.clock = clock;
        }

        public void Dispose()
        {
            running = world;
            Logging.Log.Current = logger;
            Clock.Current = clock;
        }
    }
}
