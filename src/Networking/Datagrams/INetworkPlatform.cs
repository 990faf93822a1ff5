using System.Net;

namespace NineRooms.Networking.Datagrams;

/// <summary>The device's network view (interfaces, addresses, host name) that finding broadcast addresses reads. Any member may throw.</summary>
public interface INetworkPlatform
{
    /// <summary>Raised, on any thread, when the machine's addresses may have changed (a network joined or left).</summary>
    event Action? AddressesChanged;

    IEnumerable<IPlatformNetworkInterface> GetAllNetworkInterfaces();

    string GetHostName();

    IPAddress[] GetHostAddresses(string hostName);
}
