using NineRooms.Tests.Fixtures;

namespace NineRooms.Tests.Discovery;

/// <summary>
/// Two network namespaces joined by a veth pair on 10.77.0.0/24, so two copies of the program can talk
/// as two machines on one LAN without a datagram reaching any real network. Needs root and iproute2.
/// </summary>
internal sealed class TwoHostNetwork : IDisposable
{
    public const string HostAddress = "10.77.0.1";
    public const string FinderAddress = "10.77.0.2";
    public const string BroadcastAddress = "10.77.0.255";

    // The link's two ends are made inside the namespaces, so they never appear among this machine's own interfaces.
    private const string Device = "veth0";
    private const string NamePrefix = "nrd";

    private readonly OwnedNamespace host;
    private readonly OwnedNamespace finder;

    private TwoHostNetwork(OwnedNamespace host, OwnedNamespace finder)
    {
        this.host = host;
        this.finder = finder;
    }

    public string HostNamespace => host.Name;

    public string FinderNamespace => finder.Name;

    /// <summary>Why this machine cannot build the network, or null when it can.</summary>
    public static string? WhyUnavailable() => OwnedNamespace.WhyUnavailable();

    public static TwoHostNetwork Create()
    {
        var host = OwnedNamespace.Create(NamePrefix);
        OwnedNamespace? finder = null;
        try
        {
            finder = OwnedNamespace.Create(NamePrefix);
            var (a, b) = (host.Name, finder.Name);
            OwnedNamespace.Run("-n", a, "link", "add", Device, "type", "veth", "peer", "name", Device, "netns", b);
            OwnedNamespace.Run("-n", a, "addr", "add", HostAddress + "/24", "broadcast", BroadcastAddress, "dev", Device);
            OwnedNamespace.Run("-n", b, "addr", "add", FinderAddress + "/24", "broadcast", BroadcastAddress, "dev", Device);
            OwnedNamespace.Run("-n", a, "link", "set", Device, "up");
            OwnedNamespace.Run("-n", b, "link", "set", Device, "up");
            WaitUntilUp(a);
            WaitUntilUp(b);
            return new TwoHostNetwork(host, finder);
        }
        catch
        {
            finder?.Dispose();
            host.Dispose();
            throw;
        }
    }

    // The kernel reports a link up a moment after it is set up (up to a second): a program started sooner sees it down.
    private static void WaitUntilUp(string ns)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!OwnedNamespace.Ip("-n", ns, "link", "show", Device).Output.Contains("state UP", StringComparison.Ordinal))
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10))
                throw new InvalidOperationException($"The link in {ns} did not come up.");
            Thread.Sleep(20);
        }
    }

    /// <summary>The command prefix that runs a program inside a namespace.</summary>
    public static string[] Inside(string ns) => ["ip", "netns", "exec", ns];

    // Deleting a namespace also deletes the veth end inside it, and with it the pair.
    public void Dispose()
    {
        host.Dispose();
        finder.Dispose();
    }
}
