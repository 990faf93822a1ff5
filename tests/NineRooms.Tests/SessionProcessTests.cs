/*
 * Plays whole matches between two game processes, a host and a joiner, each driven by its own
 * script, and judges them by exit code and log lines. The scripts come in pairs that must stay in
 * step: one side's "until" waits for what the other side's key or click causes, so a changed move
 * in one needs its match in the other. Tests start the host first, wait for its listening line or
 * join code, then start the joiner. The tests of a lost link share the cutting, resuming and exit
 * helpers at the end of the class, and namespaces keep their traffic apart.
 */
using System.Diagnostics;
using System.Globalization;
using NineRooms.Game.Net;
using NineRooms.Testing;
using NineRooms.Tests.Fixtures;
using Xunit.Abstractions;

namespace NineRooms.Tests;

/// <summary>
/// An evening between two real processes of this build, each test in network namespaces of its own: playing again
/// over one connection with one score, names, and a link cut mid-match (a LAN pair whose cable is pulled, a home cut
/// off from the relay, a joiner killed and started again) that the match survives, or, past 30 s, ends as before.
/// </summary>
[Trait("Category", "Slow")]
public sealed class SessionProcessTests(ITestOutputHelper output)
{
    // Match 1: the joiner (room 8) goes to 7 and 4, then bombs room 3, where the host went; the joiner wins.
    // Match 2: the joiner goes to 7 and then 6; the host goes to 3 and bombs room 6; the host wins.
    internal const string HostTwoMatches = """
        until "Opponent Turn" 30
        until "Your turn" 30
        wait 0.5
        key w
        until "Opponent Turn" 10
        until "Your turn" 30
        wait 0.5
        key k
        until "YOU LOSE" 40
        until "Alice 0 – 1 Bob" 10
        until "play again: chosen by" 30
        until "Bob wants to play again." 10
        click "Play again"
        until "Match 2 starts" 10
        until "Your turn" 30
        wait 0.5
        key w
        until "Opponent Turn" 10
        until "Your turn" 30
        wait 0.5
        key i
        until "YOU WIN" 40
        until "Alice 1 – 1 Bob" 10
        until "Bob left the match; back to the lobby." 30
        quit
        """;

    /// <summary>
    /// Pairs with the host's script. The joiner has the first turn in both matches. Keys a and s
    /// take it from 8 to 7 to 4, and j bombs 3; in match 2 a twice takes it to 6, where the host's
    /// i lands from room 3. On screen each side reads its own name first, so "Bob 1 – 0 Alice" here
    /// is "Alice 0 – 1 Bob" there. The joiner must ask to play again first, as the host clicks only
    /// after seeing that wish, and it is the joiner that leaves at the end.
    /// </summary>
    internal const string JoinerTwoMatches = """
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
        until "Bob 1 – 0 Alice" 10
        wait 1
        click "Play again"
        until "Alice is deciding…" 10
        until "Match 2 starts" 30
        until "Your turn" 30
        wait 0.5
        key a
        until "Opponent Turn" 10
        until "Your turn" 30
        wait 0.5
        key a
        until "Opponent Turn" 10
        until "YOU LOSE" 40
        until "Bob 1 – 1 Alice" 10
        wait 1
        click "Leave"
        until "NineRooms" 15
        quit
        """;

    /// <summary>
    /// Exit code 0 already means that each script saw all its texts in time; the log checks add
    /// what the scripts don't look at.
    /// </summary>
    [SkippableFact]
    public void Two_matches_are_played_again_over_one_connection_and_both_processes_agree_on_the_score_and_names()
    {
        using var net = Loopback();
        var port = Port();
        using var host = GameProcess.StartWith(net.Prefix, HostTwoMatches, "--headless", "--host", "--port", port, "--broadcast", "127.0.0.1", "--name", "Alice");
        // The joiner connects as soon as it starts, so the host has to be listening by then.
        host.WaitForLine("Server listening on port " + port);
        using var join = GameProcess.StartWith(net.Prefix, JoinerTwoMatches, "--headless", "--join", "127.0.0.1:" + port, "--broadcast", "127.0.0.1", "--name", "Bob");

        // The joiner is awaited first because its leaving is what lets the host's last steps run;
        // after that 30 s are enough for the host.
        Assert.True(Exit(join, 150, host) == 0, join.Output + "\n--- host:\n" + host.Output);
        Assert.True(Exit(host, 30, join) == 0, host.Output);
        foreach (var side in new[] { host, join })
        {
            // Unlike the screen, the log names the host first on both sides, so one expected text
            // serves for the two processes.
            Assert.Contains(side.Lines, l => l.EndsWith("score after match 1: \"Alice\" 0 – 1 \"Bob\"", StringComparison.Ordinal));
            Assert.Contains(side.Lines, l => l.EndsWith("score after match 2: \"Alice\" 1 – 1 \"Bob\"", StringComparison.Ordinal));
        }

        // Exactly one such line shows that the second match ran over the first connection and not
        // over a new one.
        Assert.Single(join.Lines, l => l.Contains("Connected to the host at", StringComparison.Ordinal));
        Assert.Contains(host.Lines, l => l.Contains("plays as \"Bob\"", StringComparison.Ordinal));
        Assert.Contains(join.Lines, l => l.Contains("plays as \"Alice\"", StringComparison.Ordinal));
        Assert.DoesNotContain(join.Lines, l => l.Contains("notice:", StringComparison.Ordinal));
    }

    /// <summary>
    /// The name is refused before any hosting, so this needs neither a script nor a namespace. The
    /// four cases cover an escape sequence, a bell character, letters outside what the game can
    /// draw, and 25 characters where 20 are allowed.
    /// </summary>
    [Theory]
    [InlineData("Bob\u001b[2J", "control characters")]
    [InlineData("Bob\u0007", "control characters")]
    [InlineData("漢字", "cannot draw")]
    [InlineData("a name longer than twenty", "at most 20 characters")]
    public void A_name_that_cannot_be_shown_is_refused_on_the_command_line_with_one_line(string name, string why)
    {
        using var game = GameProcess.Start(null, "--headless", "--host", "--name", name);
        Assert.Equal(2, game.WaitForExit(30));
        var line = Assert.Single(game.Lines, l => l.StartsWith("--name: ", StringComparison.Ordinal));
        Assert.Contains(why, line, StringComparison.Ordinal);
        // The refusal must not echo the raw name: an escape character in the output would act on
        // the terminal that shows it.
        Assert.DoesNotContain('\u001b', game.Output);
    }

    // The joiner moves to 7; then, on the host's turn, the joiner's link is cut. Once it is back the host goes to 3,
    // the joiner to 4, the host bombs 0, and the joiner bombs 3: the joiner wins.
    internal const string HostThroughACut = """
        until "Opponent Turn" 30
        until "Your turn" 30
        log "ready for the cut"
        until "Reconnected" 90
        wait 0.5
        key w
        until "Opponent Turn" 10
        until "Your turn" 30
        wait 0.5
        key k
        until "YOU LOSE" 40
        until "Alice 0 – 1 Bob" 10
        until "Bob left the match; back to the lobby." 30
        quit
        """;

    /// <summary>
    /// The cut comes in the host's turn, after this side's first move is done, so neither script
    /// presses a key while the link is down. The wait for "Reconnected" has 90 s, to cover both the
    /// time until the cut and the cut itself. Then the match goes on from where it stood: s to room
    /// 4, and j bombs room 3.
    /// </summary>
    internal const string JoinerThroughACut = """
        until "Your turn" 30
        wait 0.5
        key a
        until "Opponent Turn" 10
        until "Reconnected" 90
        until "Your turn" 30
        wait 0.5
        key s
        until "Opponent Turn" 10
        until "Your turn" 30
        wait 0.5
        key j
        until "YOU WIN" 40
        until "Bob 1 – 0 Alice" 10
        wait 1
        click "Leave"
        until "NineRooms" 15
        quit
        """;

    /// <summary>
    /// Ten seconds is well inside the 30 s that a seat is held, so the match has to go on with its
    /// rooms and turn kept.
    /// </summary>
    [SkippableFact]
    public void A_LAN_joiner_whose_cable_is_pulled_for_ten_seconds_finishes_the_match_on_both_machines()
    {
        using var lan = Lan();
        using var host = GameProcess.StartWith(lan.FirstInside, HostThroughACut, "--headless", "--host", "--broadcast", "127.0.0.1", "--name", "Alice");
        host.WaitForLine("Server listening on port 7777");
        using var join = GameProcess.StartWith(lan.SecondInside, JoinerThroughACut, "--headless", "--join", LanPair.FirstAddress, "--broadcast", "127.0.0.1", "--name", "Bob");

        // The host logs this only once its own turn has come, so the joiner's move has already
        // crossed the link and the cut falls at the same point of the match in each run.
        host.WaitForLine("ready for the cut", 60);
        var cut = Cut(() => lan.SecondLink(up: false), () => lan.SecondLink(up: true), 10);

        Assert.True(Exit(join, 120, host) == 0, join.Output + "\n--- host:\n" + host.Output);
        Assert.True(Exit(host, 30, join) == 0, host.Output);
        AssertResumed(host, join, cut);
    }

    /// <summary>
    /// The link stays down until both processes have ended, so each must notice the loss and give
    /// up on its own; neither can learn it from the other.
    /// </summary>
    [SkippableFact]
    public void A_LAN_cut_longer_than_thirty_seconds_ends_with_the_notices_of_a_peer_gone()
    {
        using var lan = Lan();
        // The host first has to show the countdown starting at 30 s, and only later the notice
        // that the opponent is gone. Its two waits after the cut add up to 80 s, within the 90 s
        // given for its exit.
        const string hostScript = """
            until "Opponent Turn" 30
            until "Your turn" 30
            log "ready for the cut"
            until "Reconnecting… 30 s" 20
            until "The opponent stopped responding." 60
            quit
            """;
        const string joinScript = """
            until "Your turn" 30
            wait 0.5
            key a
            until "Opponent Turn" 10
            until "The host stopped responding; back to the lobby." 90
            until "NineRooms" 10
            quit
            """;
        using var host = GameProcess.StartWith(lan.FirstInside, hostScript, "--headless", "--host", "--broadcast", "127.0.0.1");
        host.WaitForLine("Server listening on port 7777");
        using var join = GameProcess.StartWith(lan.SecondInside, joinScript, "--headless", "--join", LanPair.FirstAddress, "--broadcast", "127.0.0.1");
        host.WaitForLine("ready for the cut", 60);
        lan.SecondLink(up: false);
        try
        {
            Assert.True(Exit(host, 90, join) == 0, host.Output);
            Assert.True(Exit(join, 30, host) == 0, join.Output);
        }
        finally
        {
            // Brought back even when an assertion fails, so the pair is whole again before it is
            // disposed of.
            lan.SecondLink(up: true);
        }

        Assert.Contains(host.Lines, l => l.Contains("No one took back the seat", StringComparison.Ordinal));
        Assert.DoesNotContain(host.Lines, l => l.Contains("Reconnected", StringComparison.Ordinal));
    }

    /// <summary>
    /// Here the process dies and not the link: the seat can be taken back only with what the first
    /// joiner left on disk.
    /// </summary>
    [SkippableFact]
    public void A_joiner_killed_and_started_again_takes_its_seat_back_and_the_match_finishes()
    {
        using var net = Loopback();
        var port = Port();
        var settings = Path.Combine(Path.GetTempPath(), $"nine-rooms-session-{Guid.NewGuid():N}", "settings.json");
        const string firstJoiner = """
            until "Your turn" 30
            wait 0.5
            key a
            until "Opponent Turn" 10
            wait 60
            quit
            """;
        // Starts at "Reconnected" and goes on with the joiner's second move. The first one, to
        // room 7, was made by the killed process and must still count.
        const string againJoiner = """
            until "Reconnected" 30
            until "Your turn" 30
            wait 0.5
            key s
            until "Opponent Turn" 10
            until "Your turn" 30
            wait 0.5
            key j
            until "YOU WIN" 40
            until "Bob 1 – 0 Alice" 10
            wait 1
            click "Leave"
            until "NineRooms" 15
            quit
            """;
        try
        {
            // The shared host script serves here without its log step, since no link is cut; the
            // kill below is timed by other lines.
            using var host = GameProcess.StartWith(net.Prefix, HostThroughACut.Replace("log \"ready for the cut\"\n", "", StringComparison.Ordinal), "--headless", "--host", "--port", port, "--broadcast", "127.0.0.1", "--name", "Alice");
            host.WaitForLine("Server listening on port " + port);
            // Both joiners get the same arguments, and above all the same settings path: the
            // ticket lies in that folder, so another path would leave the second one without it.
            var arguments = new[] { "--headless", "--join", "127.0.0.1:" + port, "--broadcast", "127.0.0.1", "--name", "Bob", "--settings", settings };
            using (var first = GameProcess.StartWith(net.Prefix, firstJoiner, arguments))
            {
                // Waits for both sides, so that the first move is known to the host before the
                // joiner dies.
                first.WaitForLine("until matched \"Opponent Turn\"", 60);
                host.WaitForLine("until matched \"Your turn\"", 30);
                // KILL can't be caught, so the joiner has no chance to say goodbye or to remove
                // its ticket; a politer signal might end the session as a normal leave.
                Signal("KILL", first.Id);
                first.WaitForExit(10);
            }

            // The seat's ticket is the user's alone, and says nothing readable of the token in the log.
            var ticket = Path.Combine(Path.GetDirectoryName(settings)!, Game.Session.ResumeTickets.FileName);
            Assert.True(File.Exists(ticket));
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(ticket));
            // The token is the third of the fields separated by spaces. It is read now because the
            // ticket is gone once the session ends.
            var token = File.ReadAllText(ticket).Split(' ')[2];
            Assert.DoesNotContain(host.Lines, l => l.Contains(token, StringComparison.Ordinal));

            using var again = GameProcess.StartWith(net.Prefix, againJoiner, arguments);
            Assert.True(Exit(again, 120, host) == 0, again.Output + "\n--- host:\n" + host.Output);
            Assert.True(Exit(host, 30, again) == 0, host.Output);
            Assert.Contains(again.Lines, l => l.Contains("asking the host for it back", StringComparison.Ordinal));
            Assert.Contains(host.Lines, l => l.Contains("Reconnected: ", StringComparison.Ordinal));
            Assert.DoesNotContain(again.Lines, l => l.Contains(token, StringComparison.Ordinal));
            Assert.False(File.Exists(ticket), "the ticket outlived the session");
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(settings)!, recursive: true);
        }
    }

    /// <summary>
    /// Both players reach each other by the relay, with the join code in place of an address.
    /// Skipped, with the reason given, where the simulated internet can't be set up.
    /// </summary>
    [SkippableFact]
    public void A_joiner_cut_off_from_the_relay_for_ten_seconds_finishes_the_match_through_it()
    {
        Requires.That(NamespaceInternet.WhyUnavailable() is null, NamespaceInternet.WhyUnavailable() ?? "");
        using var internet = NamespaceInternet.Create();
        var environment = new Dictionary<string, string?>
        {
            [RelaySettings.AddressVariable] = NamespaceInternet.RelayAddress,
            [RelaySettings.UserVariable] = Networking.Tests.Relay.CoturnServer.User,
            [RelaySettings.CredentialVariable] = internet.Relay.Credential,
        };
        using var host = GameProcess.StartWithEnvironment(internet.HomeA.Inside, environment, HostThroughACut, "--headless", "--host", "--broadcast", "127.0.0.1", "--name", "Alice");
        host.WaitForLine("Join code: ", 60);
        // Takes what follows the prefix on the line just waited for, as a player would read the
        // code out to the other.
        var code = host.Lines.First(l => l.StartsWith("Join code: ", StringComparison.Ordinal))["Join code: ".Length..];
        using var join = GameProcess.StartWithEnvironment(internet.HomeB.Inside, environment, JoinerThroughACut, "--headless", "--join-code", code, "--broadcast", "127.0.0.1", "--name", "Bob");

        host.WaitForLine("ready for the cut", 60);
        var home = internet.HomeB;
        // Swaps the last part of the player's address for 1: a.b.c.7 gives a.b.c.1. This is worked
        // out before the cut, for the route restored after it.
        var gateway = home.PlayerAddress[..home.PlayerAddress.LastIndexOf('.')] + ".1";
        var cut = Cut(
            () => NamespaceInternet.Execute("ip", "-n", home.Player, "link", "set", "eth0", "down"),
            () =>
            {
                NamespaceInternet.Execute("ip", "-n", home.Player, "link", "set", "eth0", "up");
                // The default route went with the link.
                NamespaceInternet.Execute("ip", "-n", home.Player, "route", "replace", "default", "via", gateway);
            },
            10);

        Assert.True(Exit(join, 150, host) == 0, join.Output + "\n--- host:\n" + host.Output);
        Assert.True(Exit(host, 30, join) == 0, host.Output);
        AssertResumed(host, join, cut);
        Assert.Contains(join.Lines, l => l.Contains("through the relay", StringComparison.Ordinal));
        // The credential reaches the processes through the environment, and neither may write it
        // to its log.
        foreach (var side in new[] { host, join })
            Assert.DoesNotContain(side.Lines, l => l.Contains(internet.Relay.Credential, StringComparison.Ordinal));
    }

    /// <summary>Cuts the link, waits, brings it back; returns how long it was down.</summary>
    private TimeSpan Cut(Action down, Action up, double seconds)
    {
        // The clock starts before the link goes down and is read after it is back up, so the
        // result is never shorter than the wait asked for.
        var clock = Stopwatch.StartNew();
        down();
        try
        {
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
        }
        finally
        {
            // Runs even if the wait is interrupted, so a link is not left down for the steps that
            // follow.
            up();
        }

        output.WriteLine($"link down for {clock.Elapsed.TotalSeconds:0.0} s");
        return clock.Elapsed;
    }

    /// <summary>
    /// Shared by the tests in which a cut link comes back; it expects the match that the two cut
    /// scripts play, won by Bob.
    /// </summary>
    private void AssertResumed(GameProcess host, GameProcess join, TimeSpan cut)
    {
        // Script steps are logged too, as in "until matched …", and would repeat the word, so
        // lines with "until" are left out. Exactly one line must remain: a second would mean that
        // the link was lost again.
        Assert.Single(host.Lines, l => l.Contains("Reconnected", StringComparison.Ordinal) && !l.Contains("until", StringComparison.Ordinal));
        Assert.Single(join.Lines, l => l.Contains("Reconnected", StringComparison.Ordinal) && !l.Contains("until", StringComparison.Ordinal));
        Assert.Contains(host.Lines, l => l.Contains("notice: Reconnecting… 30 s", StringComparison.Ordinal));
        Assert.Contains(join.Lines, l => l.Contains("notice: Reconnecting… 30 s", StringComparison.Ordinal));
        foreach (var side in new[] { host, join })
            Assert.Contains(side.Lines, l => l.EndsWith("score after match 1: \"Alice\" 0 – 1 \"Bob\"", StringComparison.Ordinal));
        output.WriteLine(host.Lines.First(l => l.Contains("Reconnected: ", StringComparison.Ordinal)));
        // Guards the test itself: a shorter cut would prove less than the callers claim. Both pass
        // 10 s.
        Assert.True(cut.TotalSeconds >= 10);
    }

    /// <summary>
    /// The requirements come before the creation, since making a network namespace takes root and
    /// the ip tool.
    /// </summary>
    private static LoopbackOnlyNamespace Loopback()
    {
        Requires.Root();
        Requires.Tool("ip");
        return LoopbackOnlyNamespace.Create();
    }

    private static LanPair Lan()
    {
        Requires.Root();
        Requires.Tool("ip");
        return LanPair.Create();
    }

    /// <summary>
    /// Kept as text because it serves both as an argument and as the end of the log line the tests
    /// wait for.
    /// </summary>
    private static string Port() => GameProcess.FreePort().ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// When one side hangs, the cause is often in the other, whose script it waits for. So a
    /// timeout is thrown again with the output of both.
    /// </summary>
    private static int Exit(GameProcess game, double seconds, GameProcess other)
    {
        try
        {
            return game.WaitForExit(seconds);
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException($"{e.Message}\n--- output:\n{game.Output}\n--- the other side:\n{other.Output}");
        }
    }

    /// <summary>
    /// Returns once the signal is sent, not once the process is gone; the caller waits for that
    /// itself.
    /// </summary>
    private static void Signal(string signal, int pid)
    {
        using var kill = Process.Start("kill", [$"-{signal}", pid.ToString(CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }
}
