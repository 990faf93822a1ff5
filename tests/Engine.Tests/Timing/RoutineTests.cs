/*
 * Checks when coroutines resume, what they can wait for and what ends them. One world with
 * recorder A is booted, and bodies written as local iterators are started on a recorder. Each body
 * calls Mark, which adds its text and the current frame number to the journal that recorder
 * callbacks also write to. Tests then step a few frames and compare either the marks alone or the
 * whole callback order. Frame 0 means the body ran before the first step.
 */
using System.Collections;
using NineRooms.Engine.Logging;
using NineRooms.Engine.Objects;
using NineRooms.Engine.Tests.Fixtures;
using NineRooms.Engine.Timing;
using static NineRooms.Engine.Tests.Fixtures.TestWorld;

namespace NineRooms.Engine.Tests.Timing;

public sealed class RoutineTests : WorldTests
{
    private readonly List<string> journal = [];
    private readonly List<LogLine> lines;
    private readonly World world;
    private readonly Recorder recorder;

    public RoutineTests()
    {
        var o = Recorded("A", journal, out recorder);
        world = Boot(out lines, () => [o]);
        journal.Clear();
    }

    private int FrameCount => world.Clock.FrameCount;

    /// <summary>
    /// The '@' sets marks apart from callback entries such as "A.Update", which lets tests filter
    /// for them.
    /// </summary>
    private void Mark(string what) => journal.Add($"{what}@{FrameCount}");

    [Theory]
    [InlineData(false, 1f, 4)]
    [InlineData(false, 0.5f, 8)]
    [InlineData(false, 0f, 0)]
    [InlineData(true, 1f, 4)]
    [InlineData(true, 0.5f, 4)]
    [InlineData(true, 0f, 4)]
    public void Waits_count_scaled_or_real_seconds(bool realtime, float timeScale, int expectedFrame)
    {
        // One second takes 1 / (0.25 × scale) frames: 4 at full speed, 8 at half. At scale 0 a
        // scaled wait never ends, which an expected frame of 0 stands for, while the real-time
        // wait still ends at frame 4.
        world.Clock.TimeScale = timeScale;
        IEnumerator Body()
        {
            yield return realtime ? new WaitForSecondsRealtime(1f) : new WaitForSeconds(1f);
            Mark("resumed");
        }

        recorder.StartCoroutine(Body());
        world.Steps(12);

        Assert.Equal(expectedFrame == 0 ? [] : [$"resumed@{expectedFrame}"], journal.Where(j => j.Contains('@')));
    }

    [Fact]
    public void A_routine_runs_up_to_its_first_wait_at_once_and_yield_null_resumes_next_frame()
    {
        IEnumerator Body()
        {
            Mark("first");
            yield return null;
            Mark("second");
            yield return null;
            Mark("third");
        }

        recorder.Hooks["Update"] = self =>
        {
            // The hook removes itself so that only one routine is started over the four frames.
            self.Hooks.Remove("Update");
            self.StartCoroutine(Body());
            Mark("after start");
        };
        world.Steps(4);

        // "first" precedes "after start" because StartCoroutine runs the body up to its first
        // yield before it returns.
        Assert.Equal(["first@1", "after start@1", "second@2", "third@3"], journal.Where(j => j.Contains('@')));
    }

    [Fact]
    public void Wait_for_end_of_frame_resumes_in_the_same_frame_after_the_gui()
    {
        IEnumerator Body()
        {
            yield return new WaitForEndOfFrame();
            Mark("end of frame");
            yield return null;
            Mark("next frame");
            yield return new WaitForEndOfFrame();
            Mark("end of frame");
        }

        // Gets callbacks that belong only to the first frame out of the way, so the whole journal
        // can be compared below.
        world.Step(Frame);
        recorder.Hooks["Update"] = self =>
        {
            self.Hooks.Remove("Update");
            self.StartCoroutine(Body());
        };
        journal.Clear();
        world.Steps(2);

        // After an end-of-frame wait, yield null resumes in the next frame ahead of its Update,
        // and a new end-of-frame wait still completes in that same frame.
        Assert.Equal(
            ["A.Update", "A.LateUpdate", "A.OnGui", "end of frame@2",
             "next frame@3", "A.Update", "A.LateUpdate", "A.OnGui", "end of frame@3"],
            journal);
    }

    [Fact]
    public void Nested_enumerators_and_routines_are_waited_for()
    {
        IEnumerator Inner(string name)
        {
            Mark($"{name} in");
            yield return null;
            Mark($"{name} out");
        }

        IEnumerator Outer()
        {
            yield return Inner("nested");
            Mark("after nested");
            // A routine started separately is only seen as finished in the following frame: it
            // ends at 2 and the outer resumes at 3.
            yield return recorder.StartCoroutine(Inner("routine"));
            Mark("after routine");
        }

        recorder.StartCoroutine(Outer());
        world.Steps(4);

        Assert.Equal(
            ["nested in@0", "nested out@1", "after nested@1", "routine in@1", "routine out@2", "after routine@3"],
            journal.Where(j => j.Contains('@')));
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    [InlineData("deactivate parent")]
    public void Routines_stop_when_their_owner_is_destroyed_or_its_object_deactivated(string how)
    {
        var parent = new GameObject("P");
        var child = Recorded("C", journal, out var owner);
        // Parented before spawning, so switching off only the parent can test whether the child's
        // routine stops as well.
        child.Transform.SetParent(parent.Transform);
        world.Spawn(parent);
        IEnumerator Ticks()
        {
            while (true)
            {
                Mark("tick");
                yield return null;
            }
        }

        var routine = owner.StartCoroutine(Ticks());
        world.Steps(2);
        switch (how)
        {
            // Destroying takes effect later than deactivating: the routine still ticks in frame 3,
            // whereas both deactivations stop it before that tick.
            case "destroy": GameObject.Destroy(child); break;
            case "deactivate": child.SetActive(false); break;
            default: parent.SetActive(false); break;
        }

        world.Steps(3);
        if (how != "destroy")
        {
            // Reactivating must not revive the routine, so two more frames run and no further tick
            // may appear.
            child.SetActive(true);
            parent.SetActive(true);
            world.Steps(2);
        }

        Assert.True(routine.IsFinished);
        Assert.Equal(how == "destroy" ? ["tick@0", "tick@1", "tick@2", "tick@3"] : ["tick@0", "tick@1", "tick@2"],
            journal.Where(j => j.Contains('@')));
    }

    [Fact]
    public void An_exception_inside_a_routine_is_logged_and_ends_that_routine_only()
    {
        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("boom in routine");
        }

        IEnumerator Healthy()
        {
            yield return null;
            yield return null;
            Mark("healthy done");
        }

        // The failing routine is started first on the same recorder, so an exception that escaped
        // would keep the healthy one from reaching its mark in frame 2.
        var failing = recorder.StartCoroutine(Failing());
        recorder.StartCoroutine(Healthy());
        world.Steps(3);

        Assert.True(failing.IsFinished);
        Assert.Contains("healthy done@2", journal);
        var error = Assert.Single(lines);
        Assert.Equal([error], TakeErrors());
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("boom in routine", error.Text, StringComparison.Ordinal);
    }
}
