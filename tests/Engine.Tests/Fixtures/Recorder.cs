using NineRooms.Engine.Objects;

namespace NineRooms.Engine.Tests.Fixtures;

/// <summary>Writes "Label.Step" to a shared journal for every lifecycle step, then runs the hook set for that step.</summary>
internal sealed class Recorder : Component
{
    public List<string> Journal { get; set; } = [];

    public string Label { get; set; } = "R";

    /// <summary>Extra behaviour per step name ("Update", "OnGui" …), run after the step is journalled.</summary>
    public Dictionary<string, Action<Recorder>> Hooks { get; } = [];

    public void Ping() => Run(nameof(Ping));

    public void Pong() => Run(nameof(Pong));

    public void Note(string what) => Journal.Add($"{Label}.{what}");

    protected override void Awake() => Run(nameof(Awake));

    protected override void OnEnable() => Run(nameof(OnEnable));

    protected override void OnDisable() => Run(nameof(OnDisable));

    protected override void Start() => Run(nameof(Start));

    protected override void Update() => Run(nameof(Update));

    protected override void LateUpdate() => Run(nameof(LateUpdate));

    protected override void OnGui() => Run(nameof(OnGui));

    protected override void OnDestroy() => Run(nameof(OnDestroy));

    private void Run(string step)
    {
        Note(step);
        if (Hooks.TryGetValue(step, out var hook))
            hook(this);
    }
}
