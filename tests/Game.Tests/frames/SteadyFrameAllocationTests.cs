using System.Net;
using NineRooms.Engine.Gui;
using NineRooms.Game.Discovery;
using NineRooms.Game.Frontend;
using NineRooms.Game.Tests.Fixtures;

namespace NineRooms.Game.Tests.Frames;

/// <summary>
/// A frame in which nothing happens allocates nothing: garbage made every frame is what makes the runtime
/// keep room (memory) and collect (stalls). A regression guard over whole frames, not a timing test.
/// </summary>
[Collection(MatchCollection.Name)]
public sealed class SteadyFrameAllocationTests
{
    private const int WarmUpFrames = 240;
    private const int MeasuredFrames = 300;
    private const int Windows = 3;

    [Fact]
    public void A_lobby_listing_ten_matches_allocates_nothing_per_frame()
    {
        StaticClass.LanguageID = 0;
        StaticClass.showNetworkGui = false;
        using var lobby = new Machine("lobby", keepLines: false);
        lobby.Step(2);
        var hud = StopDiscoveryRounds(lobby);
        using (lobby.Enter())
        {
            for (var i = 0; i < 10; i++)
                hud.m_discoveredServers.Add(Answer($"127.0.0.{10 + i}", i % 3 == 0 ? "2" : "1"));
        }

        AssertNoGrowth(() => lobby.Step(), "lobby");
        Assert.Equal(10, hud.m_discoveredServers.Count);
        Assert.Contains(lobby.World.Gui.LastFrame.Texts(), t => t.StartsWith("join Game", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("rules")]
    [InlineData("settings")]
    [InlineData("lobby with a notice")]
    public void The_lobbys_other_screens_allocate_nothing_per_frame(string screen)
    {
        StaticClass.LanguageID = 1;
        StaticClass.showNetworkGui = false;
        using var machine = new Machine("screens", keepLines: false);
        machine.Step(2);
        StopDiscoveryRounds(machine);
        switch (screen)
        {
            case "rules":
                machine.World.LoadScene(SceneIndex.Instructions, inBackground: false);
                break;
            case "settings":
                machine.World.LoadScene(SceneIndex.Settings, inBackground: false);
                break;
            default:
                // A notice lasts five seconds; the measured frames stay inside them.
                NoticeBoard.Of(machine.World).Show(Game.Text.TextKey.NoticeCouldNotConnect, "192.168.1.5");
                break;
        }

        try
        {
            var frames = screen == "lobby with a notice" ? 20 : WarmUpFrames;
            for (var i = 0; i < frames; i++)
                machine.Step();
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 60; i++)
                machine.Step();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(allocated == 0, $"{screen}: {allocated} bytes over 60 steady frames");
            Assert.NotEmpty(machine.World.Gui.LastFrame.Texts());
        }
        finally
        {
            StaticClass.LanguageID = 0;
        }
    }

    [Fact]
    public void A_single_player_match_waiting_for_the_players_key_allocates_nothing_per_frame()
    {
        StaticClass.CrossSceneInformation = "singlePlayer";
        StaticClass.LanguageID = 0;
        using var machine = new Machine("single", keepLines: false);
        using (machine.Enter())
        {
            machine.Manager.MaxConnections = 0;
            machine.Manager.StartHost();
        }

        machine.Step(2);
        SoloHost.PutOnTurn(machine, machine.LocalPlayer!, 4);
        StopDiscoveryRounds(machine);
        AssertNoGrowth(() => machine.Step(), "single-player match");
        Assert.Equal(4, machine.LocalPlayer!.currentPostion);
    }

    [Fact]
    public void A_hosted_two_player_match_between_turns_allocates_nothing_per_frame()
    {
        using var match = Fixtures.Match.Start(keepLines: false);
        StopDiscoveryRounds(match.Host);
        StopDiscoveryRounds(match.Client);
        // Heartbeats are messages of a quiet link, not frames: the transports' own tests count what a message costs.
        foreach (var machine in new[] { match.Host, match.Client })
        {
            machine.Manager.HeartbeatSeconds = 3600;
            machine.Manager.PeerTimeoutSeconds = 7200;
        }

        AssertNoGrowth(() => match.StepBoth(), "hosted match (host and joining machine)");
        Assert.Equal(2, match.Host.Pair().Count);
    }

    /// <summary>
    /// The lobby's search round every 3 s sends on a socket; it is a network event, not a steady frame, so the
    /// guard stops it (the codec it uses has its benchmarks).
    /// </summary>
    private static NetworkDiscoveryHUD StopDiscoveryRounds(Machine machine)
    {
        var hud = machine.World.GetSingleton<Networking.Session.NetworkManager>()!.GetComponent<NetworkDiscoveryHUD>()!;
        using (machine.Enter())
            hud.CancelInvoke(nameof(NetworkDiscoveryHUD.Refresh));
        return hud;
    }

    private static DiscoveryInfo Answer(string address, string players)
    {
        var table = new OrderedDictionary<string, string>
        {
            [NetworkDiscovery.kSignatureKey] = NetworkDiscovery.GetSignature(),
            [NetworkDiscovery.kPortKey] = "7777",
            [NetworkDiscovery.kNumPlayersKey] = players,
            [NetworkDiscovery.kMaxNumPlayersKey] = "2",
        };
        return new DiscoveryInfo(new IPEndPoint(IPAddress.Parse(address), 7777), table);
    }

    /// <summary>
    /// Steps past warm-up (first calls, lists reaching their size), then counts this thread's bytes over windows of
    /// many frames. Garbage made every frame shows in every window; the quietest window must show none, so a one-off
    /// allocation of the runtime's own in one window does not fail the guard.
    /// </summary>
    private static void AssertNoGrowth(Action frame, string what)
    {
        for (var i = 0; i < WarmUpFrames; i++)
            frame();
        var windows = new long[Windows];
        for (var w = 0; w < Windows; w++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < MeasuredFrames; i++)
                frame();
            windows[w] = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        var quietest = windows.Min();
        Assert.True(quietest == 0, $"{what}: {quietest} bytes allocated over {MeasuredFrames} steady frames ({quietest / MeasuredFrames} per frame) in the quietest of {Windows} windows: {string.Join(", ", windows)}");
    }
}
