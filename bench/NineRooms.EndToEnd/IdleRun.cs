using System.Globalization;

namespace NineRooms.EndToEnd;

/// <summary>
/// What a waiting process costs the machine: CPU (all its threads' run time from /proc, in nanoseconds) over a
/// window after warm-up (the runtime keeps recompiling rarely run code for a while: warm up long enough), and peak
/// resident memory (VmHWM). A headless host waiting for a joiner and a headless
/// lobby beside a 60 Hz sleep loop; with a display, a windowed single-player match beside a bare window.
/// </summary>
internal static class IdleRun
{
    public static void Run(double seconds, double warmUp, string? published, Report report)
    {
        var port = Programs.GamePort.ToString(CultureInfo.InvariantCulture);
        var floor = Measure(Programs.Floors, ["sleep", "3600"], seconds, warmUp);
        report.Section($"Waiting, {Stats.Number(seconds, "0")} s after {Stats.Number(warmUp, "0")} s of warm-up");
        report.Row("60 Hz sleep loop: CPU / peak memory (floor)", $"{Stats.Number(floor.Cpu, "0.00")} % / {Stats.Number(floor.PeakMiB, "0")} MiB", "", "");
        var games = new List<(string Name, string Program)> { ("build output", Programs.Game) };
        if (published is not null)
            games.Add(("published", published));
        foreach (var (name, game) in games)
        {
            var host = Measure(game, ["--headless", "--host", "--port", port, .. Programs.LoopbackOnly], seconds, warmUp);
            var lobby = Measure(game, ["--headless", .. Programs.LoopbackOnly], seconds, warmUp);
            report.Row($"headless host waiting for a joiner, CPU of a core, {name}", Stats.Number(host.Cpu, "0.00") + " %", Stats.Number(floor.Cpu, "0.00") + " %", Stats.Ratio(host.Cpu, floor.Cpu));
            report.Row($"headless host waiting, peak memory, {name}", Stats.Number(host.PeakMiB, "0") + " MiB", Stats.Number(floor.PeakMiB, "0") + " MiB", Stats.Ratio(host.PeakMiB, floor.PeakMiB));
            report.Row($"headless lobby, peak memory, {name}", Stats.Number(lobby.PeakMiB, "0") + " MiB", Stats.Number(floor.PeakMiB, "0") + " MiB", Stats.Ratio(lobby.PeakMiB, floor.PeakMiB));
        }

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            report.Note("(window runs skipped: no DISPLAY; run under xvfb-run)");
            return;
        }

        var window = Measure(Programs.Floors, ["window", "3600"], seconds, warmUp);
        report.Row("bare Raylib-cs window: peak memory (floor)", Stats.Number(window.PeakMiB, "0") + " MiB", "", "");
        foreach (var (name, game) in games)
        {
            var match = Measure(game, ["--single", .. Programs.LoopbackOnly], seconds, warmUp);
            report.Row($"windowed single-player match, peak memory, {name}", Stats.Number(match.PeakMiB, "0") + " MiB", Stats.Number(window.PeakMiB, "0") + " MiB", Stats.Ratio(match.PeakMiB, window.PeakMiB));
        }
    }

    private static (double Cpu, double PeakMiB) Measure(string program, string[] arguments, double seconds, double warmUp)
    {
        using var process = ChildProcess.Start(program, arguments);
        Thread.Sleep(TimeSpan.FromSeconds(warmUp));
        var (cpu0, wall0) = (ThreadNanoseconds(process.Id), Clock.Now);
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        var (cpu1, wall1) = (ThreadNanoseconds(process.Id), Clock.Now);
        var peak = PeakKiB(process.Id) / 1024.0;
        // Per thread: the runtime's compiling thread ends when idle and starts anew, so totals of two moments
        // would drop what it had run; a thread that ended meanwhile only loses its time inside the window.
        var used = cpu1.Sum(t => t.Value - cpu0.GetValueOrDefault(t.Key));
        return (100.0 * used / 1e9 / (wall1 - wall0), peak);
    }

    /// <summary>Run time of each thread of the process, from each task's schedstat (first field, ns).</summary>
    private static Dictionary<string, long> ThreadNanoseconds(int pid)
    {
        var threads = new Dictionary<string, long>();
        foreach (var task in Directory.GetDirectories($"/proc/{pid}/task"))
        {
            try
            {
                threads[Path.GetFileName(task)] = long.Parse(File.ReadAllText(Path.Combine(task, "schedstat")).Split(' ')[0], CultureInfo.InvariantCulture);
            }
            catch (IOException)
            {
                // A thread that ended meanwhile.
            }
        }

        return threads;
    }

    private static long PeakKiB(int pid)
    {
        var line = File.ReadLines($"/proc/{pid}/status").First(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
        return long.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
    }
}
