using System.Net;
using System.Net.NetworkInformation;

namespace NineRooms.Networking.Datagrams;

/// <summary>The real interface list and host-name resolution of this machine.</summary>
public sealed class SystemNetworkPlatform : INetworkPlatform
{
    private readonly Lock gate = new();
    private Action? addressesChanged;

    /// <summary>
    /// The runtime's own reports (a netlink listener on Linux), started by the first subscription: an address came or
    /// went, or a link came up or went down with its addresses already set.
    /// </summary>
    public event Action? AddressesChanged
    {
        add
        {
            lock (gate)
            {
                if (addressesChanged is null)
                {
                    NetworkChange.NetworkAddressChanged += OnNetworkAddressChanged;
                    NetworkChange.NetworkAvailabilityChanged += OnNetworkAvailabilityChanged;
                }

                addressesChanged += value;
            }
        }

        remove
        {
            lock (gate)
            {
                addressesChanged -= value;
                if (addressesChanged is null)
                {
                    NetworkChange.NetworkAddressChanged -= OnNetworkAddressChanged;
                    NetworkChange.NetworkAvailabilityChanged -= OnNetworkAvailabilityChanged;
                }

            }
        }
    }

    public IEnumerable<IPlatformNetworkInterface> GetAllNetworkInterfaces() =>
        NetworkInterface.GetAllNetworkInterfaces().Select(networkInterface => new SystemNetworkInterface(networkInterface));

    public string GetHostName() => Dns.GetHostName();

    public IPAddress[] GetHostAddresses(string hostName) => Dns.GetHostAddresses(hostName);

    private void OnNetworkAddressChanged(object? sender, EventArgs e) => addressesChanged?.Invoke();

    private void OnNetworkAvailabilityChanged(object? sender, NetworkAvailabilityEventArgs e) => addressesChanged?.Invoke();
}
