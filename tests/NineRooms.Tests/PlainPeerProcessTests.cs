/*
 * Runs the game headless inside network namespaces and checks how it treats a peer without
 * heartbeats, a joiner that asks late and a refusal with an unknown reason. Each test creates a
 * namespace, starts a host with HostIn or listens itself, and then connects a PlainJoiner, a
 * FramingProxy or a second game started by JoinIn. The games follow scripts of waits and keys.
 * Results are read from exit codes, log lines and the messages that the joiner or the proxy
 * recorded. A host must be listening before anything connects, which HostIn ensures.
 */
using System.Globalization;
using System.Net;
using NineRooms.Networking.Messages;
using NineRooms.Testing;
using NineRooms.Tests.Fixtures;

namespace NineRooms.Tests;

/// <summary>
/// The real program with peers that speak only the base protocol (no heartbeat), each test in a network namespace
/// of its own: a joiner written here that thinks longer than the silence timeout, a proxy that keeps heartbeats
/// from crossing (so each real side meets a plain one), and joiners told late or for reasons they do not know.
/// </summary>
[Trait("Category", "Slow")]
public sealed class PlainPeerProcessTests
{
    // Longer than the 5 s a peer that speaks heartbeats may be silent.
    private const double Think = 6.5;

    // The joining player (room 8) goes to 7 and 4, then bombs room 3; the host goes 0 -> 3, then bombs room 0.
    private const string HostLoses = """
        until "Opponent Turn" 30
        until "Your turn" 60
        wait 7
        key w
        until "Opponent Turn" 10
        until "Your turn" 60
        key k
        until "YOU LOSE" 60
        until "NineRooms" 15
        quit
        """;

    [SkippableFact]
    public void A_plain_joiner_that_thinks_past_the_timeout_plays_a_whole_match_and_gets_no_heartbeat()
    {
        // Disposal runs in reverse order, so the namespace outlives the host and the joiner that
        // use it.
        using var net = Namespace();
        var port = GameProcess.FreePort();
        using var host = HostIn(net, HostLoses, port);
        using var joiner = new PlainJoiner(new FramedSocket(NamespaceSockets.Connect(net.Name, new IPEndPoint(IPAddress.Loopback, port))));

        joiner.AskForPlayer();
        joiner.WaitForTurn(1, 30);
        // Each of the three pauses of 6.5 s comes before an action, so a host that applied its 5 s
        // limit to this joiner would end the match before the move arrived.
        Thread.Sleep(TimeSpan.FromSeconds(Think));
        joiner.Move(7);
        joiner.WaitForTurn(2, 60);
        Thread.Sleep(TimeSpan.FromSeconds(Think));
        joiner.Move(4);
        joiner.WaitForTurn(3, 60);
        Thread.Sleep(TimeSpan.FromSeconds(Think));
        joiner.Bomb(3, 3);
        joiner.WaitForEnd(30);

        Assert.True(joiner.Won);
        // Exit code 0 means the host's script matched its texts and reached quit. The process
        // output is passed as the message, so a failure shows how far it got.
        Assert.True(host.WaitForExit(60) == 0, host.Output);
        // The first byte of a message is its kind.
        Assert.DoesNotContain(joiner.Link.Received, m => m[0] == (byte)MessageType.Heartbeat);
        Assert.DoesNotContain(host.Lines, l => l.Contains("stopped responding", StringComparison.Ordinal));
        Assert.DoesNotContain(host.Lines, l => l.Contains("The opponent left", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void With_no_heartbeat_crossing_both_real_sides_think_past_the_timeout_and_play_to_the_end()
    {
        using var net = Namespace();
        var port = GameProcess.FreePort();
        using var host = HostIn(net, HostLoses, port);
        using var proxy = new FramingProxy(net, port, dropKinds: [(byte)MessageType.Heartbeat]);
        // Plays the match that HostLoses expects: a goes from room 8 to 7, s from 7 to 4, and j
        // bombs room 3, where the host has moved. Both waits of 7 s outlast the 5 s timeout.
        const string joinerWins = """
            until "Your turn" 30
            wait 7
            key a
            until "Opponent Turn" 10
            until "Your turn" 60
            wait 7
            key s
            until "Opponent Turn" 10
            until "Your turn" 60
            key j
            until "YOU WIN" 30
            until "NineRooms" 15
            quit
            """;
        // The joiner gets the proxy's port, not the host's; on a direct connection the heartbeats
        // would cross and the test would prove nothing.
        using var join = JoinIn(net, joinerWins, proxy.Port);

        Assert.True(join.WaitForExit(120) == 0, join.Output + "\n--- host:\n" + host.Output);
        Assert.True(host.WaitForExit(30) == 0, host.Output);
        foreach (var side in new[] { host, join })
            Assert.DoesNotContain(side.Lines, l => l.Contains("stopped responding", StringComparison.Ordinal) || l.Contains(" left the match", StringComparison.Ordinal));
    }

    /// <summary>
    /// The same late request has two outcomes: with false the joiner is the only one connected and
    /// still gets its seat, with true another connection waits and the late one is refused.
    /// </summary>
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_joiner_that_asks_after_the_ready_timeout_is_seated_alone_and_told_why_while_another_waits(bool anotherWaits)
    {
        using var net = Namespace();
        var port = GameProcess.FreePort();
        using var host = HostIn(net, anotherWaits ? "until \"did not ask for a player\" 60\nwait 1\nquit\n" : "until \"Connection 1 joined\" 60\nwait 2\nquit\n", port);
        // Holding the first message for 3.6 s makes the joiner's request reach the host after the
        // ready timeout.
        using var proxy = new FramingProxy(net, port, holdFirstSeconds: 3.6);
        // The refused joiner has no script to quit by, so it must end by itself, with exit code 1.
        using var join = JoinIn(net, anotherWaits ? null : "until \"Your turn\" 30\nquit\n", proxy.Port);
        // The late joiner must be connected before the next socket opens; otherwise that socket
        // could become connection 1 and the older of the two.
        host.WaitForLine("Connection 1 connected");
        // A newer connection that waits too: the deadline then holds for the older one.
        using var waiting = anotherWaits ? NamespaceSockets.Connect(net.Name, new IPEndPoint(IPAddress.Loopback, port)) : null;

        if (anotherWaits)
        {
            Assert.Equal(1, join.WaitForExit(30));
            // The refusal is exactly two bytes, the kind and the reason.
            Assert.Contains([(byte)MessageType.Refused, (byte)RefusalReason.NotAskedInTime], proxy.FromHost);
            Assert.Contains("[error] Exiting: Could not join: the host stopped waiting for this machine to ask for a seat.", join.Lines);
            Assert.DoesNotContain(join.Lines, l => l.Contains("The host left the match", StringComparison.Ordinal));
        }
        else
        {
            Assert.True(join.WaitForExit(60) == 0, join.Output + "\n--- host:\n" + host.Output);
            // An empty message has no kind byte, so its length is tested before the first byte is
            // read.
            Assert.DoesNotContain(proxy.FromHost, m => m.Length > 0 && m[0] == (byte)MessageType.Refused);
            Assert.Contains(host.Lines, l => l.EndsWith("Connection 1 joined.", StringComparison.Ordinal));
        }

        Assert.True(host.WaitForExit(30) == 0, host.Output);
    }

    [SkippableFact]
    public void A_refusal_for_a_reason_the_joiner_does_not_know_shows_a_general_refusal()
    {
        using var net = Namespace();
        // The test plays the host here. Port 0 lets the system choose a free port, which is then
        // read back from the listener's local endpoint.
        using var listener = NamespaceSockets.Listen(net.Name, new IPEndPoint(IPAddress.Loopback, 0));
        using var join = JoinIn(net, null, ((IPEndPoint)listener.LocalEndPoint!).Port);
        using var refusing = new FramedSocket(listener.Accept());
        // Waits until the joiner has sent something, so that the refusal answers a request and
        // does not precede it.
        refusing.WaitUntil(() => refusing.Received.Count > 0, "the joiner asking", 30);
        refusing.Send([(byte)MessageType.Refused, 255]);

        Assert.Equal(1, join.WaitForExit(30));
        // The unknown number is kept in this line for whoever reads the log, while the exit line
        // falls back to a general wording.
        Assert.Contains("[error] The host refused to let this machine join (reason 255).", join.Lines);
        Assert.Contains("[error] Exiting: Could not join: the host refused.", join.Lines);
    }

    /// <summary>
    /// Checks for root and the ip tool before creating anything, so a machine that lacks them has
    /// no namespace to clean up.
    /// </summary>
    private static LoopbackOnlyNamespace Namespace()
    {
        Requires.Root();
        Requires.Tool("ip");
        return LoopbackOnlyNamespace.Create();
    }

    /// <summary>
    /// Returns only once the host has logged that it listens, so a caller can connect at once. The
    /// caller disposes the process.
    /// </summary>
    private static GameProcess HostIn(LoopbackOnlyNamespace net, string script, int port)
    {
        var host = GameProcess.StartWith(net.Prefix, script, "--headless", "--host", "--port", port.ToString(CultureInfo.InvariantCulture), "--broadcast", "127.0.0.1");
        host.WaitForLine("Server listening on port " + port.ToString(CultureInfo.InvariantCulture));
        return host;
    }

    private static GameProcess JoinIn(LoopbackOnlyNamespace net, string? script, int port) =>
        GameProcess.StartWith(net.Prefix, script, "--headless", "--join", "127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture), "--broadcast", "127.0.0.1");
}
