using System.Net;

namespace NineRooms.Game.Discovery;

/// <summary>The device's network view that broadcast discovery reads. Any member may throw.</summary>
public interface INetworkPlatform
{
    IEnumerable<IPlatformNetworkInterface> GetAllNetworkInterfaces();

    string GetHostName();

    IPAddress[] GetHostAddresses(string hostName);
}
