using NineRooms.Engine.Logging;
using NineRooms.Engine.Objects;

namespace NineRooms.Engine.Tests.Fixtures;

/// <summary>
/// Base of the test classes that boot worlds. Every world logs nowhere but keeps its lines; an error line
/// the test did not take (<see cref="TakeErrors"/>) fails the test when it ends, so a fault that only logs
/// (an exception a step swallowed) is not missed.
/// </summary>
public abstract class WorldTests : IDisposable
{
    private readonly List<LogLine> errors = [];

    public void Dispose()
    {
        GC.SuppressFinalize(this);
        Assert.True(errors.Count == 0, "Unexpected error lines:\n" + string.Join('\n', errors.Select(e => e.Text)));
    }

    /// <summary>A world of the given scenes (an empty one when none), booted into the first.</summary>
    protected World Boot(params Func<IEnumerable<GameObject>>[] scenes) => Boot(out _, scenes);

    /// <summary>The same, with every line the world writes kept in <paramref name="lines"/>.</summary>
    protected World Boot(out List<LogLine> lines, params Func<IEnumerable<GameObject>>[] scenes)
    {
        var log = NewLog(out lines);
        var definitions = scenes.Length == 0 ? [TestWorld.Scene("Empty", () => [])] : scenes.Select((s, i) => TestWorld.Scene($"S{i}", s)).ToArray();
        var world = new World(definitions, log);
        world.Boot();
        return world;
    }

    /// <summary>A logger that writes nowhere and keeps its lines; its error lines count for this test.</summary>
    protected Logger NewLog(out List<LogLine> lines)
    {
        var log = new Logger(null);
        var kept = new List<LogLine>();
        log.LineWritten += line =>
        {
            kept.Add(line);
            if (line.Level == LogLevel.Error)
                errors.Add(line);
        };
        lines = kept;
        return log;
    }

    /// <summary>The error lines written since the last take: the ones this test expects.</summary>
    protected List<LogLine> TakeErrors()
    {
        var taken = errors.ToList();
        errors.Clear();
        return taken;
    }
}
