using NineRooms.Engine.Logging;
using NineRooms.Engine.Objects;
using NineRooms.Engine.Scenes;

namespace NineRooms.Engine.Tests.Fixtures;

/// <summary>Builds worlds that log nowhere but keep every line, and steps them with a fixed delta.</summary>
internal static class TestWorld
{
    public const float Frame = 0.25f; // exact in binary, so deadlines land on known frames

    public static World Boot(params Func<IEnumerable<GameObject>>[] scenes) =>
        Boot(out _, scenes);

    public static World Boot(out List<LogLine> lines, params Func<IEnumerable<GameObject>>[] scenes)
    {
        var log = new Logger(null);
        var kept = new List<LogLine>();
        log.LineWritten += kept.Add;
        lines = kept;
        var definitions = scenes.Length == 0 ? [Scene("Empty", () => [])] : scenes.Select((s, i) => Scene($"S{i}", s)).ToArray();
        var world = new World(definitions, log);
        world.Boot();
        return world;
    }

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
