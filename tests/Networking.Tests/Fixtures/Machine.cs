using NineRooms.Engine;
using NineRooms.Engine.Logging;
using NineRooms.Networking.Session;
using NineRooms.Networking.Transport;

namespace NineRooms.Networking.Tests.Fixtures;

/// <summary>One machine: a world booted into the lobby, with every log line kept for assertions.</summary>
public sealed class Machine
{
    public const float Frame = 1f / 60f;

    private int errorsTaken;

    public Machine(string name)
    {
        Name = name;
        Log = new Logger(null, name + ": ");
        Log.LineWritten += Lines.Add;
        World = new World(TestScenes.All, Log);
        World.SceneLoaded += scene => LoadedScenes.Add(scene.Name);
        World.Boot();
    }

    public string Name { get; }

    public World World { get; }

    public Logger Log { get; }

    public List<LogLine> Lines { get; } = [];

    /// <summary>Names of the scenes loaded, in order, the boot included.</summary>
    public List<string> LoadedScenes { get; } = [];

    public TestManager? ManagerOrNull => World.GetSingleton<NetworkManager>() as TestManager;

    public TestManager Manager => ManagerOrNull ?? throw new InvalidOperationException($"{Name} has no session manager in scene {World.ActiveScene.Name}.");

    public TcpTransport Tcp => (TcpTransport)Manager.Transport;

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
