/*
 * Runs a hosted match and its discovery responder inside the test process and exchanges datagrams
 * with it over loopback. The rig boots one world, adds a second when a client joins, and moves
 * both on through Step in frames of 1/64 s. Host and StopHosting change the session, and the
 * responder's socket follows on a later step. A Peer sends raw datagrams to the responder port and
 * decodes what returns. Discovery state is static, so the rig resets it before building the world
 * and again on disposal.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using NineRooms.Engine;
using NineRooms.Engine.Logging;
using NineRooms.Engine.Objects;
using NineRooms.Engine.Scenes;
using NineRooms.Game.Discovery;
using NineRooms.Networking.Session;
using NineRooms.Networking.Transport;

namespace NineRooms.Game.Tests.Discovery;

/// <summary>A session manager that makes no player objects, so hosting needs no game scene.</summary>
internal sealed class BareSessionManager : NetworkManager
{
    public override void OnServerAddPlayer(NetworkConnection connection)
    {
    }
}

/// <summary>
/// One world with a session manager and a discovery component whose responder port is a free
/// ephemeral one, stepped by hand; everything talks over 127.0.0.1 only.
/// </summary>
internal sealed class DiscoveryRig : IDisposable
{
    // Exact in binary, so 0.3 s poll deadlines land on predictable frames.
    public const float Frame = 1f / 64;
    public const string SceneName = "arena-test";

    private readonly List<Peer> peers = [];
    private World? clientWorld;

    public DiscoveryRig(bool withSession = true)
    {
        // Clears static discovery state left by an earlier test. It has to run before Boot creates
        // the new component.
        NetworkDiscovery.ResetForTests();
        GameIdentity.Apply();
        // Must be set before the scene is built, because Build copies it into the component.
        Port = FreeUdpPort();
        Log = new Logger(null);
        // Subscribed before Boot, so lines logged while the scene loads are collected too.
        Log.LineWritten += Lines.Add;
        World = new World([new SceneDefinition(SceneName, () => Build(withSession))], Log);
        World.Boot();
        Discovery = World.FindComponents<NetworkDiscovery>().Single();
        Manager = World.GetSingleton<NetworkManager>();
    }

    public World World { get; }

    public Logger Log { get; }

    public List<LogLine> Lines { get; } = [];

    public NetworkDiscovery Discovery { get; }

    public NetworkManager? Manager { get; }

    /// <summary>The responder's UDP port for this test.</summary>
    public int Port { get; }

    public double Now => World.Clock.PreciseRealtime;

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    public IPEndPoint Responder => new(IPAddress.Loopback, Port);

    public static int FreeUdpPort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Port 0 lets the system pick a free port. The probe closes on return, which releases the
        // number for the responder to bind.
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    public void Host()
    {
        using var _ = World.Enter();
        Manager!.StartHost();
    }

    public void StopHosting()
    {
        using var _ = World.Enter();
        Manager!.StopHost();
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Step(Frame);
            clientWorld?.Step(Frame);
        }
    }

    /// <summary>
    /// Rounds up to whole frames: 0.35 s is 22.4 frames and becomes 23, which carries a test just
    /// past a 0.3 s poll deadline.
    /// </summary>
    public void StepSeconds(double seconds) => Step((int)Math.Ceiling(seconds / Frame));

    /// <summary>A second machine joins the hosted session, so the host's connection table grows by one.</summary>
    public void JoinOneClient()
    {
        var before = Manager!.SeatsTaken;
        // Built without a discovery component, so the process-wide discovery sockets stay with the
        // host's world.
        clientWorld = new World([new SceneDefinition(SceneName, () => Build(withSession: true, withDiscovery: false))], new Logger(null));
        clientWorld.Boot();
        using (clientWorld.Enter())
        {
            var client = clientWorld.GetSingleton<NetworkManager>()!;
            client.NetworkAddress = "127.0.0.1";
            // The host's transport is configured with port 0, so the port to join is the one its
            // listener really got.
            client.Transport.Port = (ushort)((TcpTransport)Manager.Transport).ServerLocalPort;
            client.StartClient();
        }

        // The join crosses real TCP sockets, so the limit is wall time, not stepped time. The
        // short sleep lets the sockets make progress between frames.
        var clock = Stopwatch.StartNew();
        while (Manager.SeatsTaken == before)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "the client never joined");
            Step();
            Thread.Sleep(1);
        }
    }

    public Peer NewPeer()
    {
        var peer = new Peer(this);
        peers.Add(peer);
        return peer;
    }

    /// <summary>
    /// The client leaves while the host is still up, then hosting ends, and the statics are reset
    /// last, when nothing here uses them any more.
    /// </summary>
    public void Dispose()
    {
        if (clientWorld is not null)
        {
            using (clientWorld.Enter())
                clientWorld.GetSingleton<NetworkManager>()?.StopClient();
        }

        // The pattern is also false for a null Manager, which is what a rig without a session has.
        if (Manager is { IsServerActive: true })
            StopHosting();
        foreach (var peer in peers)
            peer.Dispose();
        NetworkDiscovery.ResetForTests();
    }

    private IEnumerable<GameObject> Build(bool withSession, bool withDiscovery = true)
    {
        var session = new GameObject("NetworkManager");
        if (withSession)
        {
            var manager = session.AddComponent<BareSessionManager>();
            manager.Transport = new TcpTransport { Port = 0 };
        }

        if (withDiscovery)
            session.AddComponent<NetworkDiscovery>().m_serverPort = Port;
        return [session];
    }
}

/// <summary>A test's own UDP socket on 127.0.0.1: sends raw datagrams and collects what comes back.</summary>
internal sealed class Peer : IDisposable
{
    private readonly DiscoveryRig rig;

    public Peer(DiscoveryRig rig)
    {
        this.rig = rig;
        Socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        Socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
    }

    public Socket Socket { get; }

    public IPEndPoint EndPoint => (IPEndPoint)Socket.LocalEndPoint!;

    public void Send(byte[] datagram) => Socket.SendTo(datagram, rig.Responder);

    public void SendRequest() => Send(NetworkDiscovery.GetDiscoveryRequestData());

    /// <summary>Every datagram waiting now, waiting up to <paramref name="waitMilliseconds"/> for the first.</summary>
    public List<(IPEndPoint From, OrderedDictionary<string, string> Table)> Receive(int waitMilliseconds = 5)
    {
        var received = new List<(IPEndPoint, OrderedDictionary<string, string>)>();
        // Larger than the 65507-byte maximum UDP payload over IPv4, so a datagram is never cut
        // short.
        var buffer = new byte[65536];
        // Poll counts in microseconds, hence the factor of 1000.
        var wait = waitMilliseconds * 1000;
        while (Socket.Poll(wait, SelectMode.SelectRead))
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            var count = Socket.ReceiveFrom(buffer, ref from);
            received.Add(((IPEndPoint)from, NetworkDiscovery.ConvertByteArrayToDictionary(buffer[..count])));
            // Once one datagram has arrived the rest are taken without waiting, and the loop ends
            // as soon as the queue is empty.
            wait = 0;
        }

        return received;
    }

    public void Dispose() => Socket.Dispose();
}
