using System.Net;
using System.Net.NetworkInformation;

namespace NineRooms.Game.Discovery;

internal sealed class SystemUnicastAddress(UnicastIPAddressInformation information) : IPlatformUnicastAddress
{
    public IPAddress Address => information.Address;

    public IPAddress IPv4Mask => information.IPv4Mask;
}
