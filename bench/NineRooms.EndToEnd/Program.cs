namespace NineRooms.EndToEnd;

/// <summary>
/// Figures of the built game measured from outside, each beside a floor built the same way. Commands:
/// <list type="bullet">
/// <item><c>table</c> (default): the performance table of docs/performance.md; run it through bench/perf-table.sh,
/// which builds everything and gives it a network namespace and an X display. Options: <c>--runs N</c> (5),
/// <c>--warmup SECONDS</c> (10), <c>--seconds SECONDS</c> (20), <c>--parts startup,waiting,windows,whole,bytes,crowd</c>
/// (all), the programs (<c>--game-output</c>,
/// <c>--game-published</c>, <c>--floor-jit</c>, <c>--floor-native</c>, <c>--hook</c>, <c>--counted-native</c>).</item>
/// <item><c>handover [--handovers N]</c>: a move's way from one machine's key to the other's screen.</item>
/// <item><c>relay [--handovers N]</c>: hand-over through a TURN relay beside a forwarded port (needs root, iptables, coturn).</item>
/// <item><c>discovery [--runs N] [--crowd N] [--published PATH]</c>: how soon a lobby lists a new host.</item>
/// <item><c>crowd-client SIGNATURE LOBBIES PORT</c>: the lobbies' side of the table's crowd row (run by the table).</item>
/// </list>
/// Prints Markdown tables.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var what = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : "table";
        if (what == "crowd-client")
            return CrowdClient.Run(args[1], int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture), int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture));

        Console.WriteLine($"machine: {Environment.ProcessorCount} cores, {Environment.OSVersion}, .NET {Environment.Version}; load average {LoadAverage()}");
        var report = new Report(Console.Out);
        switch (what)
        {
            case "table":
                var builds = Builds.FromArguments(args);
                builds.Check();
                var parts = (Options.Text(args, "--parts") ?? string.Join(',', TableRun.Parts)).Split(',').ToHashSet();
                using (var sandbox = Sandbox.Open())
                    new TableRun(sandbox, builds, Options.Number(args, "--runs", 5), Options.Seconds(args, "--warmup", 10), Options.Seconds(args, "--seconds", 20), parts, Console.Out).Run();
                break;
            case "handover":
                HandOverRun.Run(Options.Number(args, "--handovers", 200), report);
                break;
            case "discovery":
                var published = Options.Text(args, "--published");
                DiscoveryRun.Run(Options.Number(args, "--runs", 50), Options.Number(args, "--crowd", 5), published ?? Programs.Game, published is null ? "build output" : "published", report);
                break;
            case "relay":
                RelayRun.Run(Options.Number(args, "--handovers", 200), report);
                break;
            default:
                Console.Error.WriteLine($"unknown command '{what}': table, handover, relay, discovery");
                return 2;
        }

        Console.WriteLine($"load average at the end {LoadAverage()}");
        return 0;
    }

    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";
}
