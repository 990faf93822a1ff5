using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace NineRooms.Game.Frontend;

/// <summary>This machine's IPv4 addresses on its networks, as a friend would type them to join; empty when the system will not tell.</summary>
public static class LocalAddresses
{
    public static IReadOnlyList<string> Describe()
    {
        try
        {
            var addresses = NetworkInterface.GetAllNetworkInterfaces()
                .Where(n => n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                .SelectMany(n => n.GetIPProperties().UnicastAddresses)
                .Where(a => a.Address.AddressFamily == AddressFamily.InterNetwork)
                .Select(a => a.Address.ToString())
                .Distinct()
                .ToList();
            return addresses.Count > 0 ? addresses : ["127.0.0.1"];
        }
        catch (NetworkInformationException)
        {
            return [];
        }
    }
}
