using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace NineRooms.LongRun;

/// <summary>
/// Many matches in a row between the same two headless processes on loopback: each match is hosted from the
/// lobby, found through the lobby's list (asked on 127.0.0.1 only) and played to a win; after each match the harness
/// reads each process's resident memory, threads and open sockets from /proc while it waits in the lobby. Both play
/// in a loopback-only network namespace the run makes and removes, the hostile-network tests' own
/// (<see cref="NineRooms.Tests.Fixtures.LoopbackOnlyNamespace"/>), so a lobby's search can reach nothing else; needs root.
/// Exit code 0 when every figure at the last match is within 10 % of match 5 (sockets and threads within one); each
/// is the median of three matches in a row (4 to 6, and the last three).
/// </summary>
internal static class Program
{
    private const int Baseline = 5;

    private static int Main(string[] args)
    {
        // The runtime's tiered JIT compiles a method again once it has run 30 times: code that runs once a match
        // grows the process by a few MiB near match 30 and is then done. Off, the figures show only what the game
        // keeps; --tiered runs with the runtime's defaults.
        var tiered = args.Contains("--tiered");
        args = [.. args.Where(a => a != "--tiered")];
        // --published PATH plays with that build (the native Linux build has no JIT to tier).
        var publishedAt = Array.IndexOf(args, "--published");
        var published = publishedAt >= 0 && publishedAt + 1 < args.Length ? args[publishedAt + 1] : null;
        if (publishedAt >= 0)
            args = [.. args.Take(publishedAt), .. args.Skip(publishedAt + 2)];
        var matches = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 50;
        if (matches <= Baseline)
        {
            Console.Error.WriteLine($"Play more than {Baseline} matches.");
            return 2;
        }

        if (NineRooms.Tests.Fixtures.OwnedNamespace.WhyUnavailable() is { } why)
        {
            Console.Error.WriteLine($"The long run plays in a network namespace of its own: {why}.");
            return 2;
        }

        var port = args.Length > 1 ? args[1] : "7777";
        var program = published ?? Path.Combine(AppContext.BaseDirectory, "NineRooms.dll");
        using var space = NineRooms.Tests.Fixtures.LoopbackOnlyNamespace.Create();
        var clock = Stopwatch.StartNew();
        using var host = Child.Start(space.Prefix, program, tiered, HostScript(matches), "--headless", "--port", port, "--broadcast", "127.0.0.1");
        using var join = Child.Start(space.Prefix, program, tiered, JoinScript(matches), "--headless", "--port", port, "--broadcast", "127.0.0.1");

        var figures = new Dictionary<(string, int), Figures>();
        for (var match = 1; match <= matches; match++)
        {
            foreach (var (name, child) in new[] { ("host", host), ("join", join) })
            {
                // The script logs the line, then waits in the lobby while the figures are read.
                if (!child.WaitForLine($"match {match} done", TimeSpan.FromSeconds(90)))
                {
                    Console.Error.WriteLine($"The {name} did not finish match {match}.\n--- host:\n{host.Tail()}\n--- join:\n{join.Tail()}");
                    return 1;
                }

                figures[(name, match)] = Figures.Settled(child.Id);
            }

            var (h, j) = (figures[("host", match)], figures[("join", match)]);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"match {match} done after {clock.Elapsed.TotalSeconds:0} s: host {h.RssKiB / 1024.0:0.0} MiB {h.Threads} threads {h.Sockets} sockets, join {j.RssKiB / 1024.0:0.0} MiB {j.Threads} threads {j.Sockets} sockets"));
        }

        var ok = host.WaitForExit() == 0 & join.WaitForExit() == 0;
        Console.WriteLine(published is null
            ? $"{matches} matches in {clock.Elapsed.TotalSeconds:0} s, tiered compilation {(tiered ? "on" : "off")}"
            : $"{matches} matches in {clock.Elapsed.TotalSeconds:0} s, {published}");
        Console.WriteLine($"| process | figure | match {Baseline} | match {matches} | change |");
        Console.WriteLine("|---|---|---|---|---|");
        foreach (var name in new[] { "host", "join" })
        {
            var (first, last) = (Around(figures, name, Baseline), Around(figures, name, matches - 1));
            ok &= Row(name, "RSS (MiB)", first.RssKiB / 1024.0, last.RssKiB / 1024.0, 0);
            ok &= Row(name, "threads", first.Threads, last.Threads, 1);
            ok &= Row(name, "sockets", first.Sockets, last.Sockets, 1);
        }

        return ok ? 0 : 1;
    }

    // The thread pool starts and retires threads as it likes: a figure is the median of three matches in a row.
    private static Figures Around(Dictionary<(string, int), Figures> figures, string name, int match)
    {
        var three = new[] { match - 1, match, match + 1 }.Select(m => figures[(name, m)]).ToList();
        static long Middle(IEnumerable<long> values) => values.Order().ElementAt(1);
        return new Figures(Middle(three.Select(f => f.RssKiB)), (int)Middle(three.Select(f => (long)f.Threads)), (int)Middle(three.Select(f => (long)f.Sockets)));
    }

    private static bool Row(string name, string figure, double first, double last, double slack)
    {
        var change = first == 0 ? 0 : (last - first) / first;
        var within = Math.Abs(last - first) <= slack || Math.Abs(change) <= 0.10;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {name} | {figure} | {first:0.#} | {last:0.#} | {change:+0.0%;-0.0%;0.0%}{(within ? "" : " (over 10 %)")} |"));
        return within;
    }

    private static string HostScript(int matches)
    {
        var script = new StringBuilder();
        for (var match = 1; match <= matches; match++)
        {
            script.Append(CultureInfo.InvariantCulture, $"""
                until "Create Match" 30
                click "Create Match"
                until "joined" 60
                wait 1
                until "Your turn" 30
                key w
                until "Opponent Turn" 10
                until "Your turn" 30
                key k
                until "YOU LOSE" 40
                until "NineRooms" 15
                log "match {match} done"
                wait 3

                """);
        }

        return script.Append("wait 10\nquit\n").ToString();
    }

    // The joining player (room 8) moves left and down to room 4 while the host moves up to room 3 and bombs room 0;
    // then it bombs left, room 3.
    private static string JoinScript(int matches)
    {
        var script = new StringBuilder();
        for (var match = 1; match <= matches; match++)
        {
            script.Append(CultureInfo.InvariantCulture, $"""
                wait 2
                until "join Game" 30
                click-prefix "join Game"
                until "Your turn" 30
                key a
                until "Opponent Turn" 10
                until "Your turn" 30
                key s
                until "Opponent Turn" 10
                until "Your turn" 30
                key j
                until "YOU WIN" 20
                until "NineRooms" 15
                log "match {match} done"
                wait 3

                """);
        }

        return script.Append("wait 10\nquit\n").ToString();
    }
}
