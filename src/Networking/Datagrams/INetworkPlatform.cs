using System.Net;

namespace NineRooms.Game.Discovery;

/// <summary>The device's network view that broadcast discovery reads. Any member may throw.</summary>
public interface INetworkPlatform
{
    /// <summary>Raised, on any thread, when the machine's addresses may have changed (a network joined or left).</summary>
    event Action? AddressesChanged;

    IEnumerable<IPlatformNetworkInterface> GetAllNetworkInterfaces();

    string GetHostName();

    IPAddress[] GetHostAddresses(string hostName);
}
