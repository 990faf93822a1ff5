/*
 * Stands in for the operating system's network information, so discovery tests can choose
 * interfaces, host addresses and failures. Tests build one with the static factories and chained
 * With calls, then hand it to LanDiscovery. Its interface list stays open to change afterwards,
 * and a test decides when a change is reported by raising the event itself.
 */
using System.Net;
using System.Net.NetworkInformation;
using NineRooms.Game.Discovery;
using NineRooms.Networking.Datagrams;

namespace NineRooms.Game.Tests.Discovery;

internal sealed class FakeNetworkPlatform : INetworkPlatform
{
    /// <summary>
    /// Changed through Interlocked and read through Volatile, so the count holds even when look-ups
    /// come from several threads.
    /// </summary>
    private int interfaceReads;

    private Action? addressesChanged;

    /// <summary>Subscribing fails (as on a platform that cannot report changes of address) when false.</summary>
    public bool ReportsChanges { get; init; } = true;

    public event Action? AddressesChanged
    {
        // The throw happens before the assignment, so a refused subscription leaves the existing
        // handlers untouched.
        add => addressesChanged = ReportsChanges ? addressesChanged + value : throw new PlatformNotSupportedException();
        remove => addressesChanged -= value;
    }

    public List<IPlatformNetworkInterface> Interfaces { get; } = [];

    /// <summary>How many times the interface list was read.</summary>
    public int InterfaceReads => Volatile.Read(ref interfaceReads);

    /// <summary>
    /// Makes reading the interface list throw, which differs from an empty list: that is a
    /// successful read with nothing in it.
    /// </summary>
    public bool InterfacesFail { get; init; }

    public string HostName { get; init; } = "fake-host";

    public IPAddress[] HostAddresses { get; init; } = [];

    public bool HostResolutionFails { get; init; }

    /// <summary>
    /// A failing read is counted too, and it throws at the call, not during enumeration. Success
    /// hands out the live list, so edits to Interfaces show up at the next read.
    /// </summary>
    public IEnumerable<IPlatformNetworkInterface> GetAllNetworkInterfaces()
    {
        Interlocked.Increment(ref interfaceReads);
        return InterfacesFail ? throw new NetworkInformationException() : Interfaces;
    }

    /// <summary>As the runtime does when an address comes or goes.</summary>
    public void RaiseAddressesChanged() => addressesChanged?.Invoke();

    public string GetHostName() => HostName;

    public IPAddress[] GetHostAddresses(string hostName)
    {
        if (HostResolutionFails)
            throw new System.Net.Sockets.SocketException();
        // Fails the test if the caller looks up a name other than the one GetHostName gave it.
        Assert.Equal(HostName, hostName);
        return HostAddresses;
    }

    /// <summary>
    /// Adds to this instance and returns it, so calls chain and interfaces keep the order in which
    /// they were added.
    /// </summary>
    public FakeNetworkPlatform With(
        NetworkInterfaceType type,
        OperationalStatus status,
        params IPlatformUnicastAddress[] addresses)
    {
        Interfaces.Add(new FakeNetworkInterface(status, type, addresses));
        return this;
    }

    public static IPlatformUnicastAddress V4(string address, string mask) =>
        new FakeUnicastAddress(IPAddress.Parse(address), IPAddress.Parse(mask));

    /// <summary>An address whose mask cannot be read, as the system does for IPv6.</summary>
    public static IPlatformUnicastAddress NoMask(string address) => new FakeUnicastAddress(IPAddress.Parse(address), null);

    /// <summary>A machine with one Ethernet link up at <paramref name="address"/>/24.</summary>
    public static FakeNetworkPlatform OnLink(string address) =>
        new FakeNetworkPlatform().With(NetworkInterfaceType.Ethernet, OperationalStatus.Up, V4(address, "255.255.255.0"));

    /// <summary>
    /// Leaves the interface list empty, which sends a broadcast look-up to the host addresses
    /// unless With adds a usable link.
    /// </summary>
    public static FakeNetworkPlatform HostOnly(params string[] hostAddresses) =>
        new() { HostAddresses = [.. hostAddresses.Select(IPAddress.Parse)] };
}

internal sealed record FakeNetworkInterface(
    OperationalStatus OperationalStatus,
    NetworkInterfaceType NetworkInterfaceType,
    IEnumerable<IPlatformUnicastAddress> UnicastAddresses) : IPlatformNetworkInterface;

internal sealed record FakeUnicastAddress(IPAddress Address, IPAddress? Mask) : IPlatformUnicastAddress
{
    /// <summary>
    /// Throws when read, not when built, so a test can prove that code never touches the mask of an
    /// address it skips.
    /// </summary>
    public IPAddress IPv4Mask => Mask ?? throw new NotImplementedException("no IPv4 mask");
}
