using System.Net;
using NineRooms.Engine;
using NineRooms.Game.Discovery;
using NineRooms.Engine.Logging;
using NineRooms.Game.Match;
using NineRooms.Game.Net;
using NineRooms.Game.Scenes;
using NineRooms.Networking.Transport;

namespace NineRooms.Game.Tests.Fixtures;

/// <summary>
/// One machine: a world running the game's real scenes, with its log kept for assertions. On a
/// <see cref="MemoryNetwork"/> its sessions run over memory transports at <see cref="Address"/>; without one, over TCP.
/// Disposing stops its session and fails the test on error lines it did not take (<see cref="TakeErrors"/>).
/// </summary>
public sealed class Machine : IDisposable
{
    public const float Frame = 1f / 60f;

    private int errorsTaken;

    /// <param name="keepLines">Keep every log line for assertions; without it only error lines are kept, so a long run adds nothing per frame.</param>
    /// <param name="session">Speak the session's extensions (names, score, play again, resume); without, the machine plays the base flow as a build of ours from before them did.</param>
    public Machine(string name, MemoryNetwork? network = null, string address = "127.0.0.1", bool keepLines = true, bool session = false)
    {
        Name = name;
        Address = address;
        Log = new Logger(null, name + ": ");
        Log.LineWritten += line =>
        {
            if (keepLines || line.Level == LogLevel.Error)
                Lines.Add(line);
        };
        // The lobby asks the network for matches every few seconds; in tests only loopback hears it.
        NetworkDiscovery.BroadcastAddressesOverride = static () => [IPAddress.Loopback];
        var scenes = network is null
            ? GameScenes.All
            : GameScenes.For(GameScenes.DefaultGamePort, () => new MemoryTransport(network, address));
        World = new World(scenes, Log);
        if (!session)
            NineRooms.Game.Session.GameSession.PlayBaseFlowOnly(World);
        GameIdentity.Apply();
        World.Boot();
        // Any port the system gives: tests never depend on 7777 being free.
        Manager.Transport.Port = 0;
        // Match tests leave the process-wide discovery sockets alone; discovery has tests of its own.
        foreach (var discovery in World.FindComponents<NetworkDiscovery>().ToList())
            discovery.Enabled = false;
    }

    public string Name { get; }

    /// <summary>This machine's address on its memory network.</summary>
    public string Address { get; }

    public World World { get; }

    public Logger Log { get; }

    public List<LogLine> Lines { get; } = [];

    public FPSNetworkManager Manager => ManagerOrNull ?? throw new InvalidOperationException($"{Name} has no session manager in scene {SceneName}.");

    public FPSNetworkManager? ManagerOrNull => World.GetSingleton<Networking.Session.NetworkManager>() as FPSNetworkManager;

    public TcpTransport Tcp => (TcpTransport)Manager.Transport;

    public MemoryTransport Memory => (MemoryTransport)Manager.Transport;

    /// <summary>The port this machine's server listens on, over either transport.</summary>
    public int ServerPort => Manager.Transport switch
    {
        TcpTransport tcp => tcp.ServerLocalPort,
        MemoryTransport memory => memory.ServerLocalPort,
        var other => throw new InvalidOperationException($"No server port for {other.GetType().Name}."),
    };

    public string SceneName => World.ActiveScene.Name;

    public int SceneIndex => World.ActiveScene.BuildIndex;

    public PlayerNetwork? LocalPlayer => Players().FirstOrDefault(p => p.IsLocalPlayer);

    public List<PlayerNetwork> Players()
    {
        using var _ = World.Enter();
        return World.FindComponents<PlayerNetwork>().ToList();
    }

    /// <summary>The host's player first, as the match orders them.</summary>
    public List<PlayerNetwork> Pair()
    {
        using var _ = World.Enter();
        return Players().FirstOrDefault()?.PlayerPair() ?? [];
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
            World.Step(Frame);
    }

    public void Press(string key) => World.Input.QueueKeyDown(key);

    public void Button(string name) => World.Input.QueueVirtualButtonDown(name);

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    /// <summary>Error lines since the last take; a test takes the ones it expects, any others fail it at the end.</summary>
    public List<string> TakeErrors()
    {
        var errors = Errors.ToList();
        var taken = errors.Skip(errorsTaken).ToList();
        errorsTaken = errors.Count;
        return taken;
    }

    public List<string> UntakenErrors() => Errors.Skip(errorsTaken).ToList();

    /// <summary>Ends this machine's session, hosting or joined.</summary>
    public void Stop()
    {
        using var _ = World.Enter();
        ManagerOrNull?.StopClient();
    }

    public void Dispose()
    {
        Stop();
        FailOnUntakenErrors(this);
    }

    /// <summary>Fails when any of the machines wrote an error line no test took.</summary>
    public static void FailOnUntakenErrors(params Machine[] machines)
    {
        var untaken = machines.SelectMany(m => m.UntakenErrors().Select(e => $"{m.Name}: {e}")).ToList();
        Assert.True(untaken.Count == 0, "Unexpected error lines:\n" + string.Join('\n', untaken));
    }

    public bool Logged(string text) => Lines.Any(l => l.Text.Contains(text, StringComparison.Ordinal));

    public World.EnteredScope Enter() => World.Enter();
}
