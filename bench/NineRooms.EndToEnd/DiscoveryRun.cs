using System.Globalization;

namespace NineRooms.EndToEnd;

/// <summary>
/// LAN discovery between headless processes, with every search sent to loopback only: how long after a host starts
/// a lobby lists it, and how long ten lobbies asking one host at once take until the last of them lists it.
/// "Listed" is the lobby's own screen: its match list shows the host's "join Game" button.
/// </summary>
internal static class DiscoveryRun
{
    private const double Refresh = 3.0;

    /// <param name="game">The build that hosts and lists: the published one when given, as players run it.</param>
    public static void Run(int runs, int crowdRounds, string game, string gameName, Report report)
    {
        var lobbyScript = Programs.Script("lobby", ["log \"LOBBY UP\"", "until \"join Game\" 12", "log \"LISTED\"", "quit"]);
        var port = Programs.GamePort.ToString(CultureInfo.InvariantCulture);
        var random = new Random(14);

        var single = new List<double>();
        for (var run = 0; run < runs; run++)
        {
            using var lobby = ChildProcess.Start(game, ["--headless", "--script", lobbyScript, .. Programs.LoopbackOnly]);
            lobby.WaitFor("LOBBY UP", 20);
            // The host starts at any moment of the lobby's refresh cycle.
            Thread.Sleep(TimeSpan.FromSeconds(random.NextDouble() * Refresh));
            using var host = ChildProcess.Start(game, ["--headless", "--host", "--port", port, .. Programs.LoopbackOnly]);
            var (listed, _) = lobby.WaitFor("LISTED", 15);
            single.Add(listed - host.StartedAt);
            lobby.WaitForExit(5);
        }

        var last = new List<double>();
        var lastSinceUp = new List<double>();
        for (var round = 0; round < crowdRounds; round++)
        {
            using var host = ChildProcess.Start(game, ["--headless", "--host", "--port", port, .. Programs.LoopbackOnly]);
            host.WaitFor("Server listening", 20);
            Thread.Sleep(500);
            var lobbies = Enumerable.Range(0, 10)
                .Select(_ => ChildProcess.Start(game, ["--headless", "--script", lobbyScript, .. Programs.LoopbackOnly]))
                .ToList();
            try
            {
                var start = lobbies[0].StartedAt;
                var listedAt = lobbies.Select(l => l.WaitFor("LISTED", 15).At).ToList();
                var upAt = lobbies.Select(l => l.WaitFor("LOBBY UP", 1).At).ToList();
                last.Add(listedAt.Max() - start);
                lastSinceUp.Add(listedAt.Zip(upAt, (l, u) => l - u).Max());
            }
            finally
            {
                foreach (var lobby in lobbies)
                    lobby.Dispose();
            }
        }

        var withinGoal = single.Count(s => s <= Refresh + 0.3) / (double)single.Count;
        report.Section($"Discovery on loopback ({runs} single runs, {crowdRounds} rounds of ten lobbies), {gameName}");
        report.Row("host start → listed in a lobby, median", Stats.S(Stats.Median(single)), "", "");
        report.Row("  99th percentile / worst", $"{Stats.S(Stats.Quantile(single, 0.99))} / {Stats.S(single.Max())}", Stats.S(Refresh + 0.3), "");
        report.Row("  runs listed within 3.3 s", Stats.Number(100 * withinGoal, "0") + " %", "99 %", "");
        report.Row("ten lobbies at once → the last lists the host (from their start), median", Stats.S(Stats.Median(last)), Stats.S(Refresh), "");
        report.Row("  worst round", Stats.S(last.Max()), "", "");
        report.Row("  same, from each lobby's first frame, worst", Stats.S(lastSinceUp.Max()), "", "");
    }
}
