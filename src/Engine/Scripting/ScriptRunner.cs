using System.Globalization;
using System.Numerics;
using NineRooms.Engine.Controls;
using NineRooms.Engine.Gui;
using NineRooms.Engine.Logging;

namespace NineRooms.Engine.Scripting;

/// <summary>
/// Drives a world with a run script. The host calls <see cref="BeforeFrame"/> and
/// <see cref="AfterFrame"/> around every step of the world; waits count real time.
/// </summary>
public sealed class ScriptRunner : IDisposable
{
    public const float ClickTimeoutSeconds = 5f;

    private readonly World world;
    private readonly List<ScriptStep> steps;
    private readonly ScriptStream? stream;
    private readonly Action<string>? takeScreenshot;
    private readonly List<string> linesSinceStepStart = [];
    private int index;
    private double stepStartedAt = double.NaN;
    private bool actionQueued;
    private bool writingOwnLine;
    private int shows;

    /// <param name="takeScreenshot">Saves the window as PNG to a path; null where there is no window.</param>
    public ScriptRunner(World world, IReadOnlyList<ScriptStep> steps, Action<string>? takeScreenshot = null)
    {
        this.world = world;
        this.steps = [.. steps];
        this.takeScreenshot = takeScreenshot;
        world.Log.LineWritten += OnLine;
    }

    /// <summary>A runner of steps that arrive as the run goes (<c>--script -</c>): each runs when it comes, and the end of the input quits.</summary>
    public ScriptRunner(World world, ScriptStream stream, Action<string>? takeScreenshot = null)
        : this(world, [], takeScreenshot)
    {
        this.stream = stream;
    }

    /// <summary>
    /// Stays Running when the steps run out without a quit, so the host has to look at Finished as
    /// well.
    /// </summary>
    public ScriptStatus Status { get; private set; } = ScriptStatus.Running;

    public string? FailureReason { get; private set; }

    /// <summary>Every step has run (and, for steps that arrive, none will come).</summary>
    public bool Finished => index >= steps.Count && (stream is null || stream.Ended);

    /// <summary>
    /// Real time, so waits and timeouts go on while the game's time scale is 0.
    /// </summary>
    private double Now => world.Clock.PreciseRealtime;

    /// <summary>Queues the inputs of the current step for the frame about to run.</summary>
    public void BeforeFrame()
    {
        TakeArrived();
        if (Status != ScriptStatus.Running || index >= steps.Count)
            return;
        if (double.IsNaN(stepStartedAt))
            stepStartedAt = Now;
        var wasQueued = actionQueued;
        switch (steps[index])
        {
            case KeyStep key when !actionQueued:
                world.Input.QueueKeyDown(key.Key);
                actionQueued = true;
                break;
            case ButtonStep button when !actionQueued:
                world.Input.QueueVirtualButtonDown(button.ButtonName);
                actionQueued = true;
                break;
            case ClickStep click when !actionQueued:
                var target = click.ByPrefix ? world.Gui.LastFrame.FindButtonStartingWith(click.Text) : world.Gui.LastFrame.FindButton(click.Text);
                if (target is not null)
                {
                    world.Input.QueueMouse(target.VisibleRect.Center, wentDown: true, wentUp: true, held: false);
                    actionQueued = true;
                }

                break;
        }

        // From here on, lines answer the action, so the step after it must see them.
        if (actionQueued && !wasQueued)
            linesSinceStepStart.Clear();
    }

    /// <summary>Checks the current step after a frame and moves on through every step that is complete.</summary>
    public void AfterFrame()
    {
        TakeArrived();
        while (Status == ScriptStatus.Running && index < steps.Count)
        {
            if (double.IsNaN(stepStartedAt))
                stepStartedAt = Now;
            var elapsed = Now - stepStartedAt;
            var step = steps[index];
            switch (step)
            {
                case WaitStep wait:
                    if (elapsed < wait.Seconds)
                        return;
                    break;
                case UntilStep until:
                    var matched = until.Texts.FirstOrDefault(Holds);
                    if (matched is null)
                    {
                        if (elapsed >= until.TimeoutSeconds)
                            Fail(step, $"none of {string.Join(", ", until.Texts.Select(t => $"\"{t}\""))} appeared within {until.TimeoutSeconds} s");
                        return;
                    }

                    Say($"script: until matched \"{matched}\"");
                    break;
                case KeyStep or ButtonStep:
                    if (!actionQueued)
                        return;
                    break;
                case ClickStep click:
                    if (!actionQueued)
                    {
                        if (elapsed >= ClickTimeoutSeconds)
                            Fail(step, $"no button {(click.ByPrefix ? "starting with" : "labelled")} \"{click.Text}\" within {ClickTimeoutSeconds} s");
                        return;
                    }

                    break;
                case LocateStep locate:
                    if (Locate(locate.Text) is not { } centre)
                    {
                        if (elapsed >= ClickTimeoutSeconds)
                            Fail(step, $"no button labelled \"{locate.Text}\" within {ClickTimeoutSeconds} s");
                        return;
                    }

                    Say(string.Create(CultureInfo.InvariantCulture, $"script: located \"{locate.Text}\" at {centre.X:0} {centre.Y:0}"));
                    break;
                case ScreenshotStep shot:
                    if (takeScreenshot is null)
                    {
                        Say($"script: screenshot {shot.Path} ignored, there is no window");
                    }
                    else
                    {
                        takeScreenshot(shot.Path);
                        Say($"script: screenshot saved to {shot.Path}");
                    }

                    break;
                case LogStep log:
                    Say(log.Text);
                    break;
                case QuitStep:
                    Say("script: quit");
                    Status = ScriptStatus.Quit;
                    return;
                case ShowStep:
                    Say(ScreenLine());
                    break;
            }

            NextStep();
            TakeArrived();
        }

        EndOfInput();
    }

    private void TakeArrived()
    {
        // A step that comes to a runner with nothing left to do starts when it comes: the time spent waiting for it
        // is not its own, or an until or a click that comes late would fail at once.
        var idle = index >= steps.Count;
        while (stream is not null && stream.TryTake(out var step))
            steps.Add(step);
        if (idle && index < steps.Count)
            stepStartedAt = double.NaN;
    }

    // Steps that arrive end with their input: a malformed line fails the run, a plain end quits it.
    private void EndOfInput()
    {
        if (stream is null || Status != ScriptStatus.Running || index < steps.Count || !stream.Ended)
            return;
        TakeArrived();
        if (index < steps.Count)
            return;
        if (stream.Error is { } error)
        {
            FailureReason = error;
            Say($"script: failed at {error}", LogLevel.Warning);
            Status = ScriptStatus.Failed;
            return;
        }

        Say("script: end of input, quit");
        Status = ScriptStatus.Quit;
    }

    /// <summary>
    /// "screen: ", the number of this show step ("#1" first), then every text now on screen in drawing order, each on
    /// one line and between " | ". The number keeps two screens alike from being logged as one repeated line.
    /// </summary>
    private string ScreenLine()
    {
        shows++;
        var line = new System.Text.StringBuilder("screen: #").Append(shows.ToString(CultureInfo.InvariantCulture)).Append(' ');
        var first = true;
        foreach (var text in world.DrawnTexts())
        {
            if (text.Length == 0)
                continue;
            if (!first)
                line.Append(" | ");
            line.Append(text.ReplaceLineEndings(" "));
            first = false;
        }

        return line.ToString();
    }

    public void Dispose() => world.Log.LineWritten -= OnLine;

    /// <summary>The centre, in GUI units, of the GUI button with the text, else of the on-screen button with that label or name.</summary>
    private Vector2? Locate(string text)
    {
        // A GUI button wins over an on-screen button with the same text.
        if (world.Gui.LastFrame.FindButton(text) is { } button)
            return button.VisibleRect.Center;
        foreach (var pad in world.Visible<OnScreenButton>())
        {
            if (pad.Label != text && pad.ButtonName != text)
                continue;
            var (x, y, w, h) = pad.PixelRect(world.Screen.Width, world.Screen.Height);
            return new Vector2(x + (w / 2f), y + (h / 2f));
        }

        return null;
    }

    /// <summary>
    /// Case-sensitive search for the text anywhere in a collected line or a text drawn now.
    /// </summary>
    private bool Holds(string text) =>
        linesSinceStepStart.Exists(l => l.Contains(text, StringComparison.Ordinal))
        || world.DrawnTexts().Any(t => t.Contains(text, StringComparison.Ordinal));

    private void NextStep()
    {
        index++;
        stepStartedAt = Now;
        // After an input step the lines are kept, since they answer that input: if a key makes the
        // game log "Door open" in its frame, a following until "Door open" matches at once. This
        // test must come before actionQueued is reset.
        if (!actionQueued)
            linesSinceStepStart.Clear();
        actionQueued = false;
    }

    private void Fail(ScriptStep step, string reason)
    {
        FailureReason = $"line {step.Line}: {reason}";
        // A warning, so a window that shows only warnings and errors on its terminal still says why the run failed.
        Say($"script: failed at {FailureReason}", LogLevel.Warning);
        Status = ScriptStatus.Failed;
    }

    private void Say(string text, LogLevel level = LogLevel.Info)
    {
        writingOwnLine = true;
        try
        {
            world.Log.Write(new LogLine(level, text));
        }
        finally
        {
            writingOwnLine = false;
        }
    }

    private void OnLine(LogLine line)
    {
        if (!writingOwnLine)
            linesSinceStepStart.Add(line.Text);
    }
}
