using System.Diagnostics;
using System.Globalization;

namespace NineRooms.Tests.Fixtures;

/// <summary>
/// Two machines on a link that carries only IPv6: two network namespaces of the test's own joined by a veth
/// pair, fd00::1 on the first and fd00::2 on the second, no IPv4 address but loopback's. Needs root and iproute2.
/// </summary>
public sealed class Ipv6OnlyLink : IDisposable
{
    public const string FirstAddress = "fd00::1";
    public const string SecondAddress = "fd00::2";

    private static int made;

    private Ipv6OnlyLink(string first, string second)
    {
        First = first;
        Second = second;
    }

    /// <summary>The namespace with <see cref="FirstAddress"/>.</summary>
    public string First { get; }

    /// <summary>The namespace with <see cref="SecondAddress"/>.</summary>
    public string Second { get; }

    public static Ipv6OnlyLink Create()
    {
        var n = Interlocked.Increment(ref made);
        var tag = string.Create(CultureInfo.InvariantCulture, $"{Environment.ProcessId}-{n}");
        var link = new Ipv6OnlyLink($"nrs-{tag}a", $"nrs-{tag}b");
        // Interface names have at most 15 characters.
        var (one, two) = (string.Create(CultureInfo.InvariantCulture, $"nrs{Environment.ProcessId % 100000}v{n}a"), string.Create(CultureInfo.InvariantCulture, $"nrs{Environment.ProcessId % 100000}v{n}b"));
        try
        {
            Ip("netns", "add", link.First);
            Ip("netns", "add", link.Second);
            Ip("link", "add", one, "netns", link.First, "type", "veth", "peer", "name", two, "netns", link.Second);
            foreach (var (space, device, address) in new[] { (link.First, one, FirstAddress), (link.Second, two, SecondAddress) })
            {
                Ip("-n", space, "link", "set", "lo", "up");
                // No duplicate-address wait: the address is usable at once.
                Ip("-n", space, "addr", "add", address + "/64", "dev", device, "nodad");
                Ip("-n", space, "link", "set", device, "up");
            }
        }
        catch
        {
            link.Dispose();
            throw;
        }

        return link;
    }

    /// <summary>The command prefix that runs a program inside <paramref name="space"/>.</summary>
    public static string[] Prefix(string space) => ["ip", "netns", "exec", space];

    /// <summary>What <c>ip -n SPACE ARGUMENTS</c> prints.</summary>
    public static string IpIn(string space, params string[] arguments) => Ip(["-n", space, .. arguments]);

    public void Dispose()
    {
        foreach (var space in new[] { First, Second })
        {
            try
            {
                Ip("netns", "del", space);
            }
            catch (InvalidOperationException)
            {
                // Never made.
            }
        }
    }

    private static string Ip(params string[] arguments)
    {
        var info = new ProcessStartInfo("ip") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in arguments)
            info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEnd();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"ip {string.Join(' ', arguments)} failed: {error}");
        return output;
    }
}
