using System.Diagnostics;
using System.Globalization;
using System.Text;
using NineRooms.Networking.Tests.Relay;

namespace NineRooms.Tests.Fixtures;

/// <summary>
/// A small internet made of network namespaces: an "internet" with a TURN relay (coturn) at a documentation
/// address, and two homes, each a router that masquerades its home's traffic (and lets nothing in that the
/// home did not start) with one player's machine behind it. The homes cannot reach each other; the fixture
/// checks that, and that both reach the relay. Needs root, iproute2, iptables and coturn.
/// </summary>
/// <remarks>
/// Every namespace's name carries this test run's process id; leftovers of a run that is gone (its process
/// ended, or the id now belongs to a process started after the namespace) are removed, and nothing else is.
/// </remarks>
public sealed class NamespaceInternet : IDisposable
{
    public const string RelayAddress = "203.0.113.1";

    private const string Prefix = "nrrnet";
    private static int made;

    private readonly string id;
    private readonly List<string> namespaces = [];
    private int? relayLifetime;

    private NamespaceInternet(string id) => this.id = id;

    /// <summary>The home of the first player (the host in most tests) and of the second.</summary>
    public Home HomeA { get; private set; } = null!;

    public Home HomeB { get; private set; } = null!;

    /// <summary>A third home (a stranger's), when the internet was made with one.</summary>
    public Home? HomeC { get; private set; }

    public string InternetNamespace => $"{Prefix}{id}i";

    /// <summary>The relay, running in the internet namespace.</summary>
    public CoturnServer Relay { get; private set; } = null!;

    /// <summary>What is missing on this machine for the internet to be built, or null.</summary>
    public static string? WhyUnavailable()
    {
        if (!OperatingSystem.IsLinux())
            return "network namespaces exist only on Linux";
        if (Environment.UserName != "root")
            return $"creating network namespaces needs root (running as {Environment.UserName})";
        foreach (var tool in new[] { "ip", "iptables", "bash" })
        {
            if (!NineRooms.Testing.Tools.OnPath(tool))
                return $"the tool '{tool}' is not installed";
        }

        return CoturnServer.WhyUnavailable();
    }

    /// <summary>
    /// Builds the internet and starts the relay; <paramref name="relayLifetime"/> (seconds) bounds its allocations,
    /// permissions and nonces; <paramref name="thirdHome"/> adds <see cref="HomeC"/>.
    /// </summary>
    public static NamespaceInternet Create(int? relayLifetime = null, bool thirdHome = false)
    {
        RemoveLeftovers();
        var internet = new NamespaceInternet(string.Create(CultureInfo.InvariantCulture, $"{Environment.ProcessId}-{Interlocked.Increment(ref made)}-"));
        try
        {
            internet.Build();
            if (thirdHome)
                internet.HomeC = internet.BuildHome("c", 3);
            internet.relayLifetime = relayLifetime;
            internet.Relay = internet.StartRelay(null);
            internet.CheckTheHomesAreApart(CoturnServer.DefaultPort);
        }
        catch
        {
            internet.Dispose();
            throw;
        }

        return internet;
    }

    /// <summary>
    /// Throws unless each home reaches the relay and neither reaches the other at <paramref name="port"/>, by its
    /// machine's address or its router's (call it again while a game listens there to make the point).
    /// </summary>
    public void CheckTheHomesAreApart(int port)
    {
        foreach (var (from, to) in new[] { (HomeA, HomeB), (HomeB, HomeA) })
        {
            if (!from.CanConnect(RelayAddress, CoturnServer.DefaultPort))
                throw new InvalidOperationException($"{from.Player} cannot reach the relay at {RelayAddress}:{CoturnServer.DefaultPort}.");
            foreach (var address in new[] { to.PlayerAddress, to.RouterAddress })
            {
                if (from.CanConnect(address, port))
                    throw new InvalidOperationException($"{from.Player} reaches {address}:{port} in the other home directly: the homes are not apart.");
            }
        }
    }

    /// <summary>Starts the relay again, as after a crash or a restart: the same address, user and credential, no allocation of before.</summary>
    public void RestartRelay()
    {
        var credential = Relay.Credential;
        Relay.Dispose();
        Relay = StartRelay(credential);
    }

    private CoturnServer StartRelay(string? credential) =>
        CoturnServer.Start(RelayAddress, CoturnServer.DefaultPort, relayLifetime, ["ip", "netns", "exec", InternetNamespace], (address, port) => HomeA.CanConnect(address, port), credential);

    public void Dispose()
    {
        Relay?.Dispose();
        foreach (var name in Enumerable.Reverse(namespaces))
            Ip("netns", "del", name);
    }

    private void Build()
    {
        var inet = Add(InternetNamespace);
        Run("ip", "-n", inet, "link", "set", "lo", "up");
        Run("ip", "-n", inet, "link", "add", "br0", "type", "bridge");
        Run("ip", "-n", inet, "addr", "add", RelayAddress + "/24", "dev", "br0");
        Run("ip", "-n", inet, "link", "set", "br0", "up");
        HomeA = BuildHome("a", 1);
        HomeB = BuildHome("b", 2);
    }

    private Home BuildHome(string name, int number)
    {
        var router = Add($"{Prefix}{id}r{name}");
        var player = Add($"{Prefix}{id}p{name}");
        var wan = string.Create(CultureInfo.InvariantCulture, $"203.0.113.{10 + number}");
        var lan = string.Create(CultureInfo.InvariantCulture, $"10.20{number}.1");
        var port = "r" + name;
        // Made inside their namespaces, so no name is ever taken in the machine's own.
        Run("ip", "link", "add", "wan", "netns", router, "type", "veth", "peer", "name", port, "netns", InternetNamespace);
        Run("ip", "-n", InternetNamespace, "link", "set", port, "master", "br0");
        Run("ip", "-n", InternetNamespace, "link", "set", port, "up");
        Run("ip", "link", "add", "lan", "netns", router, "type", "veth", "peer", "name", "eth0", "netns", player);
        Run("ip", "-n", router, "addr", "add", wan + "/24", "dev", "wan");
        Run("ip", "-n", router, "addr", "add", lan + ".1/24", "dev", "lan");
        Run("ip", "-n", player, "addr", "add", lan + ".2/24", "dev", "eth0");
        foreach (var (ns, device) in new[] { (router, "lo"), (router, "wan"), (router, "lan"), (player, "lo"), (player, "eth0") })
            Run("ip", "-n", ns, "link", "set", device, "up");
        Run("ip", "-n", player, "route", "add", "default", "via", lan + ".1");
        Run("ip", "netns", "exec", router, "sysctl", "-qw", "net.ipv4.ip_forward=1");
        // A home router: the home's connections go out under the router's address, and only their answers come in.
        Run("ip", "netns", "exec", router, "iptables", "-t", "nat", "-A", "POSTROUTING", "-o", "wan", "-j", "MASQUERADE");
        Run("ip", "netns", "exec", router, "iptables", "-A", "FORWARD", "-i", "wan", "-o", "lan", "-m", "conntrack", "--ctstate", "ESTABLISHED,RELATED", "-j", "ACCEPT");
        Run("ip", "netns", "exec", router, "iptables", "-A", "FORWARD", "-i", "wan", "-o", "lan", "-j", "DROP");
        return new Home(player, lan + ".2", wan, router);
    }

    private string Add(string name)
    {
        Run("ip", "netns", "add", name);
        namespaces.Add(name);
        return name;
    }

    /// <summary>Deletes namespaces of runs that are gone: the process of the id in the name ended, or is a newer one with the same id.</summary>
    private static void RemoveLeftovers()
    {
        var (_, list) = Ip("netns", "list");
        foreach (var name in list.Split('\n').Select(l => l.Split(' ')[0].Trim()))
        {
            if (!name.StartsWith(Prefix, StringComparison.Ordinal))
                continue;
            var digits = name[Prefix.Length..].Split('-')[0];
            if (!int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var pid))
                continue;
            if (!IsGone(pid, File.GetLastWriteTimeUtc(Path.Combine("/run/netns", name))))
                continue;
            Ip("netns", "del", name);
        }
    }

    private static bool IsGone(int pid, DateTime namespaceMade)
    {
        try
        {
            using var process = Process.GetProcessById(pid);
            // A process started after the namespace was made only reuses the id; the run that made it is gone.
            return process.HasExited || process.StartTime.ToUniversalTime() > namespaceMade.AddSeconds(1);
        }
        catch (ArgumentException)
        {
            return true;
        }
        catch (InvalidOperationException)
        {
            return true;
        }
    }

    private static void Run(params string[] command)
    {
        var (code, output) = Execute(command);
        if (code != 0)
            throw new InvalidOperationException($"{string.Join(' ', command)} failed ({code}): {output}");
    }

    private static (int Code, string Output) Ip(params string[] arguments) => Execute(["ip", .. arguments]);

    internal static (int Code, string Output) Execute(params string[] command)
    {
        var info = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in command.Skip(1))
            info.ArgumentList.Add(a);
        using var process = new Process { StartInfo = info };
        var output = new StringBuilder();
        process.OutputDataReceived += (_, e) => Append(output, e.Data);
        process.ErrorDataReceived += (_, e) => Append(output, e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(TimeSpan.FromSeconds(20)))
        {
            process.Kill(entireProcessTree: true);
            return (-1, "timed out");
        }

        process.WaitForExit();
        lock (output)
            return (process.ExitCode, output.ToString());
    }

    private static void Append(StringBuilder output, string? line)
    {
        if (line is null)
            return;
        lock (output)
            output.AppendLine(line);
    }

    /// <summary>One home: the player's machine behind its router.</summary>
    /// <param name="Player">The player's namespace.</param>
    /// <param name="PlayerAddress">The machine's address in its home network.</param>
    /// <param name="RouterAddress">The router's address on the internet, which the home's connections come from.</param>
    /// <param name="Router">The router's namespace (its side towards the internet is the device "wan").</param>
    public sealed record Home(string Player, string PlayerAddress, string RouterAddress, string Router)
    {
        /// <summary>The command prefix that runs a program on this home's machine.</summary>
        public string[] Inside => ["ip", "netns", "exec", Player];

        /// <summary>Whether a TCP connection from this home's machine to the address opens (within 2 s).</summary>
        public bool CanConnect(string address, int port) =>
            Execute([.. Inside, "timeout", "2", "bash", "-c", string.Create(CultureInfo.InvariantCulture, $"exec 3<>/dev/tcp/{address}/{port}")]).Code == 0;
    }
}
