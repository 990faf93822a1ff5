using System.Globalization;

namespace NineRooms.Tests.Fixtures;

/// <summary>
/// Two machines on one LAN: two network namespaces of the test's own joined by a veth pair, with documentation
/// addresses (192.0.2.1 and 192.0.2.2). The second machine's link can be taken down and up again, as a cable pulled
/// or Wi-Fi lost for a while. Needs root and iproute2.
/// </summary>
public sealed class LanPair : IDisposable
{
    public const string FirstAddress = "192.0.2.1";
    public const string SecondAddress = "192.0.2.2";

    private static int made;

    private LanPair(string first, string second, string secondDevice)
    {
        First = first;
        Second = second;
        SecondDevice = secondDevice;
    }

    public string First { get; }

    public string Second { get; }

    /// <summary>The second machine's end of the link.</summary>
    public string SecondDevice { get; }

    public string[] FirstInside => ["ip", "netns", "exec", First];

    public string[] SecondInside => ["ip", "netns", "exec", Second];

    public static LanPair Create()
    {
        var n = Interlocked.Increment(ref made);
        var tag = string.Create(CultureInfo.InvariantCulture, $"{Environment.ProcessId}-{n}");
        // Interface names have at most 15 characters.
        var (one, two) = (string.Create(CultureInfo.InvariantCulture, $"nrl{Environment.ProcessId % 100000}v{n}a"), string.Create(CultureInfo.InvariantCulture, $"nrl{Environment.ProcessId % 100000}v{n}b"));
        var pair = new LanPair($"nrl-{tag}a", $"nrl-{tag}b", two);
        try
        {
            Ip("netns", "add", pair.First);
            Ip("netns", "add", pair.Second);
            Ip("link", "add", one, "netns", pair.First, "type", "veth", "peer", "name", two, "netns", pair.Second);
            foreach (var (space, device, address) in new[] { (pair.First, one, FirstAddress), (pair.Second, two, SecondAddress) })
            {
                Ip("-n", space, "link", "set", "lo", "up");
                Ip("-n", space, "addr", "add", address + "/24", "dev", device);
                Ip("-n", space, "link", "set", device, "up");
            }
        }
        catch
        {
            pair.Dispose();
            throw;
        }

        return pair;
    }

    /// <summary>Takes the second machine's link down (nothing crosses, dials fail) or brings it up again.</summary>
    public void SecondLink(bool up) => Ip("-n", Second, "link", "set", SecondDevice, up ? "up" : "down");

    public void Dispose()
    {
        foreach (var space in new[] { First, Second })
            NamespaceInternet.Execute("ip", "netns", "del", space);
    }

    private static void Ip(params string[] arguments)
    {
        var (code, output) = NamespaceInternet.Execute(["ip", .. arguments]);
        if (code != 0)
            throw new InvalidOperationException($"ip {string.Join(' ', arguments)} failed ({code}): {output}");
    }
}
