/*
 * Builds booted game worlds in a known, quiet state for the benchmarks. Lobby and
 * SinglePlayerMatch first set the static values the scenes start from, then call Boot, which
 * redirects discovery to loopback and stops its periodic work. Each then enters the world to
 * arrange its own state. Callers step the returned world themselves.
 */
using System.Net;
using NineRooms.Engine;
using NineRooms.Engine.Logging;
using NineRooms.Game;
using NineRooms.Game.Discovery;
using NineRooms.Game.Frontend;
using NineRooms.Game.Match;
using NineRooms.Game.Scenes;
using NineRooms.Networking.Session;
using NineRooms.Networking.Transport;

namespace NineRooms.Benchmarks;

/// <summary>Worlds running the game's real scenes, headless, for the benchmarks that step them.</summary>
internal static class BenchWorlds
{
    public const float Frame = 1f / 60f;

    /// <summary>A lobby listing ten matches, its search rounds stopped (they would send on a socket).</summary>
    public static (World World, NetworkDiscoveryHUD Hud) Lobby()
    {
        StaticClass.LanguageID = 0;
        var world = Boot();
        var hud = Hud(world);
        using (world.Enter())
        {
            for (var i = 0; i < 10; i++)
                hud.m_discoveredServers.Add(Answer($"127.0.0.{10 + i}", i % 3 == 0 ? "2" : "1"));
        }

        return (world, hud);
    }

    /// <summary>A single-player match, the player on its turn in the middle room, waiting for a key.</summary>
    public static (World World, PlayerNetwork Player) SinglePlayerMatch()
    {
        // Static state, so it is set before Boot runs the scenes.
        StaticClass.CrossSceneInformation = "singlePlayer";
        StaticClass.LanguageID = 0;
        var world = Boot();
        PlayerNetwork player;
        using (world.Enter())
        {
            var manager = world.GetSingleton<NetworkManager>()!;
            manager.MaxConnections = 0;
            manager.StartHost();
        }

        // The host is given two frames before the lookup below, where First throws if no local
        // player exists yet.
        for (var i = 0; i < 2; i++)
            world.Step(Frame);
        using (world.Enter())
        {
            player = world.FindComponents<PlayerNetwork>().First(p => p.IsLocalPlayer);
            // Drops a pending turn switch, which could otherwise fire during later steps and undo
            // the flags set here.
            player.CancelInvoke(nameof(PlayerNetwork.xSwitchTurns));
            player._isPaused = false;
            player.done = false;
            player.stop = true;
            // The room number and the position on screen are separate values, so both are set to
            // room 4 to agree.
            player.currentPostion = 4;
            player.Transform.Position = player.RoomPosition(4);
        }

        return (world, player);
    }

    /// <summary>
    /// Builds an answer as discovery would deliver it, with every value as text. GameBenchmarks
    /// also encodes its key-value pairs.
    /// </summary>
    public static DiscoveryInfo Answer(string address, string players) =>
        new(new IPEndPoint(IPAddress.Parse(address), 7777), new OrderedDictionary<string, string>
        {
            [NetworkDiscovery.kSignatureKey] = NetworkDiscovery.GetSignature(),
            [NetworkDiscovery.kPortKey] = "7777",
            [NetworkDiscovery.kNumPlayersKey] = players,
            [NetworkDiscovery.kMaxNumPlayersKey] = "2",
        });

    /// <summary>
    /// The address override is set before the world boots. Discovery is then disabled and the port
    /// changed before the first step.
    /// </summary>
    private static World Boot()
    {
        // Whatever the lobby sends goes to loopback only, and nothing listens on a fixed port.
        NetworkDiscovery.BroadcastAddressesOverride = static () => [IPAddress.Loopback];
        GameIdentity.Apply();
        var world = new World(GameScenes.All, new Logger(null));
        world.Boot();
        using (world.Enter())
        {
            // ToList completes the search before the loop changes any component.
            foreach (var discovery in world.FindComponents<NetworkDiscovery>().ToList())
                discovery.Enabled = false;
            ((TcpTransport)world.GetSingleton<NetworkManager>()!.Transport).Port = 0;
            Hud(world).CancelInvoke(nameof(NetworkDiscoveryHUD.Refresh));
        }

        world.Step(Frame);
        // Cancelled a second time because the step just run may have scheduled Refresh again.
        using (world.Enter())
            Hud(world).CancelInvoke(nameof(NetworkDiscoveryHUD.Refresh));
        return world;
    }

    private static NetworkDiscoveryHUD Hud(World world) =>
        world.GetSingleton<NetworkManager>()!.GetComponent<NetworkDiscoveryHUD>()!;
}
