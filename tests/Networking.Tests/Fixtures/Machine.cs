using NineRooms.Engine;
using NineRooms.Engine.Logging;
using NineRooms.Networking.Session;
using NineRooms.Networking.Transport;

namespace NineRooms.Networking.Tests.Fixtures;

/// <summary>
/// One machine: a world booted into the lobby, with every log line kept for assertions. On a
/// <see cref="MemoryNetwork"/> its sessions run over memory transports at <see cref="Address"/>; without one, over TCP.
/// </summary>
public sealed class Machine
{
    public const float Frame = 1f / 60f;

    private int errorsTaken;

    public Machine(string name, MemoryNetwork? network = null, string address = "127.0.0.1")
    {
        Name = name;
        Address = address;
        Log = new Logger(null, name + ": ");
        Log.LineWritten += Lines.Add;
        Log.AlsoWriteTo(Written);
        World = new World(network is null ? TestScenes.All : TestScenes.For(() => new MemoryTransport(network, address)), Log);
        World.SceneLoaded += scene => LoadedScenes.Add(scene.Name);
        World.Boot();
    }

    public string Name { get; }

    /// <summary>What the log wrote out (repeats counted, bursts summarised), as a file would hold it.</summary>
    public StringWriter Written { get; } = new();

    /// <summary>This machine's address on its memory network.</summary>
    public string Address { get; }

    public World World { get; }

    public Logger Log { get; }

    public List<LogLine> Lines { get; } = [];

    /// <summary>Names of the scenes loaded, in order, the boot included.</summary>
    public List<string> LoadedScenes { get; } = [];

    public TestManager? ManagerOrNull => World.GetSingleton<NetworkManager>() as TestManager;

    public TestManager Manager => ManagerOrNull ?? throw new InvalidOperationException($"{Name} has no session manager in scene {World.ActiveScene.Name}.");

    public TcpTransport Tcp => (TcpTransport)Manager.Transport;

    public NineRooms.Networking.Transport.Transport Transport => Manager.Transport;

    /// <summary>The port this machine's server listens on, over either transport.</summary>
    public int ServerPort => Manager.Transport switch
    {
        TcpTransport tcp => tcp.ServerLocalPort,
        MemoryTransport memory => memory.ServerLocalPort,
        var other => throw new InvalidOperationException($"No server port for {other.GetType().Name}."),
    };

    public List<TestPlayer> Players() => World.FindComponents<TestPlayer>().ToList();

    /// <summary>This machine's copy of the player owned by the given connection number.</summary>
    public TestPlayer PlayerOf(int connectionId) => Players().Single(p => p.Identity!.OwnerConnectionId == connectionId);

    /// <summary>The connection number of this machine's own player.</summary>
    public int LocalPlayerConnection() => Players().Single(p => p.IsLocalPlayer).Identity!.OwnerConnectionId;

    public List<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();

    public void Step() => World.Step(Frame);

    /// <summary>Runs code outside a frame with this world as the running one.</summary>
    public void Do(Action action)
    {
        using var _ = World.Enter();
        action();
    }

    /// <summary>Error lines since the last take; a test takes the ones it expects, any others fail it at the end.</summary>
    public List<string> TakeErrors()
    {
        var errors = Errors;
        var taken = errors.Skip(errorsTaken).ToList();
        errorsTaken = errors.Count;
        return taken;
    }

    public List<string> UntakenErrors() => Errors.Skip(errorsTaken).ToList();

    public string Tail(int lines = 15) => string.Join('\n', Lines.TakeLast(lines).Select(l => $"  {l.Level}: {l.Text}"));
}
