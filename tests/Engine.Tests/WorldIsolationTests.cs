/*
 * Shows that several worlds can live in one process without sharing state, although game code
 * reaches them through static facades. Two worlds are built alike, except that B runs at half
 * speed, and each has its own journal and log list. Their probe objects use only the facades, so
 * whatever they log reveals which world those pointed at. Stepping the worlds in turn would expose
 * any time, input, timer or scene that leaked across.
 */
using NineRooms.Engine.Logging;
using NineRooms.Engine.Objects;
using NineRooms.Engine.Scenes;
using NineRooms.Engine.Tests.Fixtures;

namespace NineRooms.Engine.Tests;

public sealed class WorldIsolationTests : WorldTests
{
    private readonly List<string> journalA = [];
    private readonly List<string> journalB = [];
    private readonly List<LogLine> linesA = [];
    private readonly List<LogLine> linesB = [];
    private readonly World a;
    private readonly World b;

    public WorldIsolationTests()
    {
        a = Make("A", journalA, linesA, timeScale: 1f);
        b = Make("B", journalB, linesB, timeScale: 0.5f);
    }

    private World Make(string name, List<string> journal, List<LogLine> lines, float timeScale)
    {
        var log = NewLog(out _);
        // Subscribed before the world exists, so lines written during Boot would be collected as
        // well.
        log.LineWritten += lines.Add;
        var world = new World(
        [
            new SceneDefinition($"{name}-menu", () => [Probe(name, journal)]),
            new SceneDefinition($"{name}-room", () => [Probe(name, journal)]),
        ], log);
        world.Clock.TimeScale = timeScale;
        world.Boot();
        return world;
    }

    /// <summary>Reads only the static facades, so it sees whichever world runs it.</summary>
    private static GameObject Probe(string name, List<string> journal)
    {
        var o = TestWorld.Recorded(name, journal, out var r);
        // Scheduled on waking, for one scaled second: four frames in A, eight in B.
        r.Hooks["Awake"] = self => self.Invoke(nameof(Recorder.Ping), 1f);
        r.Hooks["Update"] = self =>
        {
            Log.Info($"{name} dt={Time.DeltaTime} scene={SceneManager.GetActiveScene().Name} w={Input.GetKeyDown("w")}");
            // Comes after the log line, so the frame of the key press still reports the menu and
            // the next one the room.
            if (Input.GetKeyDown("w"))
                SceneManager.LoadScene(1);
        };
        return o;
    }

    private void Alternate(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            a.Step(TestWorld.Frame);
            b.Step(TestWorld.Frame);
        }
    }

    [Fact]
    public void Two_worlds_stepped_alternately_keep_their_own_time_timers_log_input_and_scenes()
    {
        Alternate(4);

        Assert.Contains("A.Ping", journalA);
        Assert.DoesNotContain("B.Ping", journalB); // half speed: due after 8 frames
        Assert.Equal(1f, a.Clock.Time);
        Assert.Equal(0.5f, b.Clock.Time);

        // Queued for A alone between two frames; B's lines must go on saying w=False.
        a.Input.QueueKeyDown("w");
        Alternate(4);

        Assert.Contains("B.Ping", journalB);
        string[] menu = ["A dt=0.25 scene=A-menu w=False"];
        string[] room = ["A dt=0.25 scene=A-room w=False"];
        // Four menu frames, the fifth with the key down, then three in the room: the press lasts
        // one frame and the load shows from the sixth.
        Assert.Equal(
            [.. menu, .. menu, .. menu, .. menu, "A dt=0.25 scene=A-menu w=True", .. room, .. room, .. room],
            linesA.Select(l => l.Text));
        Assert.Equal(Enumerable.Repeat("B dt=0.125 scene=B-menu w=False", 8), linesB.Select(l => l.Text));
        Assert.Equal("B-menu", b.ActiveScene.Name);
    }

    [Fact]
    public void The_facades_read_the_world_that_stepped_last_or_was_entered()
    {
        Alternate(1);
        // B is stepped second in each round, so it is still the running world after the loop.
        Assert.Same(b, World.Running);
        Assert.Equal("B-menu", SceneManager.GetActiveScene().Name);
        Assert.Equal(0.125f, Time.DeltaTime);

        // Entering switches the facades to A for this block only; disposing returns them to B, as
        // the checks after it confirm.
        using (a.Enter())
        {
            Assert.Same(a, World.Running);
            Assert.Equal("A-menu", SceneManager.GetActiveScene().Name);
            Assert.Equal(0.25f, Time.DeltaTime);
            Assert.Same(a.Log, Log.Current);
            Log.Info("said while A is entered");
        }

        Assert.Same(b, World.Running);
        Assert.Same(b.Log, Log.Current);
        // 0.5 is B's scale; a facade still tied to A would give 1.
        Assert.Equal(0.5f, Time.TimeScale);
        Assert.Equal("said while A is entered", linesA[^1].Text);
        Assert.DoesNotContain(linesB, l => l.Text.StartsWith("said", StringComparison.Ordinal));
    }
}
