using System.Globalization;
using NineRooms.Game.Text;
using NineRooms.Testing;
using NineRooms.Tests.Fixtures;

namespace NineRooms.Tests;

/// <summary>
/// A peer that takes the seat and then only says it is alive: the real host, in a network namespace of the test's own,
/// keeps it (it speaks the protocol) and tells its waiting player after a minute of game time. The host runs unpaced,
/// so the minute passes in seconds; the peer's heartbeats go on the link's own clock, which is real time.
/// </summary>
[Trait("Category", "Slow")]
public sealed class IdleOpponentProcessTests
{
    private const string ReadyFrame = @"\x01\x00\x00\x00\x01";
    private const string HeartbeatFrame = @"\x01\x00\x00\x00\x09";

    [SkippableFact]
    public void A_seated_peer_that_sends_only_heartbeats_leaves_the_host_a_notice_after_sixty_seconds()
    {
        Requires.Root();
        Requires.Tool("ip");
        Requires.Tool("bash");
        using var net = LoopbackOnlyNamespace.Create();
        var port = GameProcess.FreePort().ToString(CultureInfo.InvariantCulture);
        // In French on screen: the log says it in English, so this can only match the text drawn for the player.
        var idle = GameText.In(Language.French, TextKey.NoticeOpponentIdle);
        var script = $"""
            until "Connection 1 joined" 600
            until "{idle}" 600
            quit
            """;
        using var host = GameProcess.StartWith(net.Prefix, script, "--headless", "--unpaced", "--host", "--lang", "fr", "--port", port, "--broadcast", "127.0.0.1");
        host.WaitForLine("Server listening on port " + port);
        using var peer = NamespaceShell.Start(net, $"exec 3<>/dev/tcp/127.0.0.1/{port}; printf '{ReadyFrame}' >&3; cat <&3 >/dev/null & while :; do printf '{HeartbeatFrame}' >&3 || exit 0; sleep 1; done");

        Assert.True(host.WaitForExit(90) == 0, host.Output);
        Assert.Contains(host.Lines, l => l.Contains("notice: The opponent has not moved for 60 s; press q to leave.", StringComparison.Ordinal));
        Assert.DoesNotContain(host.Lines, l => l.Contains("stopped responding", StringComparison.Ordinal) || l.Contains("left the match", StringComparison.Ordinal));
    }
}
