using System.Numerics;
using NineRooms.Engine.Audio;
using NineRooms.Engine.Gui;
using NineRooms.Engine.Controls;
using NineRooms.Engine.Logging;
using NineRooms.Engine.Objects;
using NineRooms.Engine.Physics;
using NineRooms.Engine.Platform;
using NineRooms.Engine.Rendering;
using NineRooms.Engine.Scenes;
using NineRooms.Engine.Timing;

namespace NineRooms.Engine;

/// <summary>
/// One machine's engine: its scenes, objects, time, input and log, stepped one frame at a time.
/// Several worlds can live in one process; the one that steps is the "running" world that the
/// static facades (Time, Input, SceneManager …) read.
///
/// One frame, in order: input snapshot → systems' early update (network receive) → timers and
/// routines → physics → start steps → frame steps → late frame steps → GUI events → end-of-frame
/// routines → systems' late frame (network send) → pending destructions and scene loads.
/// Objects created or destroyed meanwhile join or leave at those boundaries, never while a list is walked.
/// </summary>
public sealed class World
{
    [ThreadStatic]
    private static World? running;

    private readonly List<GameObject> liveObjects = [];
    private readonly List<GameObject> pendingDestroy = [];
    private readonly List<IWorldSystem> systems = [];
    private readonly Dictionary<Type, object> singletons = [];
    private readonly IReadOnlyList<SceneDefinition> scenes;
    private SceneLoad? pendingLoad;
    private int pendingLoadFrame;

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

    public ActiveScene ActiveScene { get; private set; } = new(-1, "");

    public IReadOnlyList<SceneDefinition> Scenes => scenes;

    /// <summary>A scene load was asked for and has not replaced the current scene yet.</summary>
    public bool HasPendingSceneLoad => pendingLoad is not null;

    public IReadOnlyList<GameObject> LiveObjects => liveObjects;

    /// <summary>Raised after a scene replaced the previous one.</summary>
    public event Action<ActiveScene>? SceneLoaded;

    /// <summary>Makes this world the running one until the returned scope ends (for code outside a step, e.g. tests).</summary>
    public IDisposable Enter()
    {
        var previous = (running, Logging.Log.Current, Clock.Current);
        MakeRunning();
        return new Scope(() => (running, Logging.Log.Current, Clock.Current) = previous);
    }

    /// <summary>The one published instance of a type in this world (what other engines keep in a static field).</summary>
    public T? GetSingleton<T>() where T : class => singletons.TryGetValue(typeof(T), out var o) ? (T)o : null;

    public void SetSingleton<T>(T? value) where T : class
    {
        if (value is null)
            singletons.Remove(typeof(T));
        else
            singletons[typeof(T)] = value;
    }

    public void AddSystem(IWorldSystem system)
    {
        if (!systems.Contains(system))
            systems.Add(system);
    }

    public void RemoveSystem(IWorldSystem system) => systems.Remove(system);

    /// <summary>Loads the first scene (build index 0) at once.</summary>
    public void Boot(int sceneIndex = 0)
    {
        MakeRunning();
        ReplaceScene(sceneIndex);
    }

    /// <summary>Runs one frame that lasted <paramref name="realSeconds"/> of real time.</summary>
    public void Step(float realSeconds)
    {
        MakeRunning();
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

    public GameObject Instantiate(Prefab prefab) => Instantiate(prefab, null, null);

    public GameObject Instantiate(Prefab prefab, Vector3? position, Quaternion? rotation)
    {
        var root = prefab.Build();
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
        foreach (var t in root.Transform.SelfAndDescendants())
            t.GameObject.SceneIndex = -1;
    }

    /// <summary>Active objects with the tag, in the order they became live.</summary>
    public GameObject[] FindGameObjectsWithTag(string tag) =>
        liveObjects.Where(o => o.Tag == tag && o.ActiveInHierarchy && !o.IsDestroyed).ToArray();

    public GameObject? Find(string name) => liveObjects.FirstOrDefault(o => o.Name == name && o.ActiveInHierarchy && !o.IsDestroyed);

    /// <summary>Enabled components of active objects, in the order their objects became live.</summary>
    public IEnumerable<T> FindComponents<T>() where T : class =>
        liveObjects.Where(o => !o.IsDestroyed && o.ActiveInHierarchy)
            .SelectMany(o => o.Components)
            .Where(c => c.IsActiveAndEnabled)
            .OfType<T>();

    public SceneLoad LoadScene(int buildIndex, bool inBackground)
    {
        if (buildIndex < 0 || buildIndex >= scenes.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"There is no scene {buildIndex}.");
        if (pendingLoad is not null)
            pendingLoad.IsSuperseded = true;
        pendingLoad = new SceneLoad(buildIndex, inBackground);
        pendingLoadFrame = Clock.FrameCount;
        return pendingLoad;
    }

    /// <summary>Texts a player sees now: visible text widgets, on-screen button labels and the GUI's labels and buttons of the last frame.</summary>
    public IEnumerable<string> DrawnTexts() =>
        Visible<UiText>().Select(t => t.Text)
            .Concat(Visible<OnScreenButton>().Select(b => b.Label))
            .Where(t => t.Length > 0)
            .Concat(Gui.LastFrame.Texts());

    /// <summary>Components of type T that draw: enabled, on an active object whose world scale is not 0 on any axis.</summary>
    public IEnumerable<T> Visible<T>() where T : Component =>
        FindComponents<T>().Where(c => HasVisibleScale(c.Transform));

    internal void MakeLive(GameObject root, int sceneIndex) => MakeLive([root], sceneIndex);

    /// <summary>Registers every object first, then wakes them, so an Awake can find the other objects of the same batch.</summary>
    internal void MakeLive(IEnumerable<GameObject> roots, int sceneIndex)
    {
        var objects = roots.SelectMany(r => r.Transform.SelfAndDescendants()).Select(t => t.GameObject).ToList();
        foreach (var o in objects)
        {
            o.World = this;
            o.SceneIndex = sceneIndex;
            liveObjects.Add(o);
        }

        foreach (var o in objects)
        {
            if (!o.ActiveInHierarchy)
                continue;
            foreach (var c in o.Components.ToArray())
                Wake(c);
        }
    }

    internal void ComponentAdded(Component component)
    {
        if (component.GameObject.ActiveInHierarchy)
            Wake(component);
    }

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

    private static bool HasVisibleScale(Transform t)
    {
        var s = t.LossyScale;
        return s.X != 0f && s.Y != 0f && s.Z != 0f;
    }

    private void Wake(Component c)
    {
        if (c.IsAwake || c.IsDestroyed)
            return;
        c.IsAwake = true;
        Guard(c.Awake);
        if (c.IsActiveAndEnabled)
            Guard(c.OnEnable);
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

    private void ApplyPendingDestroys()
    {
        // OnDestroy may destroy more objects; bound the passes so a cycle cannot hang the frame.
        for (var pass = 0; pass < 16 && pendingDestroy.Count > 0; pass++)
        {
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
                if (c.IsAwake)
                    Guard(c.OnDestroy);
                c.IsDestroyed = true;
                Timers.DropOwnedBy(c);
                Routines.StopAll(c);
            }

            o.IsDestroyed = true;
            liveObjects.Remove(o);
        }

        root.Transform.SetParent(null);
    }

    private void ApplyPendingLoad()
    {
        if (pendingLoad is null)
            return;
        // A background load completes on a frame after the one that asked for it.
        if (pendingLoad.InBackground && pendingLoadFrame == Clock.FrameCount)
            return;
        var load = pendingLoad;
        pendingLoad = null;
        ReplaceScene(load.BuildIndex);
        load.IsDone = true;
    }

    private void ReplaceScene(int buildIndex)
    {
        foreach (var o in liveObjects.Where(o => o.SceneIndex != -1 && o.Transform.Parent is null).ToList())
            DestroyNow(o);
        ApplyPendingDestroys();
        var definition = scenes[buildIndex];
        ActiveScene = new ActiveScene(buildIndex, definition.Name);
        MakeLive(definition.Build().ToList(), buildIndex);
        SceneLoaded?.Invoke(ActiveScene);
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
