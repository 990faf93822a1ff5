using System.Net;
using NineRooms.Engine;
using NineRooms.Engine.Logging;
using NineRooms.Game;
using NineRooms.Game.Discovery;
using NineRooms.Game.Net;
using NineRooms.Game.Scenes;
using NineRooms.Networking.Transport;

namespace NineRooms.Fuzz;

/// <summary>
/// One machine of the game in this process: a world running the real scenes, its sessions over a memory network,
/// and its log watched for exceptions that a reader let escape into it.
/// </summary>
public sealed class GameMachine : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly List<string> escaped = [];

    public GameMachine(MemoryNetwork network, string address)
    {
        // NINEROOMS_FUZZ_LOG=1 shows the machine's log on the standard error, to see where an input leads.
        Log = new Logger(Environment.GetEnvironmentVariable("NINEROOMS_FUZZ_LOG") == "1" ? Console.Error : null, address + ": ");
        // The engine and the session log what escapes a step or a handler with its stack: that is a fault here.
        Log.LineWritten += line =>
        {
            if (line.Level == LogLevel.Error && line.Text.Contains("\n   at ", StringComparison.Ordinal))
                escaped.Add(line.Text);
        };
        NetworkDiscovery.BroadcastAddressesOverride = static () => [IPAddress.Loopback];
        GameIdentity.Apply();
        World = new World(GameScenes.For(GameScenes.DefaultGamePort, () => new MemoryTransport(network, address)), Log);
        World.Boot();
        Manager.Transport.Port = 0;
        // The discovery sockets are the process's; the discovery harness reads datagrams.
        foreach (var discovery in World.FindComponents<NetworkDiscovery>().ToList())
            discovery.Enabled = false;
    }

    public Logger Log { get; }

    public World World { get; }

    public FPSNetworkManager Manager => World.GetSingleton<Networking.Session.NetworkManager>() as FPSNetworkManager
        ?? throw new InvalidOperationException("The machine's scene has no session manager.");

    public int ServerPort => ((MemoryTransport)Manager.Transport).ServerLocalPort;

    public void Step() => World.Step(Frame);

    /// <summary>
    /// Destroys every object, as a scene change would: the lobby leaves the process-wide discovery event it joined,
    /// which would otherwise keep each run's world alive for good.
    /// </summary>
    public void Dispose()
    {
        using (World.Enter())
        {
            foreach (var live in World.LiveObjects.ToList())
                World.Destroy(live);
        }

        Step();
    }

    /// <summary>Fails with the first exception that escaped into the log.</summary>
    public void CheckNothingEscaped(string what) =>
        Must.Hold(escaped.Count == 0, escaped.Count == 0 ? "" : $"{what}: an exception escaped: {escaped[0]}");
}
