using System.Net;
using NineRooms.Networking.Datagrams;

namespace NineRooms.Game.Discovery;

// The process-wide surface the rest of the game calls, each member a front over the running world's LanDiscovery,
// which never calls back.
public partial class NetworkDiscovery
{
    /// <summary>The component that woke first (while it lives).</summary>
    public static NetworkDiscovery? singleton => LanDiscovery.Current.Singleton;

    /// <summary>False only on a web-browser build, which this program has none of.</summary>
    public static bool SupportedOnThisPlatform => LanDiscovery.SupportedOnThisPlatform;

    /// <summary>
    /// When set, <see cref="SendBroadcast"/> sends to these addresses instead of the interfaces' broadcast addresses.
    /// A setting of the process (the program's --broadcast): it applies to the process's own discovery.
    /// </summary>
    public static Func<IPAddress[]>? BroadcastAddressesOverride
    {
        get => LanDiscovery.Process.BroadcastAddressesOverride;
        set => LanDiscovery.Process.BroadcastAddressesOverride = value;
    }

    /// <summary>Called on the main thread once per valid response, after the built-in do-nothing handler.</summary>
    public static event Action<DiscoveryInfo> onReceivedServerResponse
    {
        add => LanDiscovery.Current.Subscribe(value);
        remove => LanDiscovery.Current.Unsubscribe(value);
    }

    internal static OrderedDictionary<string, string> m_responseData => LanDiscovery.Current.ResponseData;

    internal static IDatagramSocket? m_serverUdpCl => LanDiscovery.Current.ServerSocket;

    internal static IDatagramSocket? m_clientUdpCl => LanDiscovery.Current.ClientSocket;

    /// <summary>Sends one request to every broadcast address at the live component's <see cref="m_serverPort"/>.</summary>
    public static void SendBroadcast() => LanDiscovery.Current.SendBroadcast();

    /// <summary>Sends one request to that end point only (a typed-in server).</summary>
    public static void SendDiscoveryRequest(IPEndPoint endPoint) => LanDiscovery.Current.SendDiscoveryRequest(endPoint);

    public static void RegisterResponseData(string key, string value) => LanDiscovery.Current.RegisterResponseData(key, value);

    public static void UnRegisterResponseData(string key) => LanDiscovery.Current.UnRegisterResponseData(key);

    /// <summary>Refreshes the five entries every answer carries; existing entries keep their places.</summary>
    public static void UpdateResponseData() => LanDiscovery.Current.UpdateResponseData();

    /// <summary>Every IPv4 broadcast address to send a request to, looked up now; never empty.</summary>
    public static IPAddress[] GetBroadcastAdresses() => LanDiscovery.Current.LookUpBroadcastAddresses();

    /// <summary>Where <see cref="SendBroadcast"/> sends now (the cached look-up, or the override).</summary>
    internal static IPAddress[] CurrentBroadcastAddresses() => LanDiscovery.Current.CurrentBroadcastAddresses();
}
