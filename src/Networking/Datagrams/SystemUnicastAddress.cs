/*
 * Forwards both reads to the wrapped address entry, so an exception from IPv4Mask reaches the
 * caller.
 */
using System.Net;
using System.Net.NetworkInformation;

namespace NineRooms.Networking.Datagrams;

internal sealed class SystemUnicastAddress(UnicastIPAddressInformation information) : IPlatformUnicastAddress
{
    public IPAddress Address => information.Address;

    public IPAddress IPv4Mask => information.IPv4Mask;
}
