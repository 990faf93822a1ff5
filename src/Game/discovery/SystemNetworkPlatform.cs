/*
 * Answers interface and name queries from the operating system; the interface array is fetched on
 * the call, but its SystemNetworkInterface wrappers are created only as the result is enumerated.
 */
using System.Net;
using System.Net.NetworkInformation;

namespace NineRooms.Game.Discovery;

/// <summary>The real interface list and host-name resolution of this machine.</summary>
public sealed class SystemNetworkPlatform : INetworkPlatform
{
    public IEnumerable<IPlatformNetworkInterface> GetAllNetworkInterfaces() =>
        NetworkInterface.GetAllNetworkInterfaces().Select(networkInterface => new SystemNetworkInterface(networkInterface));

    public string GetHostName() => Dns.GetHostName();

    public IPAddress[] GetHostAddresses(string hostName) => Dns.GetHostAddresses(hostName);
}
