using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace NineRooms.LongRun;

/// <summary>
/// Many matches in a row between the same two headless processes on loopback: each match is hosted from the
/// lobby, found through the lobby's list (asked on 127.0.0.1 only) and played to a win; after match 5 and after
/// the last one the harness reads each process's resident memory, threads and open sockets from /proc.
/// Exit code 0 when every figure at the last match is within 10 % of match 5 (sockets and threads within one).
/// </summary>
internal static class Program
{
    private const int Baseline = 5;

    private static int Main(string[] args)
    {
        var matches = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 50;
        if (matches <= Baseline)
        {
            Console.Error.WriteLine($"Play more than {Baseline} matches.");
            return 2;
        }

        var port = args.Length > 1 ? args[1] : "7777";
        var program = Path.Combine(AppContext.BaseDirectory, "NineRooms.dll");
        var clock = Stopwatch.StartNew();
        using var host = Child.Start(program, HostScript(matches), "--headless", "--port", port, "--broadcast", "127.0.0.1");
        using var join = Child.Start(program, JoinScript(matches), "--headless", "--port", port, "--broadcast", "127.0.0.1");

        var figures = new Dictionary<(string, int), Figures>();
        foreach (var match in new[] { Baseline, matches })
        {
            foreach (var (name, child) in new[] { ("host", host), ("join", join) })
            {
                // The script logs the line, then waits in the lobby while the figures are read.
                if (!child.WaitForLine($"match {match} done", TimeSpan.FromSeconds(60 * matches)))
                {
                    Console.Error.WriteLine($"The {name} did not finish match {match}.\n--- host:\n{host.Tail()}\n--- join:\n{join.Tail()}");
                    return 1;
                }

                figures[(name, match)] = Figures.Of(child.Id);
            }

            Console.WriteLine($"match {match} done after {clock.Elapsed.TotalSeconds:0} s");
        }

        var ok = host.WaitForExit() == 0 & join.WaitForExit() == 0;
        Console.WriteLine($"{matches} matches in {clock.Elapsed.TotalSeconds:0} s");
        Console.WriteLine($"| process | figure | match {Baseline} | match {matches} | change |");
        Console.WriteLine("|---|---|---|---|---|");
        foreach (var name in new[] { "host", "join" })
        {
            var (first, last) = (figures[(name, Baseline)], figures[(name, matches)]);
            ok &= Row(name, "RSS (MiB)", first.RssKiB / 1024.0, last.RssKiB / 1024.0, 0);
            ok &= Row(name, "threads", first.Threads, last.Threads, 1);
            ok &= Row(name, "sockets", first.Sockets, last.Sockets, 1);
        }

        return ok ? 0 : 1;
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
                wait 2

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
                wait 2

                """);
        }

        return script.Append("wait 10\nquit\n").ToString();
    }
}
