using System.Diagnostics;
using System.Globalization;
using NineRooms.Testing;
using Xunit.Abstractions;
using NineRooms.Tests.Fixtures;

namespace NineRooms.Tests;

/// <summary>
/// The real program under attack and with hung peers, each test in a network namespace of its own with only
/// loopback: the attackers are bash scripts writing raw frames (a 4-byte length, then the bytes) over /dev/tcp.
/// </summary>
[Trait("Category", "Slow")]
public sealed class HostileNetworkProcessTests(ITestOutputHelper output)
{
    private const string ReadyFrame = @"\x01\x00\x00\x00\x01";
    private const string HeartbeatFrame = @"\x01\x00\x00\x00\x09";
    private const string UnknownKindFrame = @"\x01\x00\x00\x00\xee";

    // The joining player (room 8) moves left and down to room 4; the host moves up to room 3 and bombs
    // room 0; the joining player bombs left, room 3.
    private const string JoinerWins = """
        until "Your turn" 30
        key a
        until "Opponent Turn" 10
        until "Your turn" 30
        key s
        until "Opponent Turn" 10
        until "Your turn" 30
        key j
        until "YOU WIN" 20
        click "Leave"
        until "NineRooms" 15
        quit
        """;

    // The real joiner is connection 3, after the two attackers; the host's turn comes after its first move.
    private const string HostLoses = """
        until "Connection 3 joined" 60
        wait 1
        until "Your turn" 30
        key w
        until "Opponent Turn" 10
        until "Your turn" 30
        key k
        until "YOU LOSE" 40
        until "NineRooms" 15
        quit
        """;

    [SkippableFact]
    public void A_flooding_peer_keeps_the_host_small_and_is_dropped_then_a_real_joiner_plays_a_match_to_its_end()
    {
        using var net = Namespace();
        var port = Port();
        using var host = GameProcess.StartWith(net.Prefix, HostLoses, "--headless", "--host", "--port", port, "--broadcast", "127.0.0.1");
        host.WaitForLine("Server listening on port " + port);
        var peakKiB = ProcessFigures.Of(host.Id).RssKiB;
        var startKiB = peakKiB;

        // A stranger sending unknown kinds before any handshake, then a seated peer sending valid heartbeats as fast as cat can.
        var frames = Path.Combine(Path.GetTempPath(), $"nine-rooms-flood-{Guid.NewGuid():N}");
        try
        {
            File.WriteAllBytes(frames, [.. Enumerable.Repeat<byte[]>([1, 0, 0, 0, 9], 200_000).SelectMany(f => f)]);
            using (NamespaceShell.Start(net, $"exec 3<>/dev/tcp/127.0.0.1/{port}; while :; do printf '{UnknownKindFrame}' >&3 || exit 0; done"))
                peakKiB = Math.Max(peakKiB, WatchUntil(host, "keeps sending invalid messages", 15));
            using (NamespaceShell.Start(net, $"exec 3<>/dev/tcp/127.0.0.1/{port}; printf '{ReadyFrame}' >&3; while :; do cat '{frames}' >&3 || exit 0; done"))
                peakKiB = Math.Max(peakKiB, WatchUntil(host, "kept its receive queue full", 20));
        }
        finally
        {
            File.Delete(frames);
        }

        using var join = GameProcess.StartWith(net.Prefix, JoinerWins, "--headless", "--join", "127.0.0.1:" + port, "--broadcast", "127.0.0.1");
        Assert.True(join.WaitForExit(90) == 0, join.Output + "\n--- host:\n" + host.Output);
        Assert.True(host.WaitForExit(30) == 0, host.Output);
        output.WriteLine($"host RSS {startKiB / 1024} MiB before the floods, {peakKiB / 1024} MiB at most during them; {host.Lines.Count} lines printed");
        Assert.InRange(peakKiB - startKiB, 0, 150 * 1024);
        Assert.InRange(host.Lines.Count, 1, 1000);
    }

    [SkippableFact]
    public void A_real_joiner_gets_in_within_three_seconds_while_an_attacker_keeps_idle_connections_open_and_a_third_is_told_the_match_is_full()
    {
        using var net = Namespace();
        var port = Port();
        using var host = GameProcess.StartWith(net.Prefix, "until \"Opponent Turn\" 30\nuntil \"is full\" 60\nwait 1\nquit\n", "--headless", "--host", "--port", port, "--broadcast", "127.0.0.1");
        host.WaitForLine("Server listening on port " + port);

        // Twelve idle connections, each opened again as soon as the host drops it.
        var idle = string.Join(' ', Enumerable.Range(0, 12).Select(_ => $"( while :; do exec 3<>/dev/tcp/127.0.0.1/{port} && cat <&3 >/dev/null; exec 3>&-; sleep 0.05; done ) &"));
        using var attacker = NamespaceShell.Start(net, idle + " wait");
        host.WaitForLine("were waiting to ask for a player", 15);

        using var join = GameProcess.StartWith(net.Prefix, "until \"Your turn\" 30\nwait 2\nquit\n", "--headless", "--join", "127.0.0.1:" + port, "--broadcast", "127.0.0.1");
        join.WaitForLine("established", 30);
        var connected = Stopwatch.StartNew();
        join.WaitForLine("until matched \"Your turn\"", 10);
        output.WriteLine($"joiner seated {connected.Elapsed.TotalSeconds:0.00} s after connecting");
        Assert.InRange(connected.Elapsed.TotalSeconds, 0, 3);

        using var third = GameProcess.StartWith(net.Prefix, null, "--headless", "--join", "127.0.0.1:" + port, "--broadcast", "127.0.0.1");
        Assert.Equal(1, third.WaitForExit(30));
        Assert.Contains("[error] The host refused to let this machine join: the match is full.", third.Lines);
        Assert.Contains("[error] Exiting: Could not join: the match is full.", third.Lines);
        Assert.DoesNotContain(third.Lines, l => l.Contains("The host left the match", StringComparison.Ordinal));
        Assert.True(join.WaitForExit(30) == 0, join.Output);
    }

    [SkippableTheory]
    [InlineData("joiner")]
    [InlineData("host")]
    public void A_peer_stopped_with_SIGSTOP_is_noticed_by_the_other_within_six_seconds(string stopped)
    {
        using var net = Namespace();
        var port = Port();
        var hostScript = stopped == "joiner"
            ? "until \"Opponent Turn\" 30\nuntil \"stopped responding\" 30\nquit\n"
            : "until \"Opponent Turn\" 30\nwait 60\nquit\n";
        var joinScript = stopped == "host"
            // Its seat is held, and dialled for, 30 s before this lobby comes back.
            ? "until \"Your turn\" 30\nuntil \"The host stopped responding\" 30\nuntil \"NineRooms\" 45\nquit\n"
            : "until \"Your turn\" 30\nwait 60\nquit\n";
        using var host = GameProcess.StartWith(net.Prefix, hostScript, "--headless", "--host", "--port", port, "--broadcast", "127.0.0.1");
        host.WaitForLine("Server listening on port " + port);
        using var join = GameProcess.StartWith(net.Prefix, joinScript, "--headless", "--join", "127.0.0.1:" + port, "--broadcast", "127.0.0.1");
        join.WaitForLine("until matched \"Your turn\"", 30);
        host.WaitForLine("until matched \"Opponent Turn\"", 30);

        var (frozen, watcher) = stopped == "joiner" ? (join, host) : (host, join);
        Signal("STOP", frozen.Id);
        var clock = Stopwatch.StartNew();
        try
        {
            watcher.WaitForLine("stopped responding", 10);
            output.WriteLine($"{stopped} stopped; noticed after {clock.Elapsed.TotalSeconds:0.00} s");
            Assert.InRange(clock.Elapsed.TotalSeconds, 3, 6);
            Assert.True(watcher.WaitForExit(50) == 0, watcher.Output);
        }
        finally
        {
            Signal("CONT", frozen.Id);
        }
    }

    private static LoopbackOnlyNamespace Namespace()
    {
        Requires.Root();
        Requires.Tool("ip");
        Requires.Tool("bash");
        return LoopbackOnlyNamespace.Create();
    }

    // Each test has a namespace of its own, so any port is free there.
    private static string Port() => GameProcess.FreePort().ToString(CultureInfo.InvariantCulture);

    /// <summary>Samples the process's resident memory until it prints a line with <paramref name="text"/>; returns the peak in KiB.</summary>
    private static long WatchUntil(GameProcess game, string text, double seconds)
    {
        var peak = 0L;
        var clock = Stopwatch.StartNew();
        while (!game.Lines.Any(l => l.Contains(text, StringComparison.Ordinal)))
        {
            if (game.HasExited || clock.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException($"No line with '{text}' within {seconds} s. Output:\n{game.Output}");
            peak = Math.Max(peak, ProcessFigures.Of(game.Id).RssKiB);
            Thread.Sleep(50);
        }

        return peak;
    }

    private static void Signal(string signal, int pid)
    {
        using var kill = Process.Start("bash", ["-c", $"kill -{signal} {pid.ToString(CultureInfo.InvariantCulture)}"]);
        kill.WaitForExit();
    }
}
