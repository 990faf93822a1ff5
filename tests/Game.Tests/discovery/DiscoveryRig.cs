using System.Net;
using NineRooms.Engine;
using NineRooms.Engine.Logging;
using NineRooms.Engine.Objects;
using NineRooms.Engine.Scenes;
using NineRooms.Game.Discovery;
using NineRooms.Game.Match;
using NineRooms.Networking.Datagrams;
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
/// A LAN in memory: machines whose discovery and sessions run on one <see cref="MemoryNetwork"/> (its datagrams on subnet
/// 10.0.0.0/24), stepped frame by frame on its clock. No real socket, no waiting.
/// </summary>
internal sealed class DiscoveryRig : IDisposable
{
    // Exact in binary, so 0.3 s poll deadlines land on predictable frames.
    public const float Frame = 1f / 64;
    public const string SceneName = "arena-test";
    public const int GamePort = 7777;

    private readonly List<DiscoveryMachine> machines = [];

    /// <summary>The network of every machine: sessions on its streams, discovery on its datagrams.</summary>
    public MemoryNetwork Network { get; } = new();

    /// <summary>The datagram side of <see cref="Network"/>: where discovery's sockets are.</summary>
    public MemoryDatagramNetwork Lan => Network.Datagrams;

    /// <summary>Real seconds since the rig started, as its frames count them.</summary>
    public double Now { get; private set; }

    /// <summary>A machine with a discovery component (and, unless told otherwise, a session manager) at <paramref name="address"/>.</summary>
    /// <param name="board">The board the machine's build plays (the game's unless told): it goes into the signature.</param>
    public DiscoveryMachine Machine(string address = "10.0.0.1", bool withSession = true, bool withDiscovery = true, FakeNetworkPlatform? platform = null, RoomGrid? board = null)
    {
        var machine = new DiscoveryMachine(this, address, platform ?? FakeNetworkPlatform.OnLink(address), null, withSession, withDiscovery, board);
        machines.Add(machine);
        return machine;
    }

    /// <summary>A machine running the game's own scenes (the lobby first), its discovery and sessions on this rig.</summary>
    public DiscoveryMachine Lobby(string address = "10.0.0.2", FakeNetworkPlatform? platform = null)
    {
        var scenes = Game.Scenes.GameScenes.For(GamePort, () => new MemoryTransport(Network, address));
        var machine = new DiscoveryMachine(this, address, platform ?? FakeNetworkPlatform.OnLink(address), scenes);
        machines.Add(machine);
        return machine;
    }

    /// <summary>A raw socket on the LAN, for a test that plays a peer byte by byte.</summary>
    public DatagramPeer Peer(string address = "10.0.0.50", int port = 0) => new(Lan.Machine(address).Open(port, shareAddress: false));

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Now += Frame;
            Network.Advance(Frame);
            foreach (var machine in machines)
                machine.StepOnce();
        }
    }

    /// <summary>
    /// Rounds up to whole frames: 0.35 s is 22.4 frames and becomes 23, which carries a test just
    /// past a 0.3 s poll deadline.
    /// </summary>
    public void StepSeconds(double seconds) => Step((int)Math.Ceiling(seconds / Frame));

    public void Dispose()
    {
        foreach (var machine in machines)
            machine.Stop();
    }
}

/// <summary>One machine of a <see cref="DiscoveryRig"/>: a world with its own <see cref="LanDiscovery"/> and log.</summary>
internal sealed class DiscoveryMachine
{
    private readonly DiscoveryRig rig;

    /// <param name="scenes">The world's scenes; by default one scene with a session manager and a discovery component.</param>
    public DiscoveryMachine(DiscoveryRig rig, string address, FakeNetworkPlatform platform, IReadOnlyList<SceneDefinition>? scenes, bool withSession = true, bool withDiscovery = true, RoomGrid? board = null)
    {
        this.rig = rig;
        Address = IPAddress.Parse(address);
        Platform = platform;
        Discovery = new LanDiscovery(rig.Lan.Machine(address), platform, board);
        // On the rig's clock, so the log's own limit on lines per second counts stepped seconds.
        Log = new Logger(null, clock: () => TimeSpan.FromSeconds(rig.Now));
        Log.LineWritten += Lines.Add;
        GameIdentity.Apply();
        World = new World(scenes ?? [new SceneDefinition(DiscoveryRig.SceneName, () => Build(withSession, withDiscovery))], Log);
        Discovery.InstallIn(World);
        using (World.Enter())
            World.Boot();
        Component = World.FindComponents<NetworkDiscovery>().SingleOrDefault();
        Manager = World.GetSingleton<NetworkManager>();
        // Components start in the first frame and their routines first run in the next: from here the polls are live.
        StepOnce();
        StepOnce();
    }

    public IPAddress Address { get; }

    public FakeNetworkPlatform Platform { get; }

    public LanDiscovery Discovery { get; }

    public World World { get; }

    public Logger Log { get; }

    public List<LogLine> Lines { get; } = [];

    public NetworkDiscovery? Component { get; }

    public NetworkManager? Manager { get; }

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    /// <summary>Where this machine's responder listens.</summary>
    public IPEndPoint Responder => new(Address, NetworkDiscovery.kDefaultServerPort);

    /// <summary>Where this machine's requester socket sends from (opened by the first request).</summary>
    public IPEndPoint Requester => new(Address, Discovery.ClientSocket!.LocalEndPoint.Port);

    /// <summary>Every valid answer this machine's handlers are given from now on.</summary>
    public List<DiscoveryInfo> Found()
    {
        var found = new List<DiscoveryInfo>();
        Discovery.Subscribe(found.Add);
        return found;
    }

    public void Host() => Do(() => Manager!.StartHost());

    public void StopHosting() => Do(() => Manager!.StopHost());

    /// <summary>Runs <paramref name="action"/> as this machine's own code would, with its world running.</summary>
    public void Do(Action action)
    {
        using (World.Enter())
            action();
    }

    /// <summary>A second machine joins this one's session, so its connection table grows by one.</summary>
    public void JoinOneClient()
    {
        var before = Manager!.SeatsTaken;
        var client = rig.Machine($"10.0.0.{200 + Manager.SeatsTaken}", withDiscovery: false);
        client.Do(() =>
        {
            client.Manager!.NetworkAddress = Address.ToString();
            client.Manager.StartClient();
        });
        for (var frame = 0; Manager.SeatsTaken == before; frame++)
        {
            Assert.True(frame < 600, "the client never joined");
            rig.Step();
        }
    }

    public void StepOnce()
    {
        using (World.Enter())
            World.Step(DiscoveryRig.Frame);
    }

    public void Stop()
    {
        using (World.Enter())
        {
            if (Manager is { IsServerActive: true })
                Manager.StopHost();
            else
                Manager?.StopClient();
            Discovery.ShutdownUdpClients();
        }
    }

    private IEnumerable<GameObject> Build(bool withSession, bool withDiscovery)
    {
        var session = new GameObject("NetworkManager");
        if (withSession)
            session.AddComponent<BareSessionManager>().Transport = new MemoryTransport(rig.Network, Address.ToString()) { Port = DiscoveryRig.GamePort };
        if (withDiscovery)
            session.AddComponent<NetworkDiscovery>();
        return [session];
    }
}

/// <summary>A test's own socket on the memory LAN: sends raw datagrams and takes what came back.</summary>
internal sealed class DatagramPeer(IDatagramSocket socket)
{
    public IDatagramSocket Socket { get; } = socket;

    public void Send(byte[] datagram, IPEndPoint to) => Socket.SendTo(datagram, to);

    public void Send(string text, IPEndPoint to) => Send(NetworkDiscovery.ConvertStringToPacketData(text), to);

    public void SendRequest(IPEndPoint to) => Send(NetworkDiscovery.GetDiscoveryRequestData(), to);

    /// <summary>Every datagram waiting now, decoded, with its sender.</summary>
    public List<(IPEndPoint From, OrderedDictionary<string, string> Table)> Receive()
    {
        var received = new List<(IPEndPoint, OrderedDictionary<string, string>)>();
        var buffer = new byte[65536];
        while (Socket.IsDatagramWaiting)
        {
            var count = Socket.ReceiveFrom(buffer, out var from);
            received.Add((from, NetworkDiscovery.ConvertByteArrayToDictionary(buffer[..count])));
        }

        return received;
    }
}
