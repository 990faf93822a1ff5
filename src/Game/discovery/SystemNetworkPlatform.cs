/*
 * Answers interface, host-name and address queries from the runtime at each call, keeping no
 * results, and relays its address-change report. However many handlers subscribe, one relay hangs
 * on the runtime's static event.
 */
using System.Net;
using System.Net.NetworkInformation;

namespace NineRooms.Game.Discovery;

/// <summary>The real interface list and host-name resolution of this machine.</summary>
public sealed class SystemNetworkPlatform : INetworkPlatform
{
    private readonly Lock gate = new();
    private Action? addressesChanged;

    /// <summary>The runtime's own report (a netlink listener on Linux), started by the first subscription.</summary>
    public event Action? AddressesChanged
    {
        add
        {
            lock (gate)
            {
                // Checked before the handler is added: attaching again for a second subscriber
                // would call every handler twice per change.
                if (addressesChanged is null)
                    NetworkChange.NetworkAddressChanged += OnNetworkAddressChanged;
                addressesChanged += value;
            }
        }

        remove
        {
            lock (gate)
            {
                addressesChanged -= value;
                // A delegate field turns null when its last handler goes; until then the static
                // event keeps this object alive.
                if (addressesChanged is null)
                    NetworkChange.NetworkAddressChanged -= OnNetworkAddressChanged;
            }
        }
    }

    /// <summary>
    /// The list is fetched at the call, but the wrappers are made anew at each enumeration.
    /// </summary>
    public IEnumerable<IPlatformNetworkInterface> GetAllNetworkInterfaces() =>
        NetworkInterface.GetAllNetworkInterfaces().Select(networkInterface => new SystemNetworkInterface(networkInterface));

    public string GetHostName() => Dns.GetHostName();

    public IPAddress[] GetHostAddresses(string hostName) => Dns.GetHostAddresses(hostName);

    /// <summary>
    /// Invoked outside the gate on a snapshot, so a handler removed meanwhile may still get this
    /// call.
    /// </summary>
    private void OnNetworkAddressChanged(object? sender, EventArgs e) => addressesChanged?.Invoke();
}
