using System.Net.Sockets;
using NineRooms.Engine.Objects;

namespace NineRooms.Game.Discovery;

/// <summary>
/// LAN discovery: answers requests while this process hosts, and sends requests and hands valid answers to
/// <see cref="onReceivedServerResponse"/>. Sockets, response table and handlers belong to a <see cref="LanDiscovery"/>
/// (the process's own, unless the world was given one); the component provides the settings, the frame step and the polls.
/// </summary>
public partial class NetworkDiscovery : Component
{
    public int m_serverPort = kDefaultServerPort;
    public bool simulateResponding;
    public int gameServerPortNumber = 7777;

    private LanDiscovery? discovery;

    // Real time of the last "cannot listen" line, so a held port does not flood the log.
    private double lastResponderErrorAt = double.NegativeInfinity;

    /// <summary>The discovery this component serves: its world's, else the process's.</summary>
    public LanDiscovery Discovery => discovery ??= LanDiscovery.For(World);

    protected override void Awake() => Discovery.Wake(this);

    protected override void Start()
    {
        if (!SupportedOnThisPlatform)
            return;
        StartCoroutine(Discovery.RequesterPoll());
        StartCoroutine(Discovery.ResponderPoll());
        StartCoroutine(Discovery.ResponseSimulator());
    }

    protected override void Update()
    {
        if (!SupportedOnThisPlatform)
            return;
        var node = Discovery;
        if (!LanDiscovery.IsServerActive())
        {
            node.CloseServerUdpClient();
            return;
        }

        node.UpdateResponseData();
        try
        {
            node.EnsureServerIsInitialized();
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

    protected override void OnDisable() => Discovery.ShutdownUdpClients();
}
