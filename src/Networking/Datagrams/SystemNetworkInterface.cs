/*
 * Forwards status and type to the wrapped NetworkInterface; each read of the addresses calls
 * GetIPProperties again, and the entries are wrapped anew each time the sequence is enumerated.
 */
using System.Net.NetworkInformation;

namespace NineRooms.Networking.Datagrams;

internal sealed class SystemNetworkInterface(NetworkInterface networkInterface) : IPlatformNetworkInterface
{
    public OperationalStatus OperationalStatus => networkInterface.OperationalStatus;

    public NetworkInterfaceType NetworkInterfaceType => networkInterface.NetworkInterfaceType;

    // Read lazily so a failure surfaces inside the caller's guard.
    public IEnumerable<IPlatformUnicastAddress> UnicastAddresses =>
        networkInterface.GetIPProperties().UnicastAddresses.Select(unicast => new SystemUnicastAddress(unicast));
}
