/*
 * Drives a world of two scenes, A in scene 0 and B in scene 1, through immediate, background, held
 * and superseded loads. The constructor boots it, runs one frame and empties the journal, so each
 * test starts in scene 0 with A already running. Recorders write their callbacks to that journal,
 * and hooks on A let a test ask for a load from inside a frame. A request takes effect only while
 * the world steps, so the tests ask, step, then look at the active scene, the returned load and
 * the journal.
 */
using NineRooms.Engine.Objects;
using NineRooms.Engine.Scenes;
using NineRooms.Engine.Tests.Fixtures;
using static NineRooms.Engine.Tests.Fixtures.TestWorld;

namespace NineRooms.Engine.Tests.Scenes;

public sealed class SceneLoadTests : WorldTests
{
    private readonly List<string> journal = [];
    private readonly World world;
    private readonly Recorder first;

    public SceneLoadTests()
    {
        Recorder? r = null;
        // The out variable is filled when the factory of scene 0 runs, which has to happen within
        // Boot for r to be set below.
        world = Boot(
            () => [Recorded("A", journal, out r)],
            () => [Recorded("B", journal)]);
        first = r!;
        world.Step(Frame);
        journal.Clear();
    }

    [Fact]
    public void Boot_loads_scene_zero()
    {
        using var _ = world.Enter();
        Assert.Equal(new ActiveScene(0, "S0"), SceneManager.GetActiveScene());
    }

    [Fact]
    public void Load_scene_replaces_the_scene_at_the_end_of_the_frame()
    {
        SceneLoad? load = null;
        var foundDuringFrame = false;
        // The hook stays in place, but A is destroyed at the end of this frame and so asks once.
        first.Hooks["Update"] = _ => load = SceneManager.LoadScene(1);
        first.Hooks["OnGui"] = _ => foundDuringFrame = GameObject.Find("A") is not null;
        var loaded = new List<ActiveScene>();
        world.SceneLoaded += loaded.Add;

        world.Step(Frame);

        Assert.True(foundDuringFrame);
        // A finishes its whole frame before it is torn down, and the old scene is gone before B
        // wakes. B has no Update yet, as it arrives after this frame's updates.
        Assert.Equal(
            ["A.Update", "A.LateUpdate", "A.OnGui", "A.OnDisable", "A.OnDestroy", "B.Awake", "B.OnEnable"],
            journal);
        Assert.True(load!.IsDone);
        Assert.Equal(new ActiveScene(1, "S1"), world.ActiveScene);
        Assert.Equal([world.ActiveScene], loaded);
        Assert.Equal(["B"], world.LiveObjects.Select(o => o.Name));
    }

    [Fact]
    public void Load_scene_async_lets_the_caller_go_on_and_completes_on_a_later_frame()
    {
        SceneLoad? load = null;
        first.Hooks["Update"] = self =>
        {
            // A outlives this frame, so a hook left in place would ask for a second load in the
            // next one.
            self.Hooks.Remove("Update");
            load = SceneManager.LoadSceneAsync(1);
            self.Note($"asked, done={load.IsDone}");
        };

        world.Step(Frame);
        Assert.False(load!.IsDone);
        Assert.Equal(0, world.ActiveScene.BuildIndex);
        Assert.Contains("A.asked, done=False", journal);
        Assert.DoesNotContain("A.OnDestroy", journal);

        world.Step(Frame);
        Assert.True(load.IsDone);
        Assert.Equal(new ActiveScene(1, "S1"), world.ActiveScene);
        Assert.Equal(["A.OnDisable", "A.OnDestroy", "B.Awake", "B.OnEnable"], journal.TakeLast(4));
    }

    [Fact]
    public void A_background_load_held_back_waits_until_it_may_replace_the_scene_and_a_load_at_once_goes_past_it()
    {
        var held = world.LoadScene(1, inBackground: true);
        held.AllowActivation = false;
        // Two frames, because a background load that is not held is done by the second.
        world.Step(Frame);
        world.Step(Frame);
        Assert.Equal((0, false, held), (world.ActiveScene.BuildIndex, held.IsDone, world.PendingSceneLoad));

        held.AllowActivation = true;
        world.Step(Frame);
        Assert.Equal((1, true, null), (world.ActiveScene.BuildIndex, held.IsDone, world.PendingSceneLoad));

        // This held load would wait on its own; the load at once takes its place instead of
        // queueing behind it, which leaves nothing pending.
        var again = world.LoadScene(0, inBackground: true);
        again.AllowActivation = false;
        world.LoadScene(1, inBackground: false);
        world.Step(Frame);
        Assert.True(again.IsSuperseded);
        Assert.Equal(1, world.ActiveScene.BuildIndex);
        Assert.Null(world.PendingSceneLoad);
    }

    [Fact]
    public void Objects_kept_with_dont_destroy_on_load_survive_with_their_children()
    {
        var keeper = Recorded("K", journal);
        var child = keeper.AddChild("KC");
        world.Spawn(keeper);
        // Only the child is marked, yet its parent K must survive too: the whole tree is kept, not
        // the one object.
        world.DontDestroyOnLoad(child);

        world.LoadScene(1, inBackground: false);
        world.Step(Frame);
        // Emptied after the load, so the K.Update found below comes from a frame in the new scene.
        journal.Clear();
        world.Step(Frame);

        Assert.False(keeper.IsDestroyed);
        Assert.False(child.IsDestroyed);
        Assert.Equal(["K", "KC", "B"], world.LiveObjects.Select(o => o.Name));
        Assert.Contains("K.Update", journal);
    }

    [Fact]
    public void A_later_request_supersedes_a_pending_one()
    {
        // The two requests name different scenes, so the active index tells which one won: 0 is
        // the later.
        var early = world.LoadScene(1, inBackground: true);
        var late = world.LoadScene(0, inBackground: false);

        world.Step(Frame);

        Assert.True(early.IsSuperseded);
        Assert.False(early.IsDone);
        Assert.True(late.IsDone);
        Assert.Equal(0, world.ActiveScene.BuildIndex);
    }

    /// <summary>
    /// With two scenes the valid indexes are 0 and 1; these are the nearest on either side. The
    /// call itself throws, with no frame stepped.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void Loading_an_unknown_scene_throws(int buildIndex)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => world.LoadScene(buildIndex, inBackground: false));
        Assert.Throws<ArgumentOutOfRangeException>(() => world.LoadScene(buildIndex, inBackground: true));
    }
}
