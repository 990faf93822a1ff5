using System.Globalization;

namespace NineRooms.EndToEnd;

/// <summary>
/// End-to-end figures of the built game: separate processes, real sockets on loopback, searches sent to loopback
/// only. Usage: <c>NineRooms.EndToEnd [all|handover|discovery|startup|idle|relay] [--handovers N] [--runs N]
/// [--crowd N] [--startups N] [--idle SECONDS] [--warmup SECONDS] [--published PATH]</c>. Prints Markdown tables.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var what = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : "all";
        var handOvers = Option(args, "--handovers", 200);
        var runs = Option(args, "--runs", 50);
        var crowd = Option(args, "--crowd", 5);
        var startups = Option(args, "--startups", 10);
        var idle = Option(args, "--idle", 20);
        var warmUp = Option(args, "--warmup", 10);
        var published = Text(args, "--published");
        var report = new Report(Console.Out);
        Console.WriteLine($"machine: {Environment.ProcessorCount} cores, {Environment.OSVersion}, .NET {Environment.Version}");
        if (what is "all" or "startup")
            StartupRun.Run(startups, published, report);
        if (what is "all" or "idle")
            IdleRun.Run(idle, warmUp, published, report);
        if (what is "all" or "handover")
            HandOverRun.Run(handOvers, report);
        // Not in "all": it needs root, iptables and coturn for its namespaces and relay.
        if (what is "relay")
            RelayRun.Run(handOvers, report);
        if (what is "all" or "discovery")
            DiscoveryRun.Run(runs, crowd, published ?? Programs.Game, published is null ? "build output" : "published", report);
        return 0;
    }

    private static int Option(string[] args, string name, int fallback) =>
        Text(args, name) is { } value ? int.Parse(value, CultureInfo.InvariantCulture) : fallback;

    private static string? Text(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
