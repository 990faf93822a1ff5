using System.Net.NetworkInformation;

namespace NineRooms.Game.Discovery;

public interface IPlatformNetworkInterface
{
    OperationalStatus OperationalStatus { get; }

    NetworkInterfaceType NetworkInterfaceType { get; }

    IEnumerable<IPlatformUnicastAddress> UnicastAddresses { get; }
}
