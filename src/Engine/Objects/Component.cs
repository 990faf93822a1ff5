using System.Collections;
using System.Diagnostics.CodeAnalysis;
using NineRooms.Engine.Logging;
using NineRooms.Engine.Timing;

namespace NineRooms.Engine.Objects;

/// <summary>
/// Behaviour attached to an object. The world calls the steps in this order over a component's life:
/// <see cref="Awake"/> when it becomes live, <see cref="OnEnable"/>/<see cref="OnDisable"/> as it is
/// enabled or disabled, <see cref="Start"/> once before its first frame step, then every frame
/// <see cref="Update"/>, <see cref="LateUpdate"/> and <see cref="OnGui"/>, and <see cref="OnDestroy"/> at the end.
/// </summary>
// Every component type keeps its methods in a trimmed or precompiled build: timers call them by name and the
// frame looks up which steps a type overrides.
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)]
public abstract class Component
{
    private bool enabled = true;
    private bool isAwake;
    private bool isDestroyed;

    /// <summary>The frame steps this component's type has code for; the frame does not call the others.</summary>
    internal FrameSteps Steps { get; }

    protected Component() => Steps = FrameStepOverrides.Of(GetType());

    public GameObject GameObject { get; internal set; } = null!;

    public Transform Transform => GameObject.Transform;

    /// <summary>The world this component lives in; null while its object is not live yet.</summary>
    public World? World => GameObject.World;

    public bool IsAwake
    {
        get => isAwake;
        internal set
        {
            isAwake = value;
            RunningSetVersion.Changed();
        }
    }

    public bool IsStarted { get; internal set; }

    public bool IsDestroyed
    {
        get => isDestroyed;
        internal set
        {
            isDestroyed = value;
            RunningSetVersion.Changed();
        }
    }

    public string Tag => GameObject.Tag;

    /// <summary>Whether the component takes part in the frame. Changing it runs OnEnable/OnDisable on a live, active object.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
                return;
            var wasRunning = IsActiveAndEnabled;
            enabled = value;
            RunningSetVersion.Changed();
            GameObject.World?.ComponentRunningChanged(this, wasRunning);
        }
    }

    public bool IsActiveAndEnabled => enabled && IsAwake && !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>The log of this component's world.</summary>
    public Logger Log => World?.Log ?? Logging.Log.Current;

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    /// <summary>Immediate-mode GUI of this component; runs after the late frame steps.</summary>
    protected internal virtual void OnGui()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    /// <summary>Calls this component's operation named <paramref name="methodName"/> after <paramref name="seconds"/> of scaled time.</summary>
    public void Invoke(string methodName, float seconds) => RequireWorld().Timers.Schedule(this, methodName, seconds);

    /// <summary>Cancels every pending call of <paramref name="methodName"/> on this component.</summary>
    public void CancelInvoke(string methodName) => World?.Timers.Cancel(this, methodName);

    public bool IsInvoking(string methodName) => World?.Timers.IsPending(this, methodName) ?? false;

    /// <summary>
    /// Starts a resumable routine owned by this component. It runs at once up to its first wait,
    /// then resumes from the frame loop; it ends when the component or its object is destroyed or deactivated.
    /// </summary>
    public Routine StartCoroutine(IEnumerator routine) => RequireWorld().Routines.Start(this, routine);


    public void StopAllCoroutines() => World?.Routines.StopAll(this);

    private World RequireWorld() =>
        World ?? throw new InvalidOperationException($"{GetType().Name} on '{GameObject.Name}' is not in a world yet.");
}
