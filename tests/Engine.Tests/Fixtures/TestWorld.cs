using NineRooms.Engine.Objects;
using NineRooms.Engine.Scenes;

namespace NineRooms.Engine.Tests.Fixtures;

/// <summary>What the engine tests build worlds from, and stepping with a fixed delta (worlds are booted by <see cref="WorldTests"/>).</summary>
internal static class TestWorld
{
    public const float Frame = 0.25f; // exact in binary, so deadlines land on known frames

    public static SceneDefinition Scene(string name, Func<IEnumerable<GameObject>> build) => new(name, build);

    public static void Steps(this World world, int frames, float delta = Frame)
    {
        for (var i = 0; i < frames; i++)
            world.Step(delta);
    }

    /// <summary>A new, not yet live object with a recorder writing to <paramref name="journal"/>.</summary>
    public static GameObject Recorded(string name, List<string> journal, out Recorder recorder)
    {
        var o = new GameObject(name);
        recorder = o.AddComponent<Recorder>();
        recorder.Label = name;
        recorder.Journal = journal;
        return o;
    }

    public static GameObject Recorded(string name, List<string> journal) => Recorded(name, journal, out _);
}
