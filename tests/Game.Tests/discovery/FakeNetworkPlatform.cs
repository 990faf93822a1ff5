/*
 * Replaces the system's network queries with data written by hand, so a test can describe
 * interfaces, masks and host addresses. Failure flags and host data are set at construction; With
 * then adds interfaces whose addresses come from V4 or NoMask. HostOnly gives the case of no
 * interfaces at all, where host addresses are the only source.
 */
using System.Net;
using System.Net.NetworkInformation;
using NineRooms.Game.Discovery;

namespace NineRooms.Game.Tests.Discovery;

internal sealed class FakeNetworkPlatform : INetworkPlatform
{
    public List<IPlatformNetworkInterface> Interfaces { get; } = [];

    public bool InterfacesFail { get; init; }

    public string HostName { get; init; } = "fake-host";

    public IPAddress[] HostAddresses { get; init; } = [];

    public bool HostResolutionFails { get; init; }

    /// <summary>
    /// The exception comes from the call itself, not from a later enumeration of the result.
    /// </summary>
    public IEnumerable<IPlatformNetworkInterface> GetAllNetworkInterfaces() =>
        InterfacesFail ? throw new NetworkInformationException() : Interfaces;

    public string GetHostName() => HostName;

    public IPAddress[] GetHostAddresses(string hostName)
    {
        if (HostResolutionFails)
            throw new System.Net.Sockets.SocketException();
        // Fails the test if the lookup uses a name other than the one GetHostName returns.
        Assert.Equal(HostName, hostName);
        return HostAddresses;
    }

    /// <summary>
    /// Changes this instance and returns it, so calls can be chained and interfaces keep the order
    /// of the calls.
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
    /// A missing mask throws when it is read, not at construction, so an interface holding such an
    /// address can still be listed.
    /// </summary>
    public IPAddress IPv4Mask => Mask ?? throw new NotImplementedException("no IPv4 mask");
}
