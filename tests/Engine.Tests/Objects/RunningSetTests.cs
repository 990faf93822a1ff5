/*
 * Checks that changes to objects and components reach the frame steps although the running
 * components are kept in lists between frames. One theory applies a change between two frames, the
 * other from inside a running step; both let some frames pass first so that the lists are already
 * built when the change comes. Do and Hook pair a change with the journal entries it should cause.
 * The second class checks that a component type gets just the steps that it or its base overrides.
 */
using NineRooms.Engine.Objects;
using NineRooms.Engine.Tests.Fixtures;
using static NineRooms.Engine.Tests.Fixtures.TestWorld;

namespace NineRooms.Engine.Tests.Objects;

/// <summary>The frame keeps its list of running components between frames: every kind of change must still reach it.</summary>
public sealed class RunningSetTests : WorldTests
{
    private readonly List<string> journal = [];

    /// <summary>
    /// These names select the arms of the switch in the test; a name without an arm throws, so add
    /// both together.
    /// </summary>
    public static TheoryData<string> Changes => ["deactivate parent", "move under inactive object", "add component", "destroy", "disable", "reactivate", "activate", "move out of inactive object"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_between_frames_is_seen_by_the_next_frame(string change)
    {
        var parent = new GameObject("P");
        var parked = new GameObject("Parked");
        // E sits under this inactive object and has not woken yet, which is why its later
        // activation brings Awake and Start as well as OnEnable.
        parked.SetActive(false);
        var child = Recorded("C", journal, out var c);
        var waiting = Recorded("E", journal);
        waiting.Transform.SetParent(parked.Transform);
        child.Transform.SetParent(parent.Transform);
        var world = Boot(() => [parent, parked]);
        // C has started by now, so a frame without changes would journal only its steps.
        world.Steps(3);
        journal.Clear();

        // Only the matching arm is evaluated, and Do runs its change right there, before the step
        // below. "destroy" and "reactivate" step once and clear the journal inside the change, so
        // that the frame checked is the one after the object has gone or slept.
        var expected = change switch
        {
            "deactivate parent" => Do(() => parent.SetActive(false), "C.OnDisable"),
            "move under inactive object" => Do(() => child.Transform.SetParent(parked.Transform), "C.OnDisable"),
            "add component" => Do(() => child.AddComponent(new Recorder { Journal = journal, Label = "D" }), "D.Awake", "D.OnEnable", "D.Start", "C.Update", "D.Update"),
            "destroy" => Do(() => { GameObject.Destroy(child); world.Step(Frame); journal.Clear(); }),
            "disable" => Do(() => c.Enabled = false, "C.OnDisable"),
            "reactivate" => Do(() => { parent.SetActive(false); world.Step(Frame); journal.Clear(); parent.SetActive(true); }, "C.OnEnable", "C.Update"),
            "activate" => Do(() => parked.SetActive(true), "E.Awake", "E.OnEnable", "E.Start", "C.Update", "E.Update"),
            "move out of inactive object" => Do(() => waiting.Transform.SetParent(null), "E.Awake", "E.OnEnable", "E.Start", "C.Update", "E.Update"),
            _ => throw new ArgumentOutOfRangeException(nameof(change)),
        };
        world.Step(Frame);

        // LateUpdate and OnGui are left out to keep the expected lists short; the other theory
        // compares them.
        Assert.Equal(expected, journal.Where(e => !e.EndsWith(".LateUpdate", StringComparison.Ordinal) && !e.EndsWith(".OnGui", StringComparison.Ordinal)));
    }

    public static TheoryData<string> ChangesDuringAFrame => ["disable in update", "deactivate in update", "enable in update", "disable in late update", "destroy in update", "disable in start", "add in start"];

    /// <summary>A step sees what the steps before it changed in the same frame; the lists kept across frames must not hide it.</summary>
    [Theory]
    [MemberData(nameof(ChangesDuringAFrame))]
    public void A_change_during_a_frame_is_seen_by_the_steps_after_it(string change)
    {
        var a = Recorded("A", journal, out var ra);
        var b = Recorded("B", journal, out var rb);
        var c = Recorded("C", journal, out var rc);
        var world = Boot(() => [a, b, c]);
        world.Steps(2);
        // C is switched off and a frame goes by, so the kept lists no longer hold it when "enable
        // in update" turns it back on.
        rc.Enabled = false;
        world.Step(Frame);
        var n = new GameObject("N");
        var m = new GameObject("M");
        Recorder? rn = null;
        Recorder? rm = null;
        // N and M are spawned after the settling frames so that their Start falls in the frame
        // under test. The other cases go without them, as they would add entries to the journal.
        // The rn! and rm! below rely on this condition naming the same two cases.
        if (change is "disable in start" or "add in start")
        {
            rn = n.AddComponent(new Recorder { Journal = journal, Label = "N" }) as Recorder;
            rm = m.AddComponent(new Recorder { Journal = journal, Label = "M" }) as Recorder;
            world.Spawn(n);
            world.Spawn(m);
        }

        journal.Clear();
        // Hook only installs the change here; it runs during the step below. In "disable in
        // start", N.Start comes first and switches M off before its turn, so M neither starts nor
        // updates.
        string[] expected = change switch
        {
            "disable in update" => Hook(ra, "Update", () => rb.Enabled = false, "A.Update", "B.OnDisable", "A.LateUpdate", "A.OnGui"),
            "deactivate in update" => Hook(ra, "Update", () => b.SetActive(false), "A.Update", "B.OnDisable", "A.LateUpdate", "A.OnGui"),
            // Joins at the late update: the update's list was taken before.
            "enable in update" => Hook(ra, "Update", () => rc.Enabled = true, "A.Update", "C.OnEnable", "B.Update", "A.LateUpdate", "B.LateUpdate", "C.LateUpdate", "A.OnGui", "B.OnGui", "C.OnGui"),
            "disable in late update" => Hook(ra, "LateUpdate", () => rb.Enabled = false, "A.Update", "B.Update", "A.LateUpdate", "B.OnDisable", "A.OnGui"),
            // Destruction waits for the end of the frame.
            "destroy in update" => Hook(ra, "Update", () => GameObject.Destroy(b), "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate", "A.OnGui", "B.OnGui", "B.OnDisable", "B.OnDestroy"),
            "disable in start" => Hook(rn!, "Start", () => rm!.Enabled = false, "N.Start", "M.OnDisable", "A.Update", "B.Update", "N.Update", "A.LateUpdate", "B.LateUpdate", "N.LateUpdate", "A.OnGui", "B.OnGui", "N.OnGui"),
            // Wakes at once but starts with the next frame.
            "add in start" => Hook(rn!, "Start", () => m.AddComponent(new Recorder { Journal = journal, Label = "L" }), "N.Start", "L.Awake", "L.OnEnable", "M.Start", "A.Update", "B.Update", "N.Update", "M.Update", "A.LateUpdate", "B.LateUpdate", "N.LateUpdate", "M.LateUpdate", "A.OnGui", "B.OnGui", "N.OnGui", "M.OnGui"),
            _ => throw new ArgumentOutOfRangeException(nameof(change)),
        };
        world.Step(Frame);

        Assert.Equal(expected, journal);
    }

    /// <summary>
    /// Puts off the change until the recorder reaches the named step, and hands back the expected
    /// entries untouched.
    /// </summary>
    private static string[] Hook(Recorder recorder, string step, Action change, params string[] then)
    {
        recorder.Hooks[step] = self =>
        {
            // Removed before the change runs, so the change happens once.
            self.Hooks.Remove(step);
            change();
        };
        return then;
    }

    private static string[] Do(Action change, params string[] then)
    {
        // Runs at once, so its entries are in the journal ahead of those of the next step.
        change();
        return then;
    }
}

/// <summary>The frame calls only the steps a component type has code for, including code it inherits.</summary>
public sealed class FrameStepTests : WorldTests
{
    [Fact]
    public void Steps_a_type_or_its_base_overrides_run_and_the_others_are_skipped()
    {
        var o = new GameObject("O");
        var own = o.AddComponent<GuiOnly>();
        var inherited = o.AddComponent<InheritsGui>();
        var world = Boot(() => [o]);

        world.Steps(3);

        // One call for each of the three frames.
        Assert.Equal(["OnGui", "OnGui", "OnGui"], own.Calls);
        // LateUpdate is its own override and OnGui comes from GuiOnly; within a frame LateUpdate
        // runs first.
        Assert.Equal(["LateUpdate", "OnGui", "LateUpdate", "OnGui", "LateUpdate", "OnGui"], inherited.Calls);
    }

    private class GuiOnly : Component
    {
        public List<string> Calls { get; } = [];

        protected override void OnGui() => Calls.Add("OnGui");
    }

    private sealed class InheritsGui : GuiOnly
    {
        protected override void LateUpdate() => Calls.Add("LateUpdate");
    }
}
