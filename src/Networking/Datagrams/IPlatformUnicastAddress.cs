using System.Net;

namespace NineRooms.Game.Discovery;

public interface IPlatformUnicastAddress
{
    IPAddress Address { get; }

    /// <summary>May throw, notably for addresses that are not IPv4.</summary>
    IPAddress IPv4Mask { get; }
}
