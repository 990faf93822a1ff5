using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using NineRooms.Networking.Datagrams;

namespace NineRooms.Game.Discovery;

// Where a search sends: the broadcast address of every network this machine is on, looked up from its platform.
public sealed partial class LanDiscovery
{
    /// <summary>Every IPv4 broadcast address to send a request to, looked up now; never empty.</summary>
    public IPAddress[] LookUpBroadcastAddresses() => GetBroadcastAdresses(Platform);

    internal static IPAddress[] GetBroadcastAdresses(INetworkPlatform platform)
    {
        // Failures here are routine (no network, no DNS) and not worth a log line.
        IPAddress[] addresses = [];
        if (RunSafe(() => addresses = GetBroadcastAdressesFromNetworkInterfaces(platform), false) && addresses.Length > 0)
            return addresses;

        addresses = [];
        if (RunSafe(() => addresses = GetBroadcastAdressesFromHostEntry(platform), false) && addresses.Length > 0)
            return addresses;

        return [LimitedBroadcastAddress()];
    }

    internal static IPAddress[] GetBroadcastAdressesFromNetworkInterfaces(INetworkPlatform platform)
    {
        var result = new List<IPAddress>();
        foreach (var networkInterface in platform.GetAllNetworkInterfaces())
        {
            if (networkInterface.OperationalStatus != OperationalStatus.Up)
                continue;
            if (networkInterface.NetworkInterfaceType is not (NetworkInterfaceType.Wireless80211 or NetworkInterfaceType.Ethernet))
                continue;

            foreach (var unicast in networkInterface.UnicastAddresses)
            {
                var address = unicast.Address;
                // Read the mask only for IPv4: the platform may throw for other families.
                if (address.AddressFamily != AddressFamily.InterNetwork)
                    continue;
                if (ToBroadcastAddress(ref address, unicast.IPv4Mask))
                    result.Add(address);
            }
        }

        return [.. result];
    }

    internal static IPAddress[] GetBroadcastAdressesFromHostEntry(INetworkPlatform platform)
    {
        var result = new List<IPAddress>();
        foreach (var hostAddress in platform.GetHostAddresses(platform.GetHostName()))
        {
            if (hostAddress.AddressFamily != AddressFamily.InterNetwork)
                continue;
            var mask = GetDefaultSubnetMask(hostAddress);
            if (mask is null)
                continue;
            var address = hostAddress;
            if (ToBroadcastAddress(ref address, mask))
                result.Add(address);
        }

        // Classful masks are only a guess, so also try the limited broadcast.
        if (result.Count > 0)
            result.Add(LimitedBroadcastAddress());
        return [.. result];
    }

    internal static bool ToBroadcastAddress(ref IPAddress ip, IPAddress subnetMask)
    {
        if (ip is not { AddressFamily: AddressFamily.InterNetwork }
            || subnetMask is not { AddressFamily: AddressFamily.InterNetwork })
            return false;

        var bytes = ip.GetAddressBytes();
        var maskBytes = subnetMask.GetAddressBytes();
        for (var i = 0; i < 4; i++)
            bytes[i] = (byte)(bytes[i] | ~maskBytes[i]);
        ip = new IPAddress(bytes);
        return true;
    }

    internal static IPAddress? GetDefaultSubnetMask(IPAddress ip)
    {
        if (ip.AddressFamily != AddressFamily.InterNetwork)
            return null;

        var firstOctet = ip.GetAddressBytes()[0];
        return firstOctet switch
        {
            <= 127 => new IPAddress([255, 0, 0, 0]),
            <= 191 => new IPAddress([255, 255, 0, 0]),
            <= 223 => new IPAddress([255, 255, 255, 0]),
            // Multicast and reserved ranges have no subnet to broadcast to.
            _ => null,
        };
    }

    // A fresh instance each time: IPAddress is mutable and callers keep the arrays.
    private static IPAddress LimitedBroadcastAddress() => new([255, 255, 255, 255]);
}
