using System.Globalization;
using NineRooms.Networking.Tests.Relay;
using NineRooms.Tests.Fixtures;

namespace NineRooms.EndToEnd;

/// <summary>
/// Hand-over through a TURN relay beside a direct link, on the same small internet of network namespaces: two homes,
/// each a router that masquerades its player's machine, and the relay (coturn) at 203.0.113.1. The direct link is a
/// port forwarded on the host's router (joined by its address); the relay link joins by code. Both hand the turn back
/// and forth the same way, and the bytes on each home's line to the internet are counted (IP headers included).
/// The internet is the relay tests' own (<see cref="NamespaceInternet"/>, with its coturn fixture); this run adds the
/// forwarded port. Needs root, iproute2, iptables and coturn; everything stays inside namespaces this run makes and removes.
/// </summary>
internal static class RelayRun
{
    public static void Run(int handOvers, Report report)
    {
        if (NamespaceInternet.WhyUnavailable() is { } why)
            throw new InvalidOperationException($"the relay run cannot build its internet here: {why}");
        using var internet = NamespaceInternet.Create();
        ForwardGamePort(internet.HomeA);
        var direct = Play(internet, handOvers, relayed: false);
        var relayed = Play(internet, handOvers, relayed: true);

        report.Section($"Hand-over through the relay beside the direct link, {handOvers} hand-overs, two homes behind NAT (namespaces), headless at 60 frames/s");
        Row(report, "joiner's key → host applies the move (host's \"Your turn\")", direct.Applied, relayed.Applied);
        Row(report, "host's key → joining machine's new turn flag (\"Your turn\")", direct.Back, relayed.Back);
        report.Row("bytes on the host's home line per turn, both ways (direct)", Stats.Number(direct.HostBytesPerTurn, "0"), "", "");
        report.Row("bytes on the host's home line per turn, both ways (relay)", Stats.Number(relayed.HostBytesPerTurn, "0"), Stats.Number(direct.HostBytesPerTurn, "0"), Stats.Ratio(relayed.HostBytesPerTurn, direct.HostBytesPerTurn));
        report.Row("bytes on the joiner's home line per turn, both ways (relay)", Stats.Number(relayed.JoinBytesPerTurn, "0"), Stats.Number(direct.JoinBytesPerTurn, "0"), Stats.Ratio(relayed.JoinBytesPerTurn, direct.JoinBytesPerTurn));
        report.Note("The floor column of the time rows is the direct link through a forwarded port on the same namespaces; a turn is one hand-over.");
    }

    private static void Row(Report report, string what, List<double> direct, List<double> relayed)
    {
        report.Row(what + ", relay (median)", Stats.Ms(Stats.Median(relayed), "0.00"), Stats.Ms(Stats.Median(direct), "0.00"), Stats.Ratio(Stats.Median(relayed), Stats.Median(direct)));
        report.Row("  same, 99th percentile", Stats.Ms(Stats.Quantile(relayed, 0.99), "0.00"), Stats.Ms(Stats.Quantile(direct, 0.99), "0.00"), Stats.Ratio(Stats.Quantile(relayed, 0.99), Stats.Quantile(direct, 0.99)));
    }

    private sealed record Result(List<double> Applied, List<double> Back, double HostBytesPerTurn, double JoinBytesPerTurn);

    private static Result Play(NamespaceInternet internet, int handOvers, bool relayed)
    {
        var port = Programs.GamePort.ToString(CultureInfo.InvariantCulture);
        var environment = new Dictionary<string, string>
        {
            ["NINEROOMS_RELAY"] = relayed ? NamespaceInternet.RelayAddress : "",
            ["NINEROOMS_RELAY_USER"] = CoturnServer.User,
            ["NINEROOMS_RELAY_CREDENTIAL"] = internet.Relay.Credential,
            ["XDG_CONFIG_HOME"] = Path.Combine(Path.GetTempPath(), $"ninerooms-e2e-relay-{Environment.ProcessId}"),
        };
        var host = Programs.Script("relay-host", HostScript(handOvers));
        var join = Programs.Script("relay-join", JoinScript(handOvers));
        using var hostProcess = ChildProcess.Start("ip", ["netns", "exec", internet.HomeA.Player, Programs.Game, "--headless", "--host", "--port", port, "--script", host, .. Programs.LoopbackOnly], environment);
        string[] target;
        if (relayed)
        {
            hostProcess.WaitFor("Join code: ", 30);
            var code = hostProcess.Tail(200).Split('\n').First(l => l.StartsWith("Join code: ", StringComparison.Ordinal))["Join code: ".Length..];
            target = ["--join-code", code];
        }
        else
        {
            hostProcess.WaitFor("Server listening", 30);
            target = ["--join", $"{internet.HomeA.RouterAddress}:{port}"];
        }

        var before = (WanBytes(internet.HomeA), WanBytes(internet.HomeB));
        using var joinProcess = ChildProcess.Start("ip", ["netns", "exec", internet.HomeB.Player, Programs.Game, "--headless", .. target, "--script", join, .. Programs.LoopbackOnly], environment);
        var applied = new List<double>();
        var back = new List<double>();
        int hostIndex = 0, joinIndex = 0;
        for (var i = 0; i < handOvers; i++)
        {
            var (joinKey, j1) = joinProcess.WaitFor($"J KEY {i};", 30, joinIndex);
            var (hostSaw, h1) = hostProcess.WaitFor($"H SAW {i};", 30, hostIndex);
            var (hostKey, h2) = hostProcess.WaitFor($"H KEY {i};", 30, h1);
            applied.Add(hostSaw - joinKey);
            var j2 = j1;
            if (i + 1 < handOvers)
            {
                (var joinSaw, j2) = joinProcess.WaitFor($"J SAW {i + 1};", 30, j1);
                back.Add(joinSaw - hostKey);
            }

            (hostIndex, joinIndex) = (h2, j2);
        }

        var after = (WanBytes(internet.HomeA), WanBytes(internet.HomeB));
        joinProcess.WaitForExit(15);
        hostProcess.WaitForExit(15);
        return new Result(applied, back, (after.Item1 - before.Item1) / (double)handOvers, (after.Item2 - before.Item2) / (double)handOvers);
    }

    private static IEnumerable<string> HostScript(int handOvers)
    {
        yield return "until \"Opponent Turn\" 60";
        for (var i = 0; i < handOvers; i++)
        {
            yield return "until \"Your turn\" 10";
            yield return $"log \"H SAW {i};\"";
            // A moment before answering, so the joining machine draws its "Opponent Turn" in between; the figures run from key to key.
            yield return "wait 0.1";
            yield return i % 2 == 0 ? "key w" : "key s";
            yield return $"log \"H KEY {i};\"";
            yield return "until \"Opponent Turn\" 10";
        }

        yield return "wait 1";
        yield return "quit";
    }

    private static IEnumerable<string> JoinScript(int handOvers)
    {
        for (var i = 0; i < handOvers; i++)
        {
            yield return "until \"Your turn\" 30";
            yield return $"log \"J SAW {i};\"";
            yield return i % 2 == 0 ? "key s" : "key w";
            yield return $"log \"J KEY {i};\"";
            yield return "until \"Opponent Turn\" 10";
        }

        yield return "wait 1";
        yield return "quit";
    }

    /// <summary>The direct link: the host's router forwards the game port to the host's machine.</summary>
    private static void ForwardGamePort(NamespaceInternet.Home home)
    {
        var port = Programs.GamePort.ToString(CultureInfo.InvariantCulture);
        Run("ip", "netns", "exec", home.Router, "iptables", "-t", "nat", "-A", "PREROUTING", "-i", "wan", "-p", "tcp", "--dport", port, "-j", "DNAT", "--to-destination", home.PlayerAddress);
        Run("ip", "netns", "exec", home.Router, "iptables", "-I", "FORWARD", "-i", "wan", "-o", "lan", "-p", "tcp", "-d", home.PlayerAddress, "--dport", port, "-j", "ACCEPT");
    }

    /// <summary>Bytes the router's internet side sent and received so far.</summary>
    private static long WanBytes(NamespaceInternet.Home home)
    {
        var (code, output) = NamespaceInternet.Execute("ip", "netns", "exec", home.Router, "cat", "/sys/class/net/wan/statistics/rx_bytes", "/sys/class/net/wan/statistics/tx_bytes");
        if (code != 0)
            throw new InvalidOperationException($"cannot read the line counters of {home.Router}: {output}");
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Sum(l => long.Parse(l.Trim(), CultureInfo.InvariantCulture));
    }

    private static void Run(params string[] command)
    {
        var (code, output) = NamespaceInternet.Execute(command);
        if (code != 0)
            throw new InvalidOperationException($"{string.Join(' ', command)} failed ({code}): {output}");
    }
}
