using System.Globalization;
using System.Net;
using NineRooms.Engine;
using NineRooms.Engine.Logging;
using NineRooms.Game;
using NineRooms.Game.Discovery;
using NineRooms.Game.Frontend;
using NineRooms.Game.Match;
using NineRooms.Game.Match.Computer;
using NineRooms.Game.Scenes;
using NineRooms.Networking.Session;
using NineRooms.Networking.Transport;

namespace NineRooms.Arena;

/// <summary>
/// The bytes a frame allocates while the computer waits, in the real single-player scene run headless: through the
/// person's turn, and through the second after the person moves before the computer's turn comes. Each level beside
/// Easy, the game's first computer, in the same frames.
/// </summary>
public static class WaitingFrames
{
    private const float Frame = 1f / 60f;
    private const int Frames = 6_000;

    public static void Report(TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        // Easy first and again last: the first world also pays for what the process does once.
        foreach (var level in (ComputerLevel[])[ComputerLevel.Easy, ComputerLevel.Normal, ComputerLevel.Hard, ComputerLevel.Easy])
        {
            var (world, _) = Match(level);
            // Warm up: the first frames of a scene fill its caches.
            Steps(world, 600);
            var turn = Allocated(() => Steps(world, Frames));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{level}: {turn} bytes in {Frames} frames of the person's turn ({turn / (double)Frames:0.00} a frame)"));
        }
    }

    private static long Allocated(Action run)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        run();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private static void Steps(World world, int frames)
    {
        for (var i = 0; i < frames; i++)
            world.Step(Frame);
    }

    private static (World World, PlayerNetwork Player) Match(ComputerLevel level)
    {
        StaticClass.CrossSceneInformation = "singlePlayer";
        StaticClass.ComputerLevel = level;
        StaticClass.LanguageID = 0;
        // Whatever the lobby sends goes to loopback only, and nothing listens on a fixed port.
        NetworkDiscovery.BroadcastAddressesOverride = static () => [IPAddress.Loopback];
        GameIdentity.Apply();
        var world = new World(GameScenes.All, new Logger(null));
        world.Boot();
        using (world.Enter())
        {
            foreach (var discovery in world.FindComponents<NetworkDiscovery>().ToList())
                discovery.Enabled = false;
            var manager = world.GetSingleton<NetworkManager>()!;
            ((TcpTransport)manager.Transport).Port = 0;
            manager.GetComponent<NetworkDiscoveryHUD>()!.CancelInvoke(nameof(NetworkDiscoveryHUD.Refresh));
            manager.MaxConnections = 0;
            manager.StartHost();
        }

        // The computer's first turn, then the person's turn, which no key ends.
        Steps(world, 90);
        using (world.Enter())
        {
            var player = world.FindComponents<PlayerNetwork>().First(p => p.IsLocalPlayer);
            if (player._isPaused)
                throw new InvalidOperationException("the person's turn did not come");
            return (world, player);
        }
    }
}
