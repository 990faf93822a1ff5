using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;

namespace NineRooms.EndToEnd;

/// <summary>
/// Hand-over through a TURN relay beside a direct link, on the same small internet of network namespaces: two homes,
/// each a router that masquerades its player's machine, and the relay (coturn) at 203.0.113.1. The direct link is a
/// port forwarded on the host's router (joined by its address); the relay link joins by code. Both hand the turn back
/// and forth the same way, and the bytes on each home's line to the internet are counted (IP headers included).
/// Needs root, iproute2, iptables and coturn; everything stays inside namespaces this run makes and removes.
/// </summary>
internal static class RelayRun
{
    private const string Relay = "203.0.113.1";

    /// <summary>The host's router on the internet, where the direct link's port is forwarded.</summary>
    private const string RouterA = "203.0.113.11";

    public static void Run(int handOvers, Report report)
    {
        using var internet = new Internet();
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

    private static Result Play(Internet internet, int handOvers, bool relayed)
    {
        var port = Programs.GamePort.ToString(CultureInfo.InvariantCulture);
        var environment = new Dictionary<string, string>
        {
            ["NINEROOMS_RELAY"] = relayed ? Relay : "",
            ["NINEROOMS_RELAY_USER"] = "player",
            ["NINEROOMS_RELAY_CREDENTIAL"] = internet.Credential,
            ["XDG_CONFIG_HOME"] = Path.Combine(Path.GetTempPath(), $"ninerooms-e2e-relay-{Environment.ProcessId}"),
        };
        var host = Programs.Script("relay-host", HostScript(handOvers));
        var join = Programs.Script("relay-join", JoinScript(handOvers));
        using var hostProcess = ChildProcess.Start("ip", ["netns", "exec", internet.HomeA, Programs.Game, "--headless", "--host", "--port", port, "--script", host, .. Programs.LoopbackOnly], environment);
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
            target = ["--join", $"{RouterA}:{port}"];
        }

        var before = (Internet.WanBytes(internet.RouterOfA), Internet.WanBytes(internet.RouterOfB));
        using var joinProcess = ChildProcess.Start("ip", ["netns", "exec", internet.HomeB, Programs.Game, "--headless", .. target, "--script", join, .. Programs.LoopbackOnly], environment);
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

        var after = (Internet.WanBytes(internet.RouterOfA), Internet.WanBytes(internet.RouterOfB));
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

    /// <summary>The namespaces, the routers' NAT and the relay; removed, relay killed by its id, when disposed.</summary>
    private sealed class Internet : IDisposable
    {
        private readonly string prefix = $"nrrbench{Environment.ProcessId}";
        private readonly List<string> made = [];
        private readonly string folder = Directory.CreateTempSubdirectory("ninerooms-e2e-coturn-").FullName;
        private readonly Process relay;

        public Internet()
        {
            Credential = Convert.ToHexString(RandomNumberGenerator.GetBytes(12));
            var inet = Add("i");
            Run("ip", "-n", inet, "link", "set", "lo", "up");
            Run("ip", "-n", inet, "link", "add", "br0", "type", "bridge");
            Run("ip", "-n", inet, "addr", "add", Relay + "/24", "dev", "br0");
            Run("ip", "-n", inet, "link", "set", "br0", "up");
            (RouterOfA, HomeA) = Home("a", 1);
            (RouterOfB, HomeB) = Home("b", 2);
            // The direct link: the host's router forwards the game port to the host's machine.
            Run("ip", "netns", "exec", RouterOfA, "iptables", "-t", "nat", "-A", "PREROUTING", "-i", "wan", "-p", "tcp", "--dport", Programs.GamePort.ToString(CultureInfo.InvariantCulture), "-j", "DNAT", "--to-destination", "10.201.1.2");
            Run("ip", "netns", "exec", RouterOfA, "iptables", "-I", "FORWARD", "-i", "wan", "-o", "lan", "-p", "tcp", "-d", "10.201.1.2", "--dport", Programs.GamePort.ToString(CultureInfo.InvariantCulture), "-j", "ACCEPT");

            var config = Path.Combine(folder, "turnserver.conf");
            File.WriteAllLines(config, [
                $"listening-ip={Relay}", $"relay-ip={Relay}", "listening-port=3478", "lt-cred-mech", $"user=player:{Credential}", "realm=ninerooms.test",
                "fingerprint", "no-udp", "no-tls", "no-dtls", "no-udp-relay", "no-cli", "relay-threads=2", $"userdb={Path.Combine(folder, "turndb")}",
                $"pidfile={Path.Combine(folder, "turnserver.pid")}", "log-file=stdout", "simple-log"]);
            relay = Process.Start(new ProcessStartInfo("ip", ["netns", "exec", inet, "turnserver", "-c", config]) { RedirectStandardOutput = true, RedirectStandardError = true })!;
            relay.OutputDataReceived += (_, _) => { };
            relay.ErrorDataReceived += (_, _) => { };
            relay.BeginOutputReadLine();
            relay.BeginErrorReadLine();
            for (var tries = 0; Execute("ip", "netns", "exec", HomeB, "timeout", "1", "bash", "-c", $"exec 3<>/dev/tcp/{Relay}/3478") != 0; tries++)
            {
                if (tries > 100 || relay.HasExited)
                    throw new InvalidOperationException("the relay did not start");
                Thread.Sleep(50);
            }
        }

        public string Credential { get; }

        public string HomeA { get; }

        public string HomeB { get; }

        public string RouterOfA { get; }

        public string RouterOfB { get; }

        /// <summary>Bytes the router's internet side sent and received so far.</summary>
        public static long WanBytes(string router)
        {
            var output = Capture("ip", "netns", "exec", router, "cat", "/sys/class/net/wan/statistics/rx_bytes", "/sys/class/net/wan/statistics/tx_bytes");
            return output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Sum(l => long.Parse(l.Trim(), CultureInfo.InvariantCulture));
        }

        public void Dispose()
        {
            if (!relay.HasExited)
                relay.Kill(entireProcessTree: true);
            relay.WaitForExit();
            relay.Dispose();
            foreach (var name in Enumerable.Reverse(made))
                Execute("ip", "netns", "del", name);
            Directory.Delete(folder, recursive: true);
        }

        private (string Router, string Player) Home(string name, int number)
        {
            var router = Add("r" + name);
            var player = Add("p" + name);
            var lan = $"10.20{number}.1";
            Run("ip", "link", "add", "wan", "netns", router, "type", "veth", "peer", "name", "r" + name, "netns", made[0]);
            Run("ip", "-n", made[0], "link", "set", "r" + name, "master", "br0");
            Run("ip", "-n", made[0], "link", "set", "r" + name, "up");
            Run("ip", "link", "add", "lan", "netns", router, "type", "veth", "peer", "name", "eth0", "netns", player);
            Run("ip", "-n", router, "addr", "add", $"203.0.113.{10 + number}/24", "dev", "wan");
            Run("ip", "-n", router, "addr", "add", lan + ".1/24", "dev", "lan");
            Run("ip", "-n", player, "addr", "add", lan + ".2/24", "dev", "eth0");
            foreach (var (ns, device) in new[] { (router, "lo"), (router, "wan"), (router, "lan"), (player, "lo"), (player, "eth0") })
                Run("ip", "-n", ns, "link", "set", device, "up");
            Run("ip", "-n", player, "route", "add", "default", "via", lan + ".1");
            Run("ip", "netns", "exec", router, "sysctl", "-qw", "net.ipv4.ip_forward=1");
            Run("ip", "netns", "exec", router, "iptables", "-t", "nat", "-A", "POSTROUTING", "-o", "wan", "-j", "MASQUERADE");
            Run("ip", "netns", "exec", router, "iptables", "-A", "FORWARD", "-i", "wan", "-o", "lan", "-m", "conntrack", "--ctstate", "ESTABLISHED,RELATED", "-j", "ACCEPT");
            Run("ip", "netns", "exec", router, "iptables", "-A", "FORWARD", "-i", "wan", "-o", "lan", "-j", "DROP");
            return (router, player);
        }

        private string Add(string role)
        {
            var name = prefix + role;
            Execute("ip", "netns", "del", name);
            Run("ip", "netns", "add", name);
            made.Add(name);
            return name;
        }

        private static void Run(params string[] command)
        {
            if (Execute(command) != 0)
                throw new InvalidOperationException($"{string.Join(' ', command)} failed");
        }

        private static int Execute(params string[] command)
        {
            using var process = Process.Start(new ProcessStartInfo(command[0], command[1..]) { RedirectStandardOutput = true, RedirectStandardError = true })!;
            process.StandardOutput.ReadToEnd();
            process.StandardError.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode;
        }

        private static string Capture(params string[] command)
        {
            using var process = Process.Start(new ProcessStartInfo(command[0], command[1..]) { RedirectStandardOutput = true, RedirectStandardError = true })!;
            var output = process.StandardOutput.ReadToEnd();
            process.StandardError.ReadToEnd();
            process.WaitForExit();
            return output;
        }
    }
}
