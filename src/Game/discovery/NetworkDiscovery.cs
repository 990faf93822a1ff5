using System.Net;
using System.Net.Sockets;
using NineRooms.Engine;
using NineRooms.Engine.Objects;

namespace NineRooms.Game.Discovery;

/// <summary>
/// LAN discovery: answers requests while this process hosts, and sends requests and hands valid
/// answers to <see cref="onReceivedServerResponse"/>. Sockets, response table and handlers are
/// process-wide; the component provides the settings, the frame step and the polls.
/// </summary>
public partial class NetworkDiscovery : Component
{
    public int m_serverPort = kDefaultServerPort;
    public bool simulateResponding;
    public int gameServerPortNumber = 7777;

    private static readonly Action<DiscoveryInfo> DoNothing = static _ => { };

    // Starts with a do-nothing handler so raising never needs a null test.
    private static Action<DiscoveryInfo> m_onReceivedServerResponse = DoNothing;

    internal static readonly OrderedDictionary<string, string> m_responseData = new(StringComparer.Ordinal);
    internal static Socket? m_serverUdpCl;
    internal static Socket? m_clientUdpCl;

    // Real time of the last "cannot listen" line, so a held port does not flood the log.
    private double lastResponderErrorAt = double.NegativeInfinity;

    /// <summary>The component that woke first (while it lives).</summary>
    public static NetworkDiscovery? singleton { get; private set; }

    /// <summary>False only on a web-browser build, which this program has none of.</summary>
    public static bool SupportedOnThisPlatform => true;

    /// <summary>When set, <see cref="SendBroadcast"/> sends to these addresses instead of the interfaces' broadcast addresses.</summary>
    public static Func<IPAddress[]>? BroadcastAddressesOverride { get; set; }

    /// <summary>Called on the main thread once per valid response, after the built-in do-nothing handler.</summary>
    public static event Action<DiscoveryInfo> onReceivedServerResponse
    {
        add => ExchangeHandlers(handlers => (Action<DiscoveryInfo>)Delegate.Combine(handlers, value));
        remove => ExchangeHandlers(handlers => (Action<DiscoveryInfo>?)Delegate.Remove(handlers, value) ?? DoNothing);
    }

    protected override void Awake()
    {
        if (singleton is null || singleton.IsDestroyed)
            singleton = this;
    }

    protected override void Start()
    {
        if (!SupportedOnThisPlatform)
            return;
        StartCoroutine(RequesterPoll());
        StartCoroutine(ResponderPoll());
        StartCoroutine(ResponseSimulator());
    }

    protected override void Update()
    {
        if (!SupportedOnThisPlatform)
            return;
        var serving = IsServerActive();
        if (serving)
            UpdateResponseData();

        if (!serving)
        {
            CloseServerUdpClient();
            return;
        }

        try
        {
            EnsureServerIsInitialized();
            lastResponderErrorAt = double.NegativeInfinity;
        }
        catch (SocketException e)
        {
            // Hosting goes on without being discoverable; later frames try the port again.
            var now = World!.Clock.PreciseRealtime;
            if (now - lastResponderErrorAt >= 1.0)
            {
                lastResponderErrorAt = now;
                Log.Error($"LAN discovery cannot listen on UDP port {m_serverPort} ({e.SocketErrorCode}: {e.Message}); the match goes on but cannot be found on the network until the port is free.");
            }
        }
    }

    protected override void OnDisable() => ShutdownUdpClients();

    /// <summary>Back to the state at program start: no sockets, empty response table, no handlers, no singleton.</summary>
    internal static void ResetForTests()
    {
        ShutdownUdpClients();
        m_responseData.Clear();
        m_responseDataFor = null;
        Volatile.Write(ref m_onReceivedServerResponse, DoNothing);
        singleton = null;
        BroadcastAddressesOverride = null;
    }

    private static void RaiseServerResponse(DiscoveryInfo info) => Volatile.Read(ref m_onReceivedServerResponse)(info);

    // One atomic swap per change, so a subscription racing another is never lost.
    private static void ExchangeHandlers(Func<Action<DiscoveryInfo>, Action<DiscoveryInfo>> change)
    {
        while (true)
        {
            var current = Volatile.Read(ref m_onReceivedServerResponse);
            if (Interlocked.CompareExchange(ref m_onReceivedServerResponse, change(current), current) == current)
                return;
        }
    }

    private static NetworkDiscovery LiveSingleton() =>
        singleton is { IsDestroyed: false } live
            ? live
            : throw new InvalidOperationException("No live NetworkDiscovery component: add one to the scene before sending discovery requests.");
}
