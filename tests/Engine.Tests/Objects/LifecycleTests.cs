/*
 * Pins down the order in which a component's callbacks run, from Awake to OnDestroy. Recorder
 * components append "label.step" to the shared journal, and a hook stored under a step's name lets
 * a test act from inside that step. Tests boot a scene, often clear the journal to drop the
 * entries of the setup, step the world and compare the whole sequence, so an extra or missing call
 * fails as surely as a wrong order.
 */
using NineRooms.Engine.Logging;
using NineRooms.Engine.Objects;
using NineRooms.Engine.Tests.Fixtures;
using static NineRooms.Engine.Tests.Fixtures.TestWorld;

namespace NineRooms.Engine.Tests.Objects;

public sealed class LifecycleTests : WorldTests
{
    private readonly List<string> journal = [];

    [Fact]
    public void Scene_objects_wake_at_load_then_start_once_and_run_the_frame_steps_in_order()
    {
        var world = Boot(() => [Recorded("A", journal), Recorded("B", journal)]);
        Assert.Equal(["A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable"], journal);

        journal.Clear();
        world.Steps(2);

        string[] frame = ["A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate", "A.OnGui", "B.OnGui"];
        // The steps run in rounds: B.Update comes before A.LateUpdate. Both Starts come ahead of
        // the first Update and do not return in the second frame.
        Assert.Equal(["A.Start", "B.Start", .. frame, .. frame], journal);
    }

    [Fact]
    public void An_object_instantiated_during_update_wakes_at_once_and_starts_next_frame()
    {
        var prefab = new Prefab("N", () => Recorded("N", journal));
        var spawner = Recorded("S", journal, out var s);
        var world = Boot(() => [spawner]);
        // Gets S past its own Start, so that the journal below holds only its frame steps.
        world.Step(Frame);
        // The hook removes itself, or the second frame would instantiate another N.
        s.Hooks["Update"] = self => { self.World!.Instantiate(prefab); self.Hooks.Remove("Update"); };

        journal.Clear();
        world.Steps(2);

        // N gets no LateUpdate or OnGui in the frame that made it; its steps begin after its Start
        // in the next one.
        Assert.Equal(
            ["S.Update", "N.Awake", "N.OnEnable", "S.LateUpdate", "S.OnGui",
             "N.Start", "S.Update", "N.Update", "S.LateUpdate", "N.LateUpdate", "S.OnGui", "N.OnGui"],
            journal);
    }

    [Fact]
    public void Enabled_changes_run_on_disable_and_on_enable_and_start_waits_for_the_first_enabled_frame()
    {
        var o = Recorded("A", journal, out var a);
        // A component disabled before the boot still gets Awake, but neither OnEnable nor Start.
        a.Enabled = false;
        var world = Boot(() => [o]);
        Assert.Equal(["A.Awake"], journal);

        world.Step(Frame);
        a.Enabled = true;
        // Setting the value it already has must not run OnEnable a second time.
        a.Enabled = true;
        world.Step(Frame);
        a.Enabled = false;
        world.Step(Frame);
        a.Enabled = true;
        world.Step(Frame);

        // Start appears once: enabling the component again brings back OnEnable and the frame
        // steps only.
        Assert.Equal(
            ["A.Awake", "A.OnEnable", "A.Start", "A.Update", "A.LateUpdate", "A.OnGui", "A.OnDisable",
             "A.OnEnable", "A.Update", "A.LateUpdate", "A.OnGui"],
            journal);
    }

    [Fact]
    public void Set_active_on_a_parent_reaches_active_children_only_and_inactive_children_sleep_until_activated()
    {
        var parent = Recorded("P", journal);
        var child = Recorded("C", journal);
        var sleeper = Recorded("Z", journal);
        child.Transform.SetParent(parent.Transform);
        sleeper.Transform.SetParent(child.Transform);
        sleeper.SetActive(false);
        var world = Boot(() => [parent]);
        Assert.Equal(["P.Awake", "P.OnEnable", "C.Awake", "C.OnEnable"], journal);
        world.Step(Frame);

        journal.Clear();
        parent.SetActive(false);
        Assert.Equal(["P.OnDisable", "C.OnDisable"], journal);
        world.Step(Frame);
        // The step added nothing to the two OnDisable entries, so no frame step reached the
        // inactive objects.
        Assert.Equal(2, journal.Count);

        journal.Clear();
        sleeper.SetActive(true); // still under an inactive parent
        Assert.Empty(journal);
        parent.SetActive(true);
        // P and C woke at boot and only get OnEnable. Z was never active in the hierarchy before,
        // so its Awake happens here.
        Assert.Equal(["P.OnEnable", "C.OnEnable", "Z.Awake", "Z.OnEnable"], journal);

        journal.Clear();
        world.Step(Frame);
        Assert.Equal(["Z.Start", "P.Update", "C.Update", "Z.Update"], journal.Take(4));
    }

    [Fact]
    public void Destroy_runs_on_disable_and_on_destroy_at_the_end_of_the_frame_children_first()
    {
        var parent = Recorded("P", journal, out var p);
        Recorded("C", journal).Transform.SetParent(parent.Transform);
        var world = Boot(() => [parent]);
        world.Step(Frame);
        // The hook may stay, since P does not live to see a second Update. The second step below
        // therefore adds nothing to the journal.
        p.Hooks["Update"] = self => GameObject.Destroy(self.GameObject);

        journal.Clear();
        world.Steps(2);

        Assert.Equal(
            ["P.Update", "C.Update", "P.LateUpdate", "C.LateUpdate", "P.OnGui", "C.OnGui",
             "C.OnDisable", "C.OnDestroy", "P.OnDisable", "P.OnDestroy"],
            journal);
        Assert.True(parent.IsDestroyed);
        Assert.Empty(world.LiveObjects);
    }

    [Fact]
    public void A_component_added_at_run_time_wakes_at_once_on_an_active_object_and_on_activation_otherwise()
    {
        var host = new GameObject("H");
        var asleep = new GameObject("Z");
        asleep.SetActive(false);
        var world = Boot(() => [host, asleep]);

        host.AddComponent(new Recorder { Label = "H", Journal = journal });
        asleep.AddComponent(new Recorder { Label = "Z", Journal = journal });
        Assert.Equal(["H.Awake", "H.OnEnable"], journal);

        world.Step(Frame);
        asleep.SetActive(true);
        world.Step(Frame);

        // Z starts in the first frame after its activation, ahead of H.Update. Take(11) cuts the
        // list off after the updates of that frame.
        Assert.Equal(
            ["H.Awake", "H.OnEnable", "H.Start", "H.Update", "H.LateUpdate", "H.OnGui",
             "Z.Awake", "Z.OnEnable", "Z.Start", "H.Update", "Z.Update"],
            journal.Take(11));
    }

    [Fact]
    public void An_exception_in_one_update_is_logged_and_the_other_steps_still_run()
    {
        var thrower = Recorded("T", journal, out var t);
        t.Hooks["Update"] = _ => throw new InvalidOperationException("boom in update");
        var world = Boot(out var lines, () => [thrower, Recorded("B", journal)]);

        journal.Clear();
        world.Step(Frame);

        // The recorder notes T.Update before its hook throws. T keeps its own later steps too, not
        // just B.
        Assert.Equal(["T.Start", "B.Start", "T.Update", "B.Update", "T.LateUpdate", "B.LateUpdate", "T.OnGui", "B.OnGui"], journal);
        var error = Assert.Single(lines);
        Assert.Equal([error], TakeErrors());
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("boom in update", error.Text, StringComparison.Ordinal);
    }
}
