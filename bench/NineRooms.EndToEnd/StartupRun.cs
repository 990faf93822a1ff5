namespace NineRooms.EndToEnd;

/// <summary>
/// Start-up to the first lobby frame: the game's script logs a line after its first frame and quits. Each run of
/// the game sits beside a run of its floor: a hello-world console program headless, a bare window drawing one
/// frame with a window. Medians of interleaved runs, as the machine is noisy.
/// </summary>
internal static class StartupRun
{
    public static void Run(int runs, string? published, Report report)
    {
        var script = Programs.Script("first", ["log \"FIRST FRAME\"", "quit"]);
        var headless = new Dictionary<string, List<double>> { ["floor"] = [], ["game"] = [], ["published"] = [] };
        var windowed = new Dictionary<string, List<double>> { ["floor"] = [], ["game"] = [], ["published"] = [] };
        var display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        for (var run = 0; run < runs + 1; run++)
        {
            // The first round only warms the disk cache.
            var keep = run > 0;
            Measure(headless, "floor", Programs.Floors, ["hello"], keep);
            Measure(headless, "game", Programs.Game, ["--headless", "--script", script, .. Programs.LoopbackOnly], keep);
            if (published is not null)
                Measure(headless, "published", published, ["--headless", "--script", script, .. Programs.LoopbackOnly], keep);
            if (!display)
                continue;
            Measure(windowed, "floor", Programs.Floors, ["window", "0"], keep);
            Measure(windowed, "game", Programs.Game, ["--script", script, .. Programs.LoopbackOnly], keep);
            if (published is not null)
                Measure(windowed, "published", published, ["--script", script, .. Programs.LoopbackOnly], keep);
        }

        report.Section($"Start-up to the first lobby frame, median of {runs} runs");
        Rows(report, "headless", "hello-world console program", headless);
        if (display)
            Rows(report, "window", "bare Raylib-cs window, one frame", windowed);
        else
            report.Note("(window runs skipped: no DISPLAY; run under xvfb-run)");
    }

    private static void Rows(Report report, string kind, string floorName, Dictionary<string, List<double>> samples)
    {
        var floor = Stats.Median(samples["floor"]);
        report.Row($"{floorName} (floor)", Stats.S(floor), "", "");
        report.Row($"game, {kind}, build output", Stats.S(Stats.Median(samples["game"])), Stats.S(floor), Stats.Ratio(Stats.Median(samples["game"]), floor));
        if (samples["published"].Count > 0)
            report.Row($"game, {kind}, published", Stats.S(Stats.Median(samples["published"])), Stats.S(floor), Stats.Ratio(Stats.Median(samples["published"]), floor));
    }

    private static void Measure(Dictionary<string, List<double>> samples, string key, string program, string[] arguments, bool keep)
    {
        using var process = ChildProcess.Start(program, arguments);
        var (at, _) = process.WaitFor("FIRST FRAME", 30);
        process.WaitForExit(10);
        if (keep)
            samples[key].Add(at - process.StartedAt);
    }
}
