using System.Globalization;

namespace NineRooms.EndToEnd;

/// <summary>
/// The performance table: every figure for the published download beside floors compiled ahead of time, and for the
/// build output beside floors on the JIT, five runs each (medians with min and max), figures and floors measured side
/// by side in each run. Window rows need an X display (run under xvfb-run); every program runs in a network namespace
/// of its own.
/// </summary>
internal sealed class TableRun(Sandbox sandbox, Builds builds, int runs, double warmUp, double seconds, IReadOnlySet<string> parts, TextWriter output)
{
    /// <summary>The parts of a run, in order; <c>--parts</c> picks some.</summary>
    public static readonly string[] Parts = ["startup", "waiting", "windows", "whole", "bytes", "crowd"];

    private const string FirstFrame = "FIRST FRAME";
    private const int LaunchesPerRun = 10;

    // figure → build kind → samples; floors under their own figure names.
    private readonly Dictionary<string, Dictionary<string, Samples>> figures = [];
    private readonly bool display = !string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("DISPLAY"));

    public void Run()
    {
        var firstFrame = sandbox.Script("first-frame", [$"log \"{FirstFrame}\"", "quit"]);
        // A first round of start-ups fills the disk cache and the window library's cache, as on a player's second start.
        Startups(firstFrame, keep: false);
        for (var run = 1; run <= runs; run++)
        {
            Part(run, "startup", "start-ups", () => Startups(firstFrame, keep: true));
            Part(run, "waiting", "waiting CPU", WaitingCpu);
            if (display)
            {
                Part(run, "windows", "windows at 60 fps", WindowCpu);
                Part(run, "whole", "windows drawn whole", WholeFrameCpu);
            }
            Part(run, "bytes", "bytes per frame", () => Allocations(run));
            Part(run, "crowd", "200 lobbies", Crowd);
        }

        Write();
    }

    private void Part(int run, string part, string what, Action measure)
    {
        if (!parts.Contains(part))
            return;
        Progress($"run {run} of {runs}: {what}");
        measure();
    }

    /// <summary>
    /// Start-ups, each program launched <see cref="LaunchesPerRun"/> times in turn with its floor; a run's figure is the
    /// median of its launches (a start of a few milliseconds is at the mercy of one busy moment of the machine).
    /// </summary>
    private void Startups(string firstFrame, bool keep)
    {
        var launches = new Dictionary<string, Samples>();
        var kinds = builds.Kinds().ToList();
        // Each program in turn with its own floor, the headless pairs before the window pairs: a window's exit leaves
        // the kernel freeing its memory for a while, and a start of a few milliseconds right after pays for it.
        for (var i = 0; i < (keep ? LaunchesPerRun : 1); i++)
        {
            foreach (var kind in kinds)
            {
                Launch(launches, "hello", kind, kind.Floor, ["hello"]);
                Launch(launches, "headless start-up", kind, kind.Game, ["--headless", "--script", firstFrame, .. sandbox.Settings()]);
            }
        }

        for (var i = 0; display && i < (keep ? LaunchesPerRun : 1); i++)
        {
            foreach (var kind in kinds)
            {
                Launch(launches, "bare window start-up", kind, kind.Floor, ["window", "0"]);
                Launch(launches, "windowed start-up", kind, kind.Game, ["--script", firstFrame, .. sandbox.Settings()]);
            }
        }

        if (!keep)
            return;
        foreach (var kind in kinds)
        {
            foreach (var figure in new[] { "hello", "headless start-up", "bare window start-up", "windowed start-up" })
            {
                if (launches.TryGetValue(Key(figure, kind), out var samples))
                    Add(figure, kind, samples.Median);
            }
        }
    }

    private void Launch(Dictionary<string, Samples> launches, string figure, BuildKind kind, string program, string[] arguments)
    {
        var seconds = TimedRun.Seconds(program, arguments, sandbox.Environment(), Path.Combine(sandbox.Folder, "timed-run.txt"));
        if (!launches.TryGetValue(Key(figure, kind), out var samples))
            launches[Key(figure, kind)] = samples = new Samples();
        samples.Add(seconds);
    }

    private void WaitingCpu()
    {
        // One build's pair at a time: a waiting host's frame is mostly caches missed after sleeping, so the other
        // build's host and loop beside it cost it more than they cost the sleep loop, which reads next to nothing
        // (the native pair alone 1.14×, beside the JIT pair 1.32×: medians of five alternating runs).
        foreach (var kind in builds.Kinds())
        {
            using var group = new SideBySide(sandbox);
            group.Start("sleep", kind.Floor, ["sleep", "3600"]);
            group.Start("host", kind.Game, ["--headless", "--host", .. sandbox.Settings()]);
            var cpu = group.Cpu(warmUp, seconds);
            Add("sleep loop CPU", kind, cpu["sleep"]);
            Add("headless waiting CPU", kind, cpu["host"]);
        }
    }

    private void WindowCpu()
    {
        // One build's three windows at a time: the software renderer's threads of six windows would crowd each other.
        foreach (var kind in builds.Kinds())
        {
            using var group = new SideBySide(sandbox);
            group.Start("window", kind.Floor, ["window", "3600"]);
            group.Start("match", kind.Game, ["--single", .. sandbox.Settings()]);
            group.Start("lobby", kind.Game, [.. sandbox.Settings()]);
            var cpu = group.Cpu(warmUp, seconds);
            Add("bare window CPU", kind, cpu["window"]);
            Add("windowed match CPU", kind, cpu["match"]);
            Add("windowed lobby CPU", kind, cpu["lobby"]);
        }
    }

    /// <summary>
    /// The windows as a GPU driver draws them, every frame whole (NINEROOMS_REDRAW=full: from the window's kept picture),
    /// and every frame drawn again from nothing (NINEROOMS_REDRAW=everything), each beside the bare window: the whole
    /// process and its main thread apart, the renderer's worker threads (llvmpipe's, here) left out of the latter.
    /// One build's windows at a time, as for the windows' row.
    /// </summary>
    private void WholeFrameCpu()
    {
        foreach (var kind in builds.Kinds())
        {
            foreach (var mode in new[] { "full", "everything" })
            {
                using var group = new SideBySide(sandbox);
                var redraw = new Dictionary<string, string> { ["NINEROOMS_REDRAW"] = mode };
                group.Start("window", kind.Floor, ["window", "3600"]);
                group.Start("match", kind.Game, ["--single", .. sandbox.Settings()], redraw);
                group.Start("lobby", kind.Game, [.. sandbox.Settings()], redraw);
                var cpu = group.CpuWithMainThread(warmUp, seconds);
                Add($"bare window CPU ({mode})", kind, cpu["window"].Whole);
                Add($"bare window main thread ({mode})", kind, cpu["window"].Main);
                foreach (var what in new[] { "match", "lobby" })
                {
                    Add($"{what} {mode} CPU", kind, cpu[what].Whole);
                    Add($"{what} {mode} main thread", kind, cpu[what].Main);
                }
            }
        }
    }

    private void Allocations(int run)
    {
        foreach (var kind in builds.Kinds())
        {
            if (kind.Counted is { } counted)
                Allocations(run, kind, counted);
        }
    }

    /// <summary>
    /// Bytes a frame of the whole process, every program of one build side by side: on the JIT the game itself with the
    /// startup hook, compiled ahead of time the same code with the sampler linked in (and the native floor has it too).
    /// </summary>
    private void Allocations(int run, BuildKind kind, string game)
    {
        var subjects = new List<(string Figure, string Program, string[] Arguments, string Counter)>
        {
            ("bytes per frame, lobby", game, ["--headless", .. sandbox.Settings()], AllocationHookFile.GameFrames),
            ("bytes per frame, hosting", game, ["--headless", "--host", .. sandbox.Settings()], AllocationHookFile.GameFrames),
            ("bytes per frame, single player", game, ["--headless", "--single", .. sandbox.Settings()], AllocationHookFile.GameFrames),
            ("bytes per frame, sleep loop", kind.Floor, ["sleep", "3600"], AllocationHookFile.FloorFrames),
        };
        if (display)
        {
            subjects.Add(("bytes per frame, windowed lobby", game, [.. sandbox.Settings()], AllocationHookFile.GameFrames));
            subjects.Add(("bytes per frame, bare window", kind.Floor, ["window", "3600"], AllocationHookFile.FloorFrames));
        }

        using var group = new SideBySide(sandbox);
        var files = new Dictionary<string, string>();
        foreach (var (figure, program, arguments, counter) in subjects)
        {
            var file = Path.Combine(sandbox.Folder, $"hook-{run}-{kind.Jit}-{files.Count}.txt");
            files[figure] = file;
            group.Start(figure, program, arguments, kind.Jit ? AllocationHookFile.Environment(builds.Hook, file, counter) : AllocationHookFile.Environment(file));
        }

        // Longer than the other windows: the lobby's search every 3 s must come round several times.
        group.RunFor(warmUp + (2 * seconds));
        group.Dispose();
        foreach (var (figure, file) in files)
            Add(figure, kind, AllocationHookFile.BytesPerFrame(file, warmUp));
    }

    private void Crowd()
    {
        foreach (var kind in builds.Kinds())
        {
            var netns = sandbox.Namespace();
            try
            {
                using var host = sandbox.Start(netns, kind.Game, ["--headless", "--host", .. sandbox.Settings()]);
                host.WaitFor("Server listening", 20);
                // The responder opens its socket on the next frame and reads every 0.3 s.
                Thread.Sleep(1000);
                using var client = sandbox.Start(netns, System.Environment.ProcessPath!, ["crowd-client", Signature(kind.Game), "200", "18418"]);
                var (_, index) = client.WaitFor("crowd answered=", 30);
                var line = client.Line(index);
                var values = line.Split(' ').Skip(1).Select(p => p.Split('=')).ToDictionary(p => p[0], p => double.Parse(p[1], CultureInfo.InvariantCulture));
                Add("200 lobbies, last answer", kind, values["last"]);
                Add("200 lobbies, answered", kind, values["answered"]);
                Add("one source's 500 requests, answers in 3 s", kind, values["flood-answers"]);
                Add("500 junk datagrams, answers", kind, values["junk-answers"]);
            }
            finally
            {
                sandbox.Remove(netns);
            }
        }
    }

    private string Signature(string game)
    {
        using var process = sandbox.Start(null, game, ["--version"]);
        if (!process.WaitForExit(30))
            throw new InvalidOperationException($"{game} --version did not end");
        // "LAN signature: …", the last line of --version.
        const string label = "LAN signature:";
        var line = process.Tail(1).Trim();
        return line.StartsWith(label, StringComparison.Ordinal) ? line[label.Length..].Trim() : line;
    }

    private void Write()
    {
        var kinds = builds.Kinds().ToList();
        output.WriteLine();
        output.WriteLine($"{runs} runs; medians (min–max); each ratio is the median of the runs' own ratios to the floor beside them.");
        output.WriteLine();
        var header = "| figure | goal |" + string.Concat(kinds.Select(k => $" {k.Name} | floor ({(k.Jit ? "JIT" : "native")}) | ratio |"));
        output.WriteLine(header);
        output.WriteLine("|---|---|" + string.Concat(kinds.Select(_ => "---|---|---|")));
        Ratio("CPU of a windowed match at 60 fps, % of a core", "windowed match CPU", "bare window CPU", "0.0", " %", "≤ 1.5×");
        Ratio("CPU of the windowed lobby at 60 fps, % of a core", "windowed lobby CPU", "bare window CPU", "0.0", " %", "≤ 1.5×");
        foreach (var (mode, how, main, whole) in new[] { ("full", "drawn whole (NINEROOMS_REDRAW=full)", "≤ 1.5×", "≤ 2×"), ("everything", "everything drawn every frame (NINEROOMS_REDRAW=everything)", "–", "–") })
        {
            foreach (var what in new[] { "match", "lobby" })
            {
                var title = what == "match" ? "a windowed match" : "the windowed lobby";
                Ratio($"main thread of {title}, {how}, % of a core", $"{what} {mode} main thread", $"bare window main thread ({mode})", "0.0", " %", main);
                Ratio($"CPU of {title}, {how}, whole process, % of a core", $"{what} {mode} CPU", $"bare window CPU ({mode})", "0.0", " %", whole);
            }
        }

        foreach (var (what, figure) in new[] { ("lobby", "bytes per frame, lobby"), ("hosting", "bytes per frame, hosting"), ("single player", "bytes per frame, single player") })
            Ratio($"bytes allocated per frame, whole process, headless {what}", figure, "bytes per frame, sleep loop", "0.0", " B", "≤ 8 B", ratio: false);
        Ratio("bytes allocated per frame, whole process, windowed lobby", "bytes per frame, windowed lobby", "bytes per frame, bare window", "0.0", " B", "≤ 8 B", ratio: false);
        Ratio("windowed start-up (first frame, then exit), s", "windowed start-up", "bare window start-up", "0.000", " s", "≤ 1.15×");
        Ratio("headless start-up (first frame, then exit), s", "headless start-up", "hello", "0.0000", " s", "≤ 1.5×");
        Ratio("headless waiting CPU (host waiting for a joiner), % of a core", "headless waiting CPU", "sleep loop CPU", "0.00", " %", "≤ 1.3×");
        Ratio("200 lobbies asking one host at once: the last answer, s", "200 lobbies, last answer", null, "0.000", " s", "≤ 0.5 s");
        Ratio("  lobbies answered (of 200)", "200 lobbies, answered", null, "0", "", "200");
        Ratio("  junk bound: one source asking 500 times at once, answers in 3 s", "one source's 500 requests, answers in 3 s", null, "0", "", "one a pass");
        Ratio("  junk bound: 500 junk datagrams, answers", "500 junk datagrams, answers", null, "0", "", "0");
        output.WriteLine();
        output.WriteLine("Bytes per frame: the build output's are counted by a startup hook; a native program loads none, so the published figures are those of the same code compiled the same way with the sampler linked in (bench/CountedGame), beside the native floor with it linked in too.");
    }

    private void Ratio(string title, string figure, string? floor, string format, string unit, string goal, bool ratio = true)
    {
        var cells = new List<string>();
        foreach (var kind in builds.Kinds())
        {
            var subject = Get(figure, kind);
            var under = floor is null ? null : Get(floor, kind);
            cells.Add(subject.Text(format, unit));
            cells.Add(under?.Text(format, unit) ?? "–");
            cells.Add(ratio && under is not null ? Samples.Ratios(subject, under).Text("0.00", "×") : "–");
        }

        output.WriteLine($"| {title} | {goal} | {string.Join(" | ", cells)} |");
    }

    private Samples Get(string figure, BuildKind kind) =>
        figures.TryGetValue(figure, out var byKind) && byKind.TryGetValue(kind.Name, out var samples) ? samples : new Samples();

    private void Add(string figure, BuildKind kind, double value)
    {
        if (!figures.TryGetValue(figure, out var byKind))
            figures[figure] = byKind = [];
        if (!byKind.TryGetValue(kind.Name, out var samples))
            byKind[kind.Name] = samples = new Samples();
        samples.Add(value);
    }

    private static string Key(string what, BuildKind kind) => $"{what} ({kind.Name})";

    private static void Progress(string text) => Console.Error.WriteLine($"[{DateTime.Now:HH:mm:ss}] {text}");
}
