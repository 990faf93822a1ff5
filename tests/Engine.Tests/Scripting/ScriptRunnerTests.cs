/*
 * Runs scripts against a live world and checks what they do through its log lines and the runner's
 * status. The constructor builds one scene with GUI buttons, a label, on-screen pads, hidden texts
 * and a coroutine that logs at set times; its hooks turn presses and clicks into log lines. Run
 * and Step drive a frame in the order the runner needs: BeforeFrame, the world's step, AfterFrame.
 * Scripts come either parsed whole through Runner or line by line through a ScriptStream, for
 * which LinesToCome plays an input that can fall silent. A frame lasts 0.25 s of world time, so
 * every timeout here is a count of frames.
 */
using System.Collections;
using System.Numerics;
using NineRooms.Engine.Controls;
using NineRooms.Engine.Gui;
using NineRooms.Engine.Logging;
using NineRooms.Engine.Objects;
using NineRooms.Engine.Rendering;
using NineRooms.Engine.Scripting;
using NineRooms.Engine.Timing;
using NineRooms.Engine.Tests.Fixtures;
using static NineRooms.Engine.Tests.Fixtures.TestWorld;

namespace NineRooms.Engine.Tests.Scripting;

public sealed class ScriptRunnerTests : WorldTests
{
    private readonly List<string> journal = [];
    /// <summary>
    /// Filled as the world logs, so a test reads it after running its frames.
    /// </summary>
    private readonly List<LogLine> lines;
    private readonly World world;

    public ScriptRunnerTests()
    {
        var panel = Recorded("Panel", journal, out var p);
        // Logs the frame number on the down edge, so a test can tell when a press arrived and
        // whether it came twice.
        p.Hooks["Update"] = self =>
        {
            if (Input.GetKeyDown("w"))
                Log.Info($"pressed w in frame {Time.FrameCount}");
            if (Input.GetVirtualButtonDown("fire"))
                Log.Info($"pressed fire in frame {Time.FrameCount}");
        };
        // Both buttons are drawn every frame; the texts here are what until, show, click and
        // locate find.
        p.Hooks["OnGui"] = self =>
        {
            var gui = self.World!.Gui;
            if (gui.Button(new Rect(100f, 100f, 200f, 50f), "Play"))
                Log.Info("clicked Play");
            if (gui.Button(new Rect(100f, 200f, 200f, 50f), "Room 7"))
                Log.Info("clicked Room 7");
            gui.Label(new Rect(400f, 100f, 200f, 50f), "Score 3");
        };
        p.Hooks["Start"] = self => self.StartCoroutine(EarlyAndLate());

        // Besides the visible objects, the scene hides text in each way a script must see through:
        // a pad at scale zero, a text flattened on one axis, an inactive object, and a text whose
        // parent is at scale zero.
        world = Boot(out lines, () =>
        [
            panel,
            Text("Banner", "Visible banner"),
            new GameObject("Pad").Also(o => o.AddComponent(new OnScreenButton { ButtonName = "mup", Label = "Move up (w)" })),
            new GameObject("Hidden pad").Also(o =>
            {
                o.Transform.LocalScale = Vector3.Zero;
                o.AddComponent(new OnScreenButton { ButtonName = "mdown", Label = "Move down (s)" });
            }),
            Text("Shrunk", "Shrunk text").Also(o => o.Transform.LocalScale = new Vector3(1f, 0f, 1f)),
            Text("Asleep", "Asleep text").Also(o => o.SetActive(false)),
            new GameObject("Folded").Also(o =>
            {
                // Only the parent is shrunk; the text inside keeps its own scale, so it counts as
                // hidden only if the parents are looked at too.
                o.Transform.LocalScale = Vector3.Zero;
                Text("Inside", "Folded text").Transform.SetParent(o.Transform);
            }),
        ]);
        journal.Clear();
    }

    /// <summary>
    /// The waits add up: "early" is logged about 0.5 s after Start and "late" about 2 s after.
    /// </summary>
    private static IEnumerator EarlyAndLate()
    {
        yield return new WaitForSeconds(0.5f);
        Log.Info("early");
        yield return new WaitForSeconds(1.5f);
        Log.Info("late");
    }

    private static GameObject Text(string name, string text) =>
        new GameObject(name).Also(o => o.AddComponent(new UiText { Text = text }));

    /// <summary>
    /// Parses the whole script before the first frame, with w as the one known key, so a malformed
    /// line throws here and not while running.
    /// </summary>
    private ScriptRunner Runner(string script) => new(world, ScriptParser.Parse(script, new HashSet<string>(["w"], StringComparer.Ordinal)));

    /// <summary>Steps the world as a host does until the script ends; returns the frames run.</summary>
    private int Run(ScriptRunner runner, int maxFrames = 200)
    {
        for (var frame = 1; frame <= maxFrames; frame++)
        {
            runner.BeforeFrame();
            world.Step(Frame);
            runner.AfterFrame();
            // Looked at after AfterFrame, so the count includes the frame in which the script
            // ended.
            if (runner.Status != ScriptStatus.Running)
                return frame;
        }

        // Also reached with the script still running, so the count alone does not prove an end;
        // callers check Status.
        return maxFrames;
    }

    [Theory]
    [InlineData("late", ScriptStatus.Quit)]
    [InlineData("early", ScriptStatus.Failed)] // written at 0.5 s, while the wait before still ran
    public void Until_matches_only_log_lines_written_after_the_previous_step(string text, ScriptStatus expected)
    {
        // The wait ends at 1 s. "late" comes at about 2 s, inside the 3 s of the until; "early"
        // was logged at 0.5 s and is not looked back for, so that until runs out.
        using var runner = Runner($"wait 1\nuntil \"{text}\" 3\nquit");

        Run(runner);

        Assert.Equal(expected, runner.Status);
    }

    [Theory]
    [InlineData("Visible banner", ScriptStatus.Quit)]
    [InlineData("Score 3", ScriptStatus.Quit)] // a GUI label
    [InlineData("Play", ScriptStatus.Quit)] // a GUI button's text
    [InlineData("Move up (w)", ScriptStatus.Quit)] // an on-screen button's label
    [InlineData("Move down (s)", ScriptStatus.Failed)]
    [InlineData("Shrunk text", ScriptStatus.Failed)]
    [InlineData("Asleep text", ScriptStatus.Failed)]
    [InlineData("Folded text", ScriptStatus.Failed)]
    public void Until_matches_what_is_drawn_and_not_hidden_texts(string text, ScriptStatus expected)
    {
        // One second is four frames, enough for a visible text to be drawn; a hidden one lets the
        // until time out and fail the script.
        using var runner = Runner($"until \"{text}\" 1\nquit");

        Run(runner);

        Assert.Equal(expected, runner.Status);
    }

    [Fact]
    public void Show_logs_one_screen_line_with_the_texts_drawn_and_not_the_hidden_ones()
    {
        using var runner = Runner("show\nquit");

        Run(runner);

        // Single does two jobs: it fails if show logged more than one such line, and it returns
        // the line to search.
        var screen = Assert.Single(lines, l => l.Text.StartsWith("screen: ", StringComparison.Ordinal)).Text;
        foreach (var shown in new[] { "Visible banner", "Play", "Room 7", "Score 3", "Move up (w)" })
            Assert.Contains(shown, screen, StringComparison.Ordinal);
        foreach (var hidden in new[] { "Move down (s)", "Shrunk text", "Asleep text", "Folded text" })
            Assert.DoesNotContain(hidden, screen, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("log \"one\"\nshow\n", ScriptStatus.Quit, null)]
    [InlineData("log \"one\"\nfly away\nlog \"never\"\n", ScriptStatus.Failed, "line 2: unknown command 'fly'")]
    public void Steps_from_an_input_run_as_they_come_and_its_end_quits_or_a_bad_line_fails(string input, ScriptStatus expected, string? reason)
    {
        using var stream = new ScriptStream(new StringReader(input), new HashSet<string>(["w"], StringComparer.Ordinal));
        using var runner = new ScriptRunner(world, stream);
        // The input is read on its own thread; these frames take no real time.
        Assert.True(SpinWait.SpinUntil(() => stream.Ended, TimeSpan.FromSeconds(10)));

        Run(runner);

        Assert.Equal(expected, runner.Status);
        Assert.Contains(lines, l => l.Text == "one");
        Assert.DoesNotContain(lines, l => l.Text == "never");
        if (reason is not null)
            Assert.Equal(reason, runner.FailureReason);
    }

    [Theory]
    [InlineData("until \"Late text\" 1", "script: until matched \"Late text\"")]
    [InlineData("click \"Play\"", "clicked Play")]
    public void A_step_that_comes_after_the_input_fell_silent_has_its_whole_time_from_when_it_comes(string step, string done)
    {
        // Disposal goes in reverse order, the input last; completing it lets a reader still
        // blocked in ReadLine return null and end.
        using var input = new LinesToCome();
        using var stream = new ScriptStream(input, new HashSet<string>(["w"], StringComparer.Ordinal));
        using var runner = new ScriptRunner(world, stream);
        input.Send("log \"first\"");
        // 40 frames of 0.25 s are 10 s, longer than the 1 s of the until and the 5 s of a click. A
        // step timed from the last activity would have run out on arrival.
        for (var i = 0; i < 40; i++)
            Step(runner);
        Assert.Contains(lines, l => l.Text == "first");

        // Ten seconds of frames with nothing to do; the step comes in the middle of a frame, and its text a frame later.
        runner.BeforeFrame();
        world.Step(Frame);
        // Sent between the world's step and AfterFrame, so the step arrives in a frame whose
        // updates are already over.
        input.Send(step);
        runner.AfterFrame();
        world.Spawn(Text("Late", "Late text"));
        // Three frames are 0.75 s, still inside the until's one second.
        for (var i = 0; i < 3; i++)
            Step(runner);

        // The input is still open and the script has no end to reach, so the test checks for the
        // absence of a failure instead of a Quit.
        Assert.Null(runner.FailureReason);
        Assert.Contains(lines, l => l.Text == done);
    }

    private void Step(ScriptRunner runner)
    {
        // The same order as in Run, without the look at Status, since a streamed script goes on
        // after its queued steps are done.
        runner.BeforeFrame();
        world.Step(Frame);
        runner.AfterFrame();
    }

    /// <summary>Standard input written line by line: <see cref="Send"/> returns once the reader has taken the line in.</summary>
    private sealed class LinesToCome : TextReader
    {
        private readonly System.Collections.Concurrent.BlockingCollection<string> lines = [];
        /// <summary>
        /// Counts the reader's calls after its first; each one confirms that the line before it was
        /// taken in.
        /// </summary>
        private readonly SemaphoreSlim asked = new(0);

        public void Send(string line)
        {
            lines.Add(line);
            // The reader asks for the next line only once it has queued this one.
            Assert.True(asked.Wait(TimeSpan.FromSeconds(10)), "the input was not read");
        }

        /// <summary>
        /// Set by the first ReadLine, which has no earlier line to confirm. Releasing there would
        /// let the first Send return before its line was read.
        /// </summary>
        private bool started;

        public override string? ReadLine()
        {
            if (started)
                asked.Release();
            started = true;
            // Blocks without limit while the input is silent. It returns false once adding is
            // completed and the queue is empty, and null is how a TextReader reports its end.
            return lines.TryTake(out var line, Timeout.Infinite) ? line : null;
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing)
                lines.CompleteAdding();

            base.Dispose(disposing);
        }
    }

    [Fact]
    public void Until_times_out_into_a_failure_naming_its_line()
    {
        using var runner = Runner("log \"start\"\n\nuntil \"never\" \"nor this\" 1\nquit");

        var frames = Run(runner);

        Assert.Equal(ScriptStatus.Failed, runner.Status);
        Assert.Equal(5, frames); // the until starts after the first frame and waits 1 s of 0.25 s frames
        Assert.StartsWith("line 3: ", runner.FailureReason, StringComparison.Ordinal);
        Assert.Contains(lines, l => l.Text.Contains("script: failed at line 3", StringComparison.Ordinal));
        // One more frame after the end: a failed script must stay failed and not go on to the quit
        // behind it.
        runner.BeforeFrame();
        world.Step(Frame);
        runner.AfterFrame();
        Assert.Equal(ScriptStatus.Failed, runner.Status);
    }

    [Theory]
    [InlineData("key w", "w")]
    [InlineData("button fire", "fire")]
    public void Key_and_button_go_down_in_the_next_frame_only(string step, string name)
    {
        // The wait takes frames 1 and 2, so the press lands in frame 3. The second wait runs four
        // more frames, in which a press that was held or repeated would log again and break the
        // Single below.
        using var runner = Runner($"wait 0.5\n{step}\nuntil \"pressed {name}\" 1\nwait 1\nquit");

        Run(runner);

        Assert.Equal(ScriptStatus.Quit, runner.Status);
        // The runner's own lines begin with "script: ", so those that quote the text are not
        // counted.
        var pressed = Assert.Single(lines, l => l.Text.StartsWith("pressed", StringComparison.Ordinal));
        Assert.Equal($"pressed {name} in frame 3", pressed.Text);
    }

    [Theory]
    [InlineData("click \"Play\"", "clicked Play")]
    [InlineData("click-prefix \"Room\"", "clicked Room 7")]
    public void Click_presses_the_gui_button_through_the_mouse(string step, string reaction)
    {
        // The wait after the reaction gives a second click time to show up; Single then proves
        // there was just one.
        using var runner = Runner($"{step}\nuntil \"{reaction}\" 1\nwait 1\nquit");

        Run(runner);

        Assert.Equal(ScriptStatus.Quit, runner.Status);
        Assert.Single(lines, l => l.Text.StartsWith("clicked", StringComparison.Ordinal));
        Assert.Contains(reaction, lines.Select(l => l.Text));
    }

    /// <summary>
    /// Play is drawn at (100, 100) with size 200 by 50, so its centre is 100 + 200 / 2 = 200 and
    /// 100 + 50 / 2 = 125. A pad is found by its label or by its button name, with the same result.
    /// </summary>
    [Theory]
    [InlineData("Play", "200 125")]
    [InlineData("Move up (w)", "0 0")]
    [InlineData("mup", "0 0")]
    public void Locate_logs_the_centre_of_a_button_or_pad(string text, string centre)
    {
        using var runner = Runner($"locate \"{text}\"\nquit");

        Run(runner);

        Assert.Equal(ScriptStatus.Quit, runner.Status);
        Assert.Contains($"script: located \"{text}\" at {centre}", lines.Select(l => l.Text));
    }

    [Theory]
    [InlineData("Missing")]
    [InlineData("mdown")] // a pad at scale 0 is not on screen
    public void Locate_fails_after_five_seconds_without_such_a_button(string text)
    {
        using var runner = Runner($"locate \"{text}\"\nquit");

        // The limit of 5 s is 20 frames; 25 leaves a few to spare without running the default 200.
        Run(runner, maxFrames: 25);

        Assert.Equal(ScriptStatus.Failed, runner.Status);
        Assert.StartsWith("line 1: no button", runner.FailureReason, StringComparison.Ordinal);
    }

    [Fact]
    public void Click_fails_after_five_seconds_without_such_a_button()
    {
        using var runner = Runner("click \"Missing\"\nquit");

        // 19 frames are 4.75 s, just short of the limit, so Run stops at its cap with the script
        // still running. The 20th frame reaches 5 s and fails it.
        Assert.Equal(19, Run(runner, maxFrames: 19));
        Assert.Equal(ScriptStatus.Running, runner.Status);
        Run(runner, maxFrames: 1);

        Assert.Equal(ScriptStatus.Failed, runner.Status);
        Assert.StartsWith("line 1: ", runner.FailureReason, StringComparison.Ordinal);
        Assert.Equal(5f, ScriptRunner.ClickTimeoutSeconds);
    }

    [Fact]
    public void Log_writes_its_text_and_quit_ends_the_script()
    {
        using var runner = Runner("log \"hello there\"\nquit\nlog \"never\"");

        var frames = Run(runner);

        Assert.Equal(1, frames);
        Assert.Equal(ScriptStatus.Quit, runner.Status);
        Assert.Null(runner.FailureReason);
        // Compares the whole log, so the step after quit must leave no trace. The coroutine's
        // "early" is not there either, as one frame is only 0.25 s.
        Assert.Equal(["hello there", "script: quit"], lines.Select(l => l.Text));
    }
}
