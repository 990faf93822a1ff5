/*
 * Plays real host and joiner processes against each other through a relay, each in its own home of
 * a namespace internet, and judges them by exit codes and log lines. A test creates the internet,
 * starts the host, reads the code from its output with CodeOf, and only then can start a friend or
 * a RelayScanner. Scripts drive both players by waiting for text on screen, so the host's and the
 * friend's scripts have to fit each other move by move. Processes are declared after the internet
 * and so are disposed before it.
 */
using System.Diagnostics;
using NineRooms.Game.Net;
using NineRooms.Networking.Relay;
using NineRooms.Networking.Tests.Relay;
using NineRooms.Testing;
using NineRooms.Tests.Fixtures;
using Xunit.Abstractions;

namespace NineRooms.Tests;

/// <summary>
/// The join code through a real relay (coturn) on the namespace internet: only the friend who has the code is
/// seated, whatever a stranger with the relay's credentials tries; one code serves the whole run; and a relay that
/// restarts gives the host a new code by itself.
/// </summary>
[Trait("Category", "Slow")]
[Collection(nameof(RelayProcessTests))]
public sealed class JoinCodeProcessTests(ITestOutputHelper output)
{
    // The joining player starts in room 8 and acts first: 8 -> 5, host 0 -> 1, 5 -> 4, the host's bomb misses, then a bomb down hits room 1.
    private const string HostMoves = """
        until "Your turn" 30
        wait 0.5
        key d
        until "Opponent Turn" 10
        until "Your turn" 30
        wait 0.5
        key j
        until "YOU LOSE" 40
        """;

    /// <summary>
    /// The joiner's half of the game in HostMoves. Each script waits for turns that the other one
    /// ends, so a move changed in one has to be matched in the other.
    /// </summary>
    private const string JoinMatch = RelayProcessTests.JoinMatch;

    /// <summary>
    /// WhyUnavailable gives null when the namespaces can be made; otherwise its text becomes the
    /// reason passed to Requires.That. The third home is asked for only by the tests that have a
    /// stranger.
    /// </summary>
    private static NamespaceInternet Internet(bool thirdHome = false)
    {
        Requires.That(NamespaceInternet.WhyUnavailable() is null, NamespaceInternet.WhyUnavailable() ?? "");
        return NamespaceInternet.Create(thirdHome: thirdHome);
    }

    /// <summary>
    /// Host and friend both get these through Start, and the scanner is built with the same user
    /// and credential, so holding the relay's credentials does not set the friend apart from the
    /// stranger: only the code does.
    /// </summary>
    private static Dictionary<string, string?> RelayEnvironment(NamespaceInternet internet) => new()
    {
        [RelaySettings.AddressVariable] = NamespaceInternet.RelayAddress,
        [RelaySettings.UserVariable] = CoturnServer.User,
        [RelaySettings.CredentialVariable] = internet.Relay.Credential,
    };

    private static GameProcess Start(NamespaceInternet.Home home, NamespaceInternet internet, string? script, params string[] arguments) =>
        GameProcess.StartWithEnvironment(home.Inside, RelayEnvironment(internet), script, [.. arguments, "--broadcast", "127.0.0.1"]);

    /// <summary>
    /// Takes the rest of the line after the marker, in log order, without removing repeats: a code
    /// logged twice is listed twice, which is what lets the tests compare the whole list with
    /// [code]. It reads the lines afresh at each call, so it can be polled. The marker ends in a
    /// colon and a space, so a quoted "Join code" from a script does not count.
    /// </summary>
    private static List<string> Codes(GameProcess host) =>
        [.. host.Lines.Where(l => l.Contains("Join code: ", StringComparison.Ordinal)).Select(l => l[(l.IndexOf("Join code: ", StringComparison.Ordinal) + "Join code: ".Length)..].Trim())];

    /// <summary>
    /// Polls the host's log until it holds the wanted number of codes. The allocation counts from
    /// 1: 2 means the code given after the first one was lost, found at index 1 because the first
    /// stays in the log.
    /// </summary>
    private static string CodeOf(GameProcess host, int allocation = 1)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (Codes(host).Count < allocation)
        {
            // A host that has exited will log no further code, so this fails at once with its
            // output instead of using up the 60 seconds.
            if (host.HasExited || DateTime.UtcNow > until)
                throw new TimeoutException($"No join code number {allocation}:\n{host.Output}");
            Thread.Sleep(20);
        }

        var code = Codes(host)[allocation - 1];
        // Codes returns everything up to the end of the line, so this also catches extra words
        // logged after the code.
        Assert.Matches("^[0-9]{3}-[0-9]{3}-[0-9]{3}-[0-9]{3}$", code);
        return code;
    }

    /// <summary>
    /// Expects exit code 0 within the given seconds. The message carries both outputs, because a
    /// side that stalls may be waiting for something the other did not do.
    /// </summary>
    private static void AssertEnded(GameProcess game, double seconds, GameProcess other) =>
        Assert.True(game.WaitForExit(seconds) == 0, game.Output + "\n--- the other side:\n" + other.Output);

    [SkippableFact]
    public void A_stranger_with_the_relays_credentials_scanning_every_relayed_port_seats_nobody_while_the_friend_with_the_code_plays()
    {
        using var internet = Internet(thirdHome: true);
        // The first turn is the joiner's, so "Opponent Turn" shows only once the friend is seated.
        // The 120 seconds have to cover the stranger's search as well, since the friend starts
        // after the first wrong proof.
        using var host = Start(internet.HomeA, internet, $"until \"Opponent Turn\" 120\n{HostMoves}\nuntil \"NineRooms\" 15\nquit\n", "--headless", "--host");
        var code = CodeOf(host);
        using var stranger = RelayScanner.Start(internet.HomeC!.Player, $"{NamespaceInternet.RelayAddress}:{CoturnServer.DefaultPort}", new RelayCredentials(CoturnServer.User, internet.Relay.Credential));
        // The stranger has found the match and guessed wrong before the friend comes.
        host.WaitForLine("wrong proof of the join code", 60);

        // Taken before the friend starts, so the difference at the end is the number of sweeps
        // made during the friend's match.
        var sweepsBefore = stranger.Sweeps;
        using (var friend = Start(internet.HomeB, internet, JoinMatch, "--headless", "--join-code", code))
        {
            AssertEnded(friend, 150, host);
            AssertEnded(host, 60, friend);
            Assert.Contains(friend.Lines, l => l.Contains("until matched \"YOU WIN\"", StringComparison.Ordinal));
        }

        // Ended before its counters are read, so the report and the asserts speak of the same
        // numbers. The using declaration disposes it again when the test ends, so Dispose has to
        // bear a second call.
        stranger.Dispose();
        output.WriteLine($"the stranger: {stranger.Sweeps} sweeps of 49152-65535 ({stranger.Sweeps - sweepsBefore} while the friend played), {stranger.Live} live ports, {stranger.Challenges} challenges, {stranger.WrongProofsSent} wrong proofs, {stranger.Refused} refused");
        // Without a full sweep and at least one challenge the zeros below would prove nothing: a
        // scanner that never reached the host is not welcomed either.
        Assert.True(stranger.Sweeps >= 1 && stranger.Challenges >= 1, string.Join('\n', stranger.Problems) + "\n" + host.Output);
        Assert.Equal(0, stranger.Welcomed);
        Assert.True(stranger.GameBytes == 0, string.Join('\n', stranger.Problems));
        // Only the friend proved the code and became a connection of the match.
        Assert.Single(host.Lines, l => l.Contains("proved the join code", StringComparison.Ordinal));
        Assert.DoesNotContain(host.Lines, l => l.Contains("is full", StringComparison.Ordinal));
        // The host was given the credential through its environment, and its output must not
        // repeat it.
        Assert.DoesNotContain(host.Lines, l => l.Contains(internet.Relay.Credential, StringComparison.Ordinal));
    }

    [SkippableFact]
    public void A_code_with_the_right_port_and_another_secret_is_refused_and_the_run_ends_with_one_line_and_exit_1()
    {
        using var internet = Internet();
        using var host = Start(internet.HomeA, internet, null, "--headless", "--host");
        Assert.True(JoinCode.TryParse(CodeOf(host), out var real));
        // The port stays the real one, so the friend reaches the host and fails on the secret
        // alone. The remainder keeps the changed secret in range: the highest, SecretValues - 1,
        // becomes 0.
        var wrong = new JoinCode(real.RelayedPort, (real.Secret + 1) % JoinCode.SecretValues).ToString();
        using var friend = Start(internet.HomeB, internet, null, "--headless", "--join-code", wrong);
        Assert.Equal(1, friend.WaitForExit(60));
        var exit = Assert.Single(friend.Lines, l => l.Contains("Exiting: ", StringComparison.Ordinal));
        // Compares only the end of the line, which leaves room for whatever the log puts before
        // the message.
        Assert.EndsWith($"Exiting: The host did not take the code {wrong}: ask for its code again.", exit, StringComparison.Ordinal);
        host.WaitForLine("Refused a wrong proof of the join code", 10);
        Assert.DoesNotContain(host.Lines, l => l.Contains("proved the join code", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void Hosting_again_keeps_the_join_code_and_the_friend_joins_with_it_again()
    {
        using var internet = Internet();
        // The same moves are played twice in one host process. Between them the script waits for
        // the lobby and presses Create Match, and the following 90 seconds leave time for the
        // second friend to start.
        var script = $"until \"Opponent Turn\" 60\n{HostMoves}\nuntil \"Create Match\" 20\nwait 0.5\nclick \"Create Match\"\nuntil \"Opponent Turn\" 90\n{HostMoves}\nuntil \"NineRooms\" 15\nquit\n";
        using var host = Start(internet.HomeA, internet, script, "--headless", "--host");
        var code = CodeOf(host);
        foreach (var round in new[] { 1, 2 })
        {
            // A new process each round with the code read once before the loop, so the second join
            // works only if hosting again left that code valid.
            using var friend = Start(internet.HomeB, internet, JoinMatch, "--headless", "--join-code", code);
            AssertEnded(friend, 120, host);
            Assert.Contains(friend.Lines, l => l.Contains("until matched \"YOU WIN\"", StringComparison.Ordinal));
        }

        // Both friends are disposed by now, so the host stands in as its own other side for the
        // message.
        AssertEnded(host, 60, host);
        Assert.Equal([code], Codes(host));
        Assert.Single(host.Lines, l => l.Contains("for a join code.", StringComparison.Ordinal));
        // The proof belongs to a connection, not to the code: two joins with one code give two
        // lines.
        Assert.Equal(2, host.Lines.Count(l => l.Contains("proved the join code", StringComparison.Ordinal)));
    }

    [SkippableFact]
    public void The_code_stays_the_same_through_a_rematch_and_the_friend_joining_again_after_leaving()
    {
        using var internet = Internet();
        // Two matches with Play again (the host loses the first, wins the second); the friend leaves; the host hosts
        // again and the friend comes back with the same code, then leaves with q.
        var hostScript = SessionProcessTests.HostTwoMatches[..SessionProcessTests.HostTwoMatches.LastIndexOf("quit", StringComparison.Ordinal)] + """
            until "Create Match" 20
            wait 0.5
            click "Create Match"
            until "Opponent Turn" 120
            until "left the match." 60
            quit
            """;
        using var host = Start(internet.HomeA, internet, hostScript, "--headless", "--host", "--name", "Alice");
        var code = CodeOf(host);
        using (var friend = Start(internet.HomeB, internet, SessionProcessTests.JoinerTwoMatches, "--headless", "--join-code", code, "--name", "Bob"))
            AssertEnded(friend, 240, host);
        // Hosting again: the host's lobby came back and it pressed Create Match.
        host.WaitForLine("until matched \"Create Match\"", 60);
        // The friend leaves with q on its own turn, which brings the host the "left the match."
        // its script waits for before it quits.
        const string again = """
            until "Your turn" 60
            wait 0.5
            key q
            until "NineRooms" 20
            quit
            """;
        using (var friend = Start(internet.HomeB, internet, again, "--headless", "--join-code", code, "--name", "Bob"))
            AssertEnded(friend, 120, host);
        AssertEnded(host, 60, host);

        Assert.Equal([code], Codes(host));
        Assert.Single(host.Lines, l => l.Contains("Join code: ", StringComparison.Ordinal) && !l.Contains("until", StringComparison.Ordinal));
        // One win each: the host loses the first match and wins the second. The names come from
        // the --name arguments above.
        Assert.Contains(host.Lines, l => l.EndsWith("score after match 2: \"Alice\" 1 – 1 \"Bob\"", StringComparison.Ordinal));
        Assert.Equal(2, host.Lines.Count(l => l.Contains("proved the join code", StringComparison.Ordinal)));
    }

    /// <summary>
    /// While the friend's home is cut off and its seat held, a stranger with the relay's credentials and even the
    /// friend's seat token, but not the code's secret, answers the host's challenge with a request to take the seat
    /// back: the host never reads it as one (nothing unproven reaches the match). The friend, back, proves the code
    /// again and takes its seat back.
    /// </summary>
    [SkippableFact]
    public void A_seat_is_taken_back_through_the_relay_only_by_a_connection_that_proved_the_code()
    {
        using var internet = Internet(thirdHome: true);
        // A folder of the friend's own, because the file with its seat token lies beside the
        // settings file and is read from there below.
        var settings = Path.Combine(Path.GetTempPath(), $"nine-rooms-resume-{Guid.NewGuid():N}", "settings.json");
        try
        {
            using var host = Start(internet.HomeA, internet, SessionProcessTests.HostThroughACut, "--headless", "--host", "--name", "Alice");
            var code = CodeOf(host);
            using var friend = Start(internet.HomeB, internet, SessionProcessTests.JoinerThroughACut, "--headless", "--join-code", code, "--name", "Bob", "--settings", settings);
            host.WaitForLine("ready for the cut", 90);
            var home = internet.HomeB;
            // Taking the interface down cuts the friend off while its process lives on, so it can
            // come back for its seat later.
            NamespaceInternet.Execute("ip", "-n", home.Player, "link", "set", "eth0", "down");
            try
            {
                host.WaitForLine("its seat is held", 20);
                // The token is the third field between spaces, in base64. The length 19 in the
                // frame below counts the kind, the token and two closing bytes, so the token has
                // to be 16 bytes long: 1 + 16 + 2 = 19.
                var token = Convert.FromBase64String(File.ReadAllText(Path.Combine(Path.GetDirectoryName(settings)!, Game.Session.ResumeTickets.FileName)).Split(' ')[2]);
                // The game's framing: a length, then kind 11 with the token, "it still has the match", nothing received.
                byte[] resume = [19, 0, 0, 0, 11, .. token, 1, 0];
                Assert.True(JoinCode.TryParse(code, out var parsed));
                var port = (ushort)parsed.RelayedPort;
                // First and last port are both the one from the code, so the stranger goes
                // straight to the host's port and answers its challenge with the resume frame
                // instead of a guessed proof.
                using var stranger = RelayScanner.Start(internet.HomeC!.Player, $"{NamespaceInternet.RelayAddress}:{CoturnServer.DefaultPort}", new RelayCredentials(CoturnServer.User, internet.Relay.Credential), port, port, insteadOfProof: resume);
                var until = DateTime.UtcNow.AddSeconds(20);
                // Waits for two answers but the assert below needs one, so a slow run that manages
                // a single answer in 20 seconds still counts.
                while (stranger.Answered < 2 && DateTime.UtcNow < until)
                    Thread.Sleep(50);
                stranger.Dispose();
                output.WriteLine($"the stranger: {stranger.Challenges} challenges, {stranger.Answered} answered with the seat's token");
                Assert.True(stranger.Answered >= 1, string.Join('\n', stranger.Problems) + "\n" + host.Output);
                Assert.Equal(0, stranger.GameBytes);
                Assert.Contains(host.Lines, l => l.Contains("Closed a connection through the relay from", StringComparison.Ordinal));
                // Lines with "until" are left out because they can quote the host's own script,
                // which is not a sign of a reconnection.
                Assert.DoesNotContain(host.Lines, l => l.Contains("Reconnected", StringComparison.Ordinal) && !l.Contains("until", StringComparison.Ordinal));
            }
            finally
            {
                NamespaceInternet.Execute("ip", "-n", home.Player, "link", "set", "eth0", "up");
                // Linux drops the routes of an interface that goes down, so the default route has
                // to be set again. The gateway is the player's address with its last part replaced
                // by 1: a.b.c.7 gives a.b.c.1.
                NamespaceInternet.Execute("ip", "-n", home.Player, "route", "replace", "default", "via", home.PlayerAddress[..home.PlayerAddress.LastIndexOf('.')] + ".1");
            }

            AssertEnded(friend, 150, host);
            AssertEnded(host, 30, friend);
            Assert.Single(host.Lines, l => l.Contains("Reconnected: ", StringComparison.Ordinal));
            // The friend proved the code twice: to join, and to take its seat back.
            Assert.Equal(2, host.Lines.Count(l => l.Contains("proved the join code", StringComparison.Ordinal)));
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(settings)!, recursive: true);
        }
    }

    [SkippableFact]
    public void A_relay_that_restarts_gives_the_host_a_new_code_logged_within_30_s_of_its_return_and_the_new_code_works()
    {
        using var internet = Internet();
        using var host = Start(internet.HomeA, internet, "until \"Join code\" 30\nuntil \"Your turn\" 180\nwait 1\nquit\n", "--headless", "--host");
        var first = CodeOf(host);
        internet.Relay.Kill();
        host.WaitForLine($"The join code {first} no longer works", 15);
        // The outage has to last long enough for the host to try again and fail, or the "Still no
        // join code" line expected at the end would be missing.
        Thread.Sleep(TimeSpan.FromSeconds(10));
        internet.RestartRelay();
        // Started once RestartRelay has returned, so the 30 seconds measure the host's recovery
        // and not the outage.
        var back = Stopwatch.StartNew();
        var second = CodeOf(host, allocation: 2);
        output.WriteLine($"the new code {back.Elapsed.TotalSeconds:0.0} s after the relay came back");
        Assert.True(back.Elapsed.TotalSeconds <= 30, $"{back.Elapsed.TotalSeconds:0.0} s");
        Assert.NotEqual(first, second);

        // The friend moves first, and its move gives the host the "Your turn" that its script has
        // been waiting for since before the relay was killed.
        using var friend = Start(internet.HomeB, internet, "until \"Your turn\" 60\nwait 0.5\nkey s\nuntil \"Opponent Turn\" 10\nwait 1\nquit\n", "--headless", "--join-code", second);
        AssertEnded(friend, 90, host);
        AssertEnded(host, 30, friend);
        Assert.Equal([first, second], Codes(host));
        // The loss is told once, not again at every try while the relay was away.
        Assert.Single(host.Lines, l => l.Contains("notice: ", StringComparison.Ordinal) && l.Contains("relay", StringComparison.Ordinal));
        Assert.Contains(host.Lines, l => l.Contains("Still no join code", StringComparison.Ordinal));
    }
}
