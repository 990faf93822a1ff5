/*
 * Runs worlds through hosts and checks the order of work inside a frame, what ends a run and which
 * exit code comes back. The world's recorder, its log and a journalling host all write to one
 * shared list, so the order of entries shows the order of calls. Tests hook the recorder's
 * messages to quit, cancel or measure from inside a frame. The headless host is run unpaced, on
 * game time alone.
 */
using NineRooms.Engine.Hosting;
using NineRooms.Engine.Logging;
using NineRooms.Engine.Scripting;
using NineRooms.Engine.Tests.Fixtures;
using static NineRooms.Engine.Tests.Fixtures.TestWorld;

namespace NineRooms.Engine.Tests.Hosting;

public sealed class WorldHostTests : WorldTests
{
    /// <summary>
    /// The key names handed to the script parser; the scripts here press only this one.
    /// </summary>
    private static readonly IReadOnlySet<string> Keys = new HashSet<string>(["w"], StringComparer.Ordinal);

    private readonly List<string> journal = [];
    private readonly World world;

    public WorldHostTests()
    {
        var panel = Recorded("Panel", journal, out var recorder);
        // The note is taken inside Update, so it shows whether a key queued by a script is already
        // down in that same step.
        recorder.Hooks["Update"] = self => self.Note(Input.GetKeyDown("w") ? "w down" : "no key");
        world = Boot(out var lines, () => [panel]);
        world.Log.LineWritten += line => journal.Add($"log {line.Text}");
        // Drops what booting recorded, so a journal begins with the first frame. Start still
        // appears in it, because it runs in that frame and not during the boot.
        journal.Clear();
    }

    [Fact]
    public void A_frame_reads_input_then_runs_the_script_around_the_step_then_draws_then_checks_for_the_end()
    {
        using var script = new ScriptRunner(world, ScriptParser.Parse("key w\nlog \"after the step\"\nquit", Keys));
        var host = new JournalHost(journal);

        var code = host.Run(world, script);

        Assert.Equal(HostExit.Success, code);
        Assert.Equal(
            [
                "input",
                "clock",
                "Panel.Start",
                "Panel.Update",
                "Panel.w down", // the script's key, queued before the step, is down in it
                "Panel.LateUpdate",
                "Panel.OnGui",
                "log after the step", // the script moves on after the step, before the frame is drawn
                "log script: quit",
                "draw",
            ],
            journal);
    }

    [Theory]
    [InlineData("wait 10\nquit", 3, 42)] // the host ends the run, with its own code
    [InlineData("until \"never\" 0\nquit", 1, HostExit.ScriptFailed)]
    public void The_run_ends_when_the_host_stops_or_after_the_frame_the_script_ends_in(string steps, int frames, int expected)
    {
        using var script = new ScriptRunner(world, ScriptParser.Parse(steps, Keys));
        // Three frames are too few for the 10 s wait, so there the host stops first and its 42 is
        // returned. The until with a limit of 0 fails in the first frame, which is still drawn,
        // before the host's own limit is reached.
        var host = new JournalHost(journal) { FramesBeforeStopping = 3 };

        var code = host.Run(world, script);

        Assert.Equal(expected, code);
        Assert.Equal(frames, journal.Count(j => j == "draw"));
        // Stopped is called when the host itself gives up, not when the script ends the run; the
        // frame count of 3 marks the host's case.
        Assert.Equal(frames == 3, journal.Contains("stopped"));
    }

    [Fact]
    public void The_run_ends_after_the_frame_in_which_the_application_asks_to_quit()
    {
        var frames = 0;
        world.FindComponents<Recorder>().Single().Hooks["LateUpdate"] = _ =>
        {
            // Quitting in the fourth LateUpdate does not cut the frame short: it is still drawn,
            // which makes four draws.
            if (++frames == 4)
                Application.Quit();
        };

        var code = new JournalHost(journal).Run(world, null);

        Assert.Equal(HostExit.Success, code);
        Assert.Equal(4, journal.Count(j => j == "draw"));
    }

    [Fact]
    public void Unpaced_headless_frames_each_last_a_fixed_step_of_game_time()
    {
        var deltas = new List<float>();
        world.FindComponents<Recorder>().Single().Hooks["Update"] = _ => deltas.Add(Time.DeltaTime);
        using var script = new ScriptRunner(world, ScriptParser.Parse("wait 1\nquit", Keys));

        var code = new HeadlessHost(framesPerSecond: 50, unpaced: true).Run(world, script);

        Assert.Equal(HostExit.Success, code);
        // Compared exactly, without a tolerance: the step must be the fixed 1/50 s and not a
        // measured time.
        Assert.All(deltas, d => Assert.Equal(1f / 50, d));
        // A wait of 1 s of the world's time is 50 steps of 1/50 s, whatever the wall clock did.
        Assert.InRange(deltas.Count, 50, 51);
    }

    [Fact]
    public void A_cancelled_headless_run_ends_before_its_next_frame()
    {
        using var cancellation = new CancellationTokenSource();
        // Cancels from within the first frame. That frame is finished, no second one starts, and
        // the run counts as a success.
        world.FindComponents<Recorder>().Single().Hooks["Update"] = _ => cancellation.Cancel();

        var code = new HeadlessHost(unpaced: true).Run(world, null, cancellation.Token);

        Assert.Equal(HostExit.Success, code);
        Assert.Equal(1, world.Clock.FrameCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_headless_run_steps_the_gui_only_for_a_script_that_can_press_it(bool scripted)
    {
        var frames = 0;
        world.FindComponents<Recorder>().Single().Hooks["LateUpdate"] = _ =>
        {
            if (++frames == 3)
                Application.Quit();
        };
        // The script is still waiting when the third frame quits, so both cases last three frames
        // and differ only in whether OnGui is called.
        using var script = scripted ? new ScriptRunner(world, ScriptParser.Parse("wait 10", Keys)) : null;

        var code = new HeadlessHost(unpaced: true).Run(world, script);

        Assert.Equal(HostExit.Success, code);
        Assert.Equal(scripted ? 3 : 0, journal.Count(j => j == "Panel.OnGui"));
        Assert.Equal(3, journal.Count(j => j == "Panel.Update"));
    }

    /// <summary>A host whose every part writes to the journal; it stops by itself after a number of frames.</summary>
    private sealed class JournalHost(List<string> journal) : WorldHost
    {
        private int frames;

        public int FramesBeforeStopping { get; init; } = int.MaxValue;

        public int Run(World world, ScriptRunner? script) => RunFrames(world, script);

        /// <summary>
        /// The count goes up in Draw, so the host can only stop after a whole frame, never in the
        /// middle of one.
        /// </summary>
        protected override bool KeepRunning => frames < FramesBeforeStopping;

        protected override void ReadInput(World world) => journal.Add("input");

        protected override float NextFrameSeconds()
        {
            journal.Add("clock");
            return Frame;
        }

        protected override void Draw(World world)
        {
            frames++;
            journal.Add("draw");
        }

        protected override int Stopped(World world)
        {
            journal.Add("stopped");
            return 42;
        }
    }
}
