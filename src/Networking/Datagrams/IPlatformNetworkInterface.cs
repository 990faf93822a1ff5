/*
 * Gives one network interface's status, type and unicast addresses; reading the addresses may
 * throw.
 */
using System.Net.NetworkInformation;

namespace NineRooms.Networking.Datagrams;

public interface IPlatformNetworkInterface
{
    OperationalStatus OperationalStatus { get; }

    NetworkInterfaceType NetworkInterfaceType { get; }

    IEnumerable<IPlatformUnicastAddress> UnicastAddresses { get; }
}
