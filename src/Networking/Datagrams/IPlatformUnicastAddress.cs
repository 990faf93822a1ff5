using System.Net;

namespace NineRooms.Networking.Datagrams;

public interface IPlatformUnicastAddress
{
    IPAddress Address { get; }

    /// <summary>May throw, notably for addresses that are not IPv4.</summary>
    IPAddress IPv4Mask { get; }
}
