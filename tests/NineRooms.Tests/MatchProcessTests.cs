/*
 * Plays matches with the real program, driven by scripts that wait for a text and then press a key
 * or click. In the two-player tests the host starts first, and the joiner only after the host has
 * printed that it listens. Their scripts then keep in step through the turn texts alone, so a move
 * added to one needs a matching wait in the other. The tests judge exit codes and the lines the
 * processes print or log. PlayBoth runs the plain two-process matches; the tests that need a
 * network namespace start their processes themselves.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using NineRooms.Testing;
using NineRooms.Tests.Fixtures;

namespace NineRooms.Tests;

/// <summary>Whole matches played by the real program, two processes talking over loopback TCP.</summary>
[Trait("Category", "Slow")]
public sealed class MatchProcessTests
{
    /// <summary>Hosts, then starts the joining process: by address, or (<paramref name="byAddress"/> false) from its lobby.</summary>
    private static (int Host, int Join) PlayBoth(string hostScript, string joinScript, out GameProcess host, out GameProcess join, bool byAddress = true, string hostName = "Alice", string joinName = "Bob")
    {
        var port = GameProcess.FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture);
        host = GameProcess.Start(hostScript, "--headless", "--host", "--port", port, "--name", hostName);
        // A joiner that connects before the host listens would be refused.
        host.WaitForLine("Server listening on port " + port);
        join = byAddress
            ? GameProcess.Start(joinScript, "--headless", "--join", "127.0.0.1:" + port, "--name", joinName)
            : GameProcess.Start(joinScript, "--headless", "--name", joinName);
        int joinExit, hostExit;
        try
        {
            // The joiner is waited for first and the host then gets up to 60 seconds more, so the
            // pair may take 180 in all.
            joinExit = join.WaitForExit(120);
            hostExit = host.WaitForExit(60);
        }
        catch (TimeoutException e)
        {
            // A side that waits in vain may do so because of the other, so the error carries both
            // outputs.
            throw new TimeoutException($"{e.Message}\n--- host:\n{host.Output}\n--- join:\n{join.Output}");
        }

        return (hostExit, joinExit);
    }

    [Fact]
    public void Two_processes_start_a_match_with_the_joining_player_on_turn()
    {
        // The host stays a second after the join, which leaves the joiner time to be given its
        // turn. The host makes no move, so a joiner that was not on turn first would wait in vain.
        var (hostExit, joinExit) = PlayBoth(
            "until \"Connection 1 joined\" 30\nwait 1\nquit\n",
            "until \"Your turn\" 30\nquit\n",
            out var host, out var join);
        using (host)
        using (join)
        {
            Assert.True(joinExit == 0, join.Output);
            Assert.True(hostExit == 0, host.Output);
            Assert.Contains("intent======multiplayer", host.Lines);
            Assert.Contains("intent======multiplayer", join.Lines);
        }
    }

    /// <summary>
    /// The turns alternate, with rooms counted from 0 in rows of three: joiner 8 to 7, host 0 to 3,
    /// joiner 7 to 4, host 3 to 4, joiner 4 to 7, host bombs 3, joiner bombs 4 and wins. The w key
    /// adds three to the room and s takes three off; a and d step by one. Changing one move shifts
    /// what the later ones hit.
    /// </summary>
    [Fact]
    public void A_whole_match_ends_with_the_thrower_winning_and_both_back_in_the_lobby()
    {
        // Host starts in room 0, the joining player in room 8 and acts first. Each key comes half a second after
        // the turn starts, as from a person: at once, a loaded machine can take two hand-overs in one frame and
        // never draw the turn text between them.
        const string hostScript = """
            until "Opponent Turn" 30
            until "Your turn" 30
            # 0 -> 3
            wait 0.5
            key w
            until "Opponent Turn" 10
            until "Your turn" 30
            # 3 -> 4, where the joining player has been
            wait 0.5
            key d
            until "!!!OPPONENT WAS HERE!!!" 5
            until "Opponent Turn" 10
            until "Your turn" 30
            # a bomb to the left misses
            wait 0.5
            key j
            until "YOU LOSE" 40
            until "NineRooms" 15
            quit
            """;
        // The z key reports the host's room counted from 1, so room 4 reads as 5. It does not hand
        // the turn over: k follows without another wait for "Your turn". Only the joiner clicks
        // "Leave"; the host's script expects to reach the lobby without a click of its own.
        const string joinScript = """
            until "Your turn" 30
            # 8 -> 7
            wait 0.5
            key a
            until "Opponent Turn" 10
            until "Your turn" 30
            # 7 -> 4
            wait 0.5
            key s
            until "Opponent Turn" 10
            until "Your turn" 30
            # 4 -> 7
            wait 0.5
            key w
            until "Opponent Turn" 10
            until "Your turn" 30
            wait 0.5
            key z
            until "Opponent is at room:5" 5
            # the host stands in room 4: bomb down
            wait 0.5
            key k
            until "YOU WIN" 20
            click "Leave"
            until "NineRooms" 15
            quit
            """;
        var (hostExit, joinExit) = PlayBoth(hostScript, joinScript, out var host, out var join);
        using (host)
        using (join)
        {
            Assert.True(joinExit == 0, join.Output);
            Assert.True(hostExit == 0, host.Output);
            // These are the lines the script runner prints when a wait is met, so their order is
            // the order in which the scripts saw the texts.
            AssertInOrder(join.Lines, "until matched \"YOU WIN\"", "until matched \"NineRooms\"");
            AssertInOrder(host.Lines, "until matched \"!!!OPPONENT WAS HERE!!!\"", "until matched \"YOU LOSE\"", "until matched \"NineRooms\"");
        }
    }

    /// <summary>
    /// The joiner gets no address on its command line, so the address in its "Connected" line can
    /// only have come through the lobby's discovery.
    /// </summary>
    [Fact]
    public void A_player_finds_the_hosted_match_in_the_lobby_and_joins_it()
    {
        // The lobby's requests go to loopback only (the fixture's --broadcast), where the host answers.
        var (hostExit, joinExit) = PlayBoth(
            "until \"Connection 1 joined\" 40\nwait 1\nquit\n",
            "until \"join Game\" 30\nclick-prefix \"join Game\"\nuntil \"Your turn\" 30\nquit\n",
            out var host, out var join, byAddress: false);
        using (host)
        using (join)
        {
            Assert.True(joinExit == 0, join.Output + "\n--- host:\n" + host.Output);
            Assert.True(hostExit == 0, host.Output);
            Assert.Contains($"Connected to the host at 127.0.0.1.", join.Lines);
        }
    }

    /// <summary>The joiner's own leaving tells it nothing about the host; the host's lobby names who left.</summary>
    [Fact]
    public void Leaving_with_q_sends_both_processes_to_the_lobby_and_only_the_host_is_told_who_left()
    {
        // The host's limit of 40 covers the joiner's own wait for its turn. The joiner stays a
        // second in the lobby before it quits, so that a wrong notice would have time to show up
        // in its output.
        var (hostExit, joinExit) = PlayBoth(
            "until \"Opponent Turn\" 30\nuntil \"NineRooms\" 40\nquit\n",
            "until \"Your turn\" 30\nwait 1\nkey q\nuntil \"NineRooms\" 15\nwait 1\nquit\n",
            out var host, out var join, hostName: "Alice", joinName: "Bob");
        using (host)
        using (join)
        {
            Assert.True(joinExit == 0, join.Output);
            Assert.True(hostExit == 0, host.Output);
            Assert.DoesNotContain(join.Lines, l => l.Contains("notice:", StringComparison.Ordinal));
            Assert.Contains(host.Lines, l => l.Contains("notice: Bob left the match; back to the lobby.", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_single_player_match_is_played_to_its_end_and_back_to_the_lobby()
    {
        // Builds nine quoted texts for one until line, which is met by whichever appears first,
        // because the computer's room is not known beforehand.
        var rooms = string.Join(' ', Enumerable.Range(1, 9).Select(r => $"\"OPPONENT IS AT ROOM {r}\""));
        var script = new List<string> { "until \"YOUR TURN\" 10", "key z", $"until {rooms} 5" };
        // The script cannot branch, so it is written out for 60 rounds. Once the match is over,
        // the waits are met by the end text or the lobby and the remaining rounds run through.
        // Even rounds press l and odd ones i; the player never moves.
        for (var turn = 0; turn < 60; turn++)
        {
            script.Add("until \"YOUR TURN\" \"YOU WIN\" \"YOU LOSE\" \"NineRooms\" 30");
            script.Add(turn % 2 == 0 ? "key l" : "key i");
            script.Add("until \"OPPONENT TURN\" \"YOU WIN\" \"YOU LOSE\" \"NineRooms\" 30");
        }

        script.Add("click \"Leave\"");
        script.Add("until \"NineRooms\" 30");
        script.Add("quit");
        using var game = GameProcess.Start(string.Join('\n', script) + "\n", "--headless", "--unpaced", "--single", "--port", GameProcess.FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(game.WaitForExit(120) == 0, game.Output);
        Assert.Contains("intent======singlePlayer", game.Lines);
        Assert.Contains(game.Lines, l => Regex.IsMatch(l, "until matched \"OPPONENT IS AT ROOM [1-9]\""));
        // FindIndex gives -1 when neither end was seen. That has to be ruled out before Skip,
        // which would then skip nothing and accept a lobby line from before the end.
        var end = game.Lines.ToList().FindIndex(l => l.Contains("until matched \"YOU WIN\"", StringComparison.Ordinal) || l.Contains("until matched \"YOU LOSE\"", StringComparison.Ordinal));
        Assert.True(end >= 0, game.Output);
        Assert.Contains(game.Lines.Skip(end), l => l.Contains("until matched \"NineRooms\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// A match to its result with the joining player in a window (whose end comes a little after the host's, as a
    /// window's frames do). The joiner leaves the end screen: its own lobby says nothing, the host's names who left.
    /// </summary>
    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_match_with_the_joiner_in_a_window_ends_and_only_the_one_left_behind_is_told_who_left(bool joinerWins)
    {
        Requires.Root();
        Requires.Tool("ip");
        Requires.Tool("Xvfb");
        // The joining player (room 8) goes left to 7 and down to 4; the host goes up to 3. Then the joiner bombs
        // left (room 3), or the host bombs right (room 4).
        var hostScript = $$"""
            until "Opponent Turn" 30
            until "Your turn" 30
            wait 0.5
            key w
            until "Opponent Turn" 10
            until "Your turn" 30
            wait 0.5
            key {{(joinerWins ? "k" : "l")}}
            until "{{(joinerWins ? "YOU LOSE" : "YOU WIN")}}" 40
            until "NineRooms" 15
            wait 2
            quit
            """;
        // When the host wins, the match ends on its second turn and the joiner has no third, so
        // the text is empty. Otherwise the host's k goes from 3 down to 0 and misses, and the
        // joiner's j from 4 hits 3. The text brings its own line end because the until follows on
        // the same line of the script.
        var joinerBombs = joinerWins ? "until \"Your turn\" 30\nwait 0.5\nkey j\n" : "";
        var joinScript = $$"""
            until "Your turn" 30
            wait 0.5
            key a
            until "Opponent Turn" 10
            until "Your turn" 30
            wait 0.5
            key s
            until "Opponent Turn" 10
            {{joinerBombs}}until "{{(joinerWins ? "YOU WIN" : "YOU LOSE")}}" 40
            click "Leave"
            until "NineRooms" 15
            wait 2
            quit
            """;
        using var net = LoopbackOnlyNamespace.Create();
        using var display = VirtualDisplay.Start();
        var port = GameProcess.FreePort().ToString(CultureInfo.InvariantCulture);
        var hostLog = Path.Combine(Path.GetTempPath(), $"nine-rooms-host-{Guid.NewGuid():N}.log");
        var joinLog = Path.Combine(Path.GetTempPath(), $"nine-rooms-join-{Guid.NewGuid():N}.log");
        try
        {
            using var host = GameProcess.StartWith(net.Prefix, hostScript, "--headless", "--host", "--port", port, "--broadcast", "127.0.0.1", "--log", hostLog, "--name", "Alice");
            host.WaitForLine("Server listening on port " + port);
            var screen = new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["WAYLAND_DISPLAY"] = null };
            using var join = WindowStart.Open(net.Prefix, screen, joinScript, "--join", "127.0.0.1:" + port, "--broadcast", "127.0.0.1", "--mute", "--log", joinLog, "--name", "Bob");

            Assert.True(join.WaitForExit(120) == 0, join.Output + "\n--- host:\n" + host.Output);
            Assert.True(host.WaitForExit(30) == 0, host.Output);
            // The logs are read after both processes have exited, when nothing more is written to
            // them.
            var (hostLines, joinLines) = (File.ReadAllLines(hostLog), File.ReadAllLines(joinLog));
            // Either result is accepted in either log; which side won is settled by the final
            // until of each script, and so by the exit codes above.
            foreach (var lines in new[] { hostLines, joinLines })
                Assert.Contains(lines, l => l.Contains(joinerWins ? "YOU WIN" : "YOU LOSE", StringComparison.Ordinal) || l.Contains(joinerWins ? "YOU LOSE" : "YOU WIN", StringComparison.Ordinal));
            Assert.DoesNotContain(joinLines, l => l.Contains(" left the match", StringComparison.Ordinal));
            Assert.DoesNotContain(joinLines, l => l.Contains("notice:", StringComparison.Ordinal));
            Assert.Contains(hostLines, l => l.Contains("notice: Bob left the match; back to the lobby.", StringComparison.Ordinal));
        }
        finally
        {
            // File.Delete does nothing for a file that is not there, so this also works when a
            // process never started.
            File.Delete(hostLog);
            File.Delete(joinLog);
        }
    }

    [SkippableFact]
    public void A_host_on_a_link_with_only_IPv6_is_joined_by_its_address_in_brackets_and_a_match_is_played()
    {
        Requires.Root();
        Requires.Tool("ip");
        using var link = Ipv6OnlyLink.Create();
        // Nothing but IPv6 joins the two: the second machine has no IPv4 address besides loopback.
        Assert.DoesNotContain("inet ", Ipv6OnlyLink.IpIn(link.Second, "-4", "addr", "show", "scope", "global"), StringComparison.Ordinal);
        // The joiner goes 8 to 7 to 4, the host 0 to 3. The host's bomb down lands in 0 and
        // misses; the joiner's bomb to the left hits 3.
        const string hostScript = """
            until "Opponent Turn" 30
            until "Your turn" 30
            wait 0.5
            key w
            until "Opponent Turn" 10
            until "Your turn" 30
            wait 0.5
            key k
            until "YOU LOSE" 40
            until "NineRooms" 15
            quit
            """;
        const string joinScript = """
            until "Your turn" 30
            wait 0.5
            key a
            until "Opponent Turn" 10
            until "Your turn" 30
            wait 0.5
            key s
            until "Opponent Turn" 10
            until "Your turn" 30
            wait 0.5
            key j
            until "YOU WIN" 40
            click "Leave"
            until "NineRooms" 15
            quit
            """;
        using var host = GameProcess.StartWith(Ipv6OnlyLink.Prefix(link.First), hostScript, "--headless", "--host", "--broadcast", "127.0.0.1");
        // No --port is passed, so the host takes 7777, and the join address below has to name the
        // same number.
        host.WaitForLine("Server listening on port 7777");
        // The brackets keep the colons of the IPv6 address apart from the one before the port.
        using var join = GameProcess.StartWith(Ipv6OnlyLink.Prefix(link.Second), joinScript, "--headless", "--join", $"[{Ipv6OnlyLink.FirstAddress}]:7777", "--broadcast", "127.0.0.1");

        Assert.True(join.WaitForExit(120) == 0, join.Output + "\n--- host:\n" + host.Output);
        Assert.True(host.WaitForExit(30) == 0, host.Output);
        Assert.Contains(host.Lines, l => l.Contains($"Server connection 1 ([{Ipv6OnlyLink.SecondAddress}]:", StringComparison.Ordinal));
        Assert.Contains($"Connected to the host at {Ipv6OnlyLink.FirstAddress}.", join.Lines);
    }

    [SkippableFact]
    public void Where_IPv6_is_turned_off_a_host_hosts_as_ever_and_says_nothing_of_it()
    {
        Requires.Root();
        Requires.Tool("ip");
        Requires.Tool("sysctl");
        using var net = LoopbackOnlyNamespace.Create();
        // Prefix starts with the program name, which Process.Start takes separately, hence
        // Skip(1). The setting applies inside this namespace and not to the machine, and it has to
        // be made before the host opens its sockets.
        using (var off = System.Diagnostics.Process.Start("ip", [.. net.Prefix.Skip(1), "sysctl", "-q", "-w", "net.ipv6.conf.all.disable_ipv6=1"]))
            off.WaitForExit();
        var port = GameProcess.FreePort().ToString(CultureInfo.InvariantCulture);
        using var host = GameProcess.StartWith(net.Prefix, "until \"Connection 1 joined\" 30\nwait 1\nquit\n", "--headless", "--host", "--port", port, "--broadcast", "127.0.0.1");
        host.WaitForLine("Server listening on port " + port);
        using var join = GameProcess.StartWith(net.Prefix, "until \"Your turn\" 30\nquit\n", "--headless", "--join", "127.0.0.1:" + port, "--broadcast", "127.0.0.1");

        Assert.True(join.WaitForExit(60) == 0, join.Output);
        Assert.True(host.WaitForExit(30) == 0, host.Output);
        Assert.DoesNotContain(host.Lines, l => l.StartsWith("[error]", StringComparison.Ordinal));
    }

    private static void AssertInOrder(IReadOnlyList<string> lines, params string[] texts)
    {
        var at = 0;
        foreach (var text in texts)
        {
            var found = lines.Skip(at).ToList().FindIndex(l => l.Contains(text, StringComparison.Ordinal));
            Assert.True(found >= 0, $"'{text}' missing after line {at}:\n{string.Join('\n', lines)}");
            at += found + 1;
        }
    }
}
