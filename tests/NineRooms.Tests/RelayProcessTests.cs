/*
 * Runs the program in two simulated homes that reach the relay but not each other, and checks
 * whole matches, the loss of the relay and runs that cannot begin a match. Internet creates the
 * network and its relay, Host starts the hosting game in home A and reads the join code from its
 * output, and the joiner then starts in home B with that code. Both sides follow scripts, and the
 * screen texts they wait for keep their turns in step. Exit code 0 means a script reached quit, 1
 * that the relay, the credential or the code stopped the run.
 */
using System.Diagnostics;
using System.Globalization;
using NineRooms.Game.Net;
using NineRooms.Tests.Fixtures;
using NineRooms.Testing;

namespace NineRooms.Tests;

/// <summary>
/// Two players in two homes behind NAT, who cannot reach each other, play through the relay: the real program,
/// one process in each home, the relay (coturn) on the namespace internet.
/// </summary>
[Trait("Category", "Slow")]
[Collection(nameof(RelayProcessTests))]
public sealed class RelayProcessTests
{
    // The joining player starts in room 8 and acts first: 8 -> 5, host 0 -> 1, 5 -> 4, the host's bomb misses, then a bomb down hits room 1.
    private const string HostMatch = """
        until "Opponent Turn" 30
        until "Your turn" 30
        wait 0.5
        key d
        until "Opponent Turn" 10
        until "Your turn" 30
        wait 0.5
        key j
        until "YOU LOSE" 40
        until "NineRooms" 15
        quit
        """;

    /// <summary>The joining player's side of <see cref="HostMatch"/>: it wins.</summary>
    internal const string JoinMatch = """
        until "Your turn" 30
        wait 0.5
        key s
        until "Opponent Turn" 10
        until "Your turn" 30
        wait 0.5
        key a
        until "Opponent Turn" 10
        until "Your turn" 30
        wait 0.5
        key k
        until "YOU WIN" 20
        click "Leave"
        until "NineRooms" 15
        quit
        """;

    private static NamespaceInternet Internet(int? relayLifetime = null)
    {
        // The second argument is evaluated even when the condition holds, and WhyUnavailable is
        // null then, hence the fallback to an empty text.
        Requires.That(NamespaceInternet.WhyUnavailable() is null, NamespaceInternet.WhyUnavailable() ?? "");
        return NamespaceInternet.Create(relayLifetime);
    }

    /// <summary>
    /// The address is given without a port, and the program then uses 3478, as the messages
    /// expected in the tests show. A test passes its own credential to have it refused.
    /// </summary>
    private static Dictionary<string, string?> RelayEnvironment(NamespaceInternet internet, string? credential = null) => new()
    {
        [RelaySettings.AddressVariable] = NamespaceInternet.RelayAddress,
        [RelaySettings.UserVariable] = Networking.Tests.Relay.CoturnServer.User,
        [RelaySettings.CredentialVariable] = credential ?? internet.Relay.Credential,
    };

    private static GameProcess Start(NamespaceInternet.Home home, IReadOnlyDictionary<string, string?> environment, string? script, params string[] arguments) =>
        GameProcess.StartWithEnvironment(home.Inside, environment, script, [.. arguments, "--broadcast", "127.0.0.1"]);

    /// <summary>The host in home A with its join code, once the relay granted it.</summary>
    private static (GameProcess Host, string Code) Host(NamespaceInternet internet, string? script)
    {
        var host = Start(internet.HomeA, RelayEnvironment(internet), script, "--headless", "--host");
        host.WaitForLine("Join code: ");
        // The wait above has already seen this line, so First finds it; the range cuts off the
        // label and leaves the code.
        var code = host.Lines.First(l => l.StartsWith("Join code: ", StringComparison.Ordinal))["Join code: ".Length..];
        Assert.Matches("^[0-9]{3}-[0-9]{3}-[0-9]{3}-[0-9]{3}$", code);
        // The game listens in home A now, and still the other home cannot reach it.
        internet.CheckTheHomesAreApart(7777);
        // The caller takes over the running host and must dispose it.
        return (host, code);
    }

    /// <summary>The run said why it ended in one line, and in that line only.</summary>
    private static void AssertExitLine(GameProcess game, string line) =>
        Assert.Equal(line, Assert.Single(game.Lines, l => l.Contains("Exiting: ", StringComparison.Ordinal))[^line.Length..]);

    /// <summary>
    /// Waits for the game to exit and returns its code. If the time runs out and the other side was
    /// given, the exception is replaced by one that adds that side's output, since a stalled match
    /// may have its cause there. Without it, the filter lets the first exception through unchanged.
    /// </summary>
    private static int Exit(GameProcess game, double seconds, GameProcess? other = null)
    {
        try
        {
            return game.WaitForExit(seconds);
        }
        catch (TimeoutException e) when (other is not null)
        {
            throw new TimeoutException($"{e.Message}\n--- the other side:\n{other.Output}");
        }
    }

    [SkippableFact]
    public void A_whole_match_is_played_through_the_relay_between_two_homes_behind_nat()
    {
        using var internet = Internet();
        var (host, code) = Host(internet, HostMatch);
        // A deconstructed variable cannot be a using declaration, so the host gets a using
        // statement. The joiner is the inner one and is disposed first.
        using (host)
        using (var join = Start(internet.HomeB, RelayEnvironment(internet), JoinMatch, "--headless", "--join-code", code))
        {
            // The joiner is awaited first, with time for the whole match; by then the host has
            // only the end of its script left.
            Assert.True(Exit(join, 120, host) == 0, join.Output + "\n--- host:\n" + host.Output);
            Assert.True(Exit(host, 60, join) == 0, host.Output);
            Assert.Contains(join.Lines, l => l.Contains("until matched \"YOU WIN\"", StringComparison.Ordinal));
            Assert.Contains(host.Lines, l => l.Contains("until matched \"YOU LOSE\"", StringComparison.Ordinal));
            Assert.Contains(host.Lines, l => l.Contains("through the relay from 203.0.113.1:", StringComparison.Ordinal));
            // Both sides were given the credential through their environment, and neither may
            // print it.
            foreach (var side in new[] { host, join })
                Assert.DoesNotContain(side.Lines, l => l.Contains(internet.Relay.Credential, StringComparison.Ordinal));
        }
    }

    [SkippableFact]
    public void A_match_outlives_the_relays_allocation_lifetime()
    {
        // In seconds. The joiner waits four times as long, 16 s, so an allocation that was not
        // renewed would lapse well before the first move.
        const int lifetime = 4;
        using var internet = Internet(lifetime);
        var (host, code) = Host(internet, "until \"Opponent Turn\" 30\nuntil \"Your turn\" 60\nwait 1\nquit\n");
        // The joining player thinks for four lifetimes before the first move.
        var think = string.Create(CultureInfo.InvariantCulture, $"until \"Your turn\" 30\nwait {4 * lifetime}\nkey s\nuntil \"Opponent Turn\" 10\nwait 1\nquit\n");
        using (host)
        using (var join = Start(internet.HomeB, RelayEnvironment(internet), think, "--headless", "--join-code", code))
        {
            Assert.True(Exit(join, 90, host) == 0, join.Output + "\n--- host:\n" + host.Output);
            Assert.True(Exit(host, 30, join) == 0, host.Output);
            foreach (var side in new[] { host, join })
            {
                // Lasting 16 s on lifetimes of 4 s takes at least three renewals, at 4, 8 and 12 s
                // at the latest.
                Assert.True(side.Lines.Count(l => l.Contains("refreshed the allocation", StringComparison.Ordinal)) >= 3, side.Output);
                Assert.DoesNotContain(side.Lines, l => l.Contains("lost the match", StringComparison.Ordinal));
            }
        }
    }

    [SkippableFact]
    public void A_relay_killed_mid_match_is_named_on_both_sides_within_six_seconds()
    {
        using var internet = Internet();
        // Each side waits to read, on its screen, that the relay lost the match.
        var (host, code) = Host(internet, "until \"Opponent Turn\" 30\nuntil \"lost the match\" 60\nwait 0.5\nquit\n");
        using (host)
        using (var join = Start(internet.HomeB, RelayEnvironment(internet), "until \"Your turn\" 30\nuntil \"lost the match\" 60\nuntil \"NineRooms\" 10\nwait 0.5\nquit\n", "--headless", "--join-code", code))
        {
            // The relay may be killed only once the joiner has its turn; earlier, the run would
            // test a failed join and not a match cut short.
            join.WaitForLine("until matched \"Your turn\"", 60);
            // Started before the kill, so the six seconds include the time the kill takes.
            var killed = Stopwatch.StartNew();
            internet.Relay.Kill();
            // The words the joining player reads, which may come a line after the log's own account of the loss.
            join.WaitForLine($"The relay at {NamespaceInternet.RelayAddress}:3478 lost the match.", 6);
            // Both waits share one budget of six seconds: if the joiner was told after 4.5 s, the
            // host has 1.5 s left. The floor of 0.1 keeps the timeout positive when the budget is
            // used up, and the check below then judges the total.
            host.WaitForLine("lost the match", Math.Max(0.1, 6 - killed.Elapsed.TotalSeconds));
            Assert.True(killed.Elapsed.TotalSeconds <= 6, $"told after {killed.Elapsed.TotalSeconds:0.0} s");
            // Losing the relay ends the match but not the program: both scripts go on to quit, the
            // joiner's after it has seen the title again.
            Assert.True(Exit(join, 30) == 0, join.Output);
            Assert.True(Exit(host, 30) == 0, host.Output);
        }
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Refused_credentials_end_the_run_with_one_line_and_exit_1(bool onTheHost)
    {
        using var internet = Internet();
        // The prefix makes the credential differ from the real one, while the address and the user
        // name stay right.
        var wrong = RelayEnvironment(internet, credential: "not-" + internet.Relay.Credential);
        GameProcess refused;
        GameProcess? host = null;
        if (onTheHost)
        {
            refused = Start(internet.HomeA, wrong, null, "--headless", "--host");
        }
        else
        {
            (host, var code) = Host(internet, null);
            // The host above runs with the right credential, so only the joiner can be refused.
            refused = Start(internet.HomeB, wrong, null, "--headless", "--join-code", code);
        }

        // The host is null when the refused run is itself the hosting one; a using statement
        // accepts null and does nothing.
        using (host)
        using (refused)
        {
            Assert.Equal(1, Exit(refused, 30));
            AssertExitLine(refused, $"Exiting: The relay at {NamespaceInternet.RelayAddress}:3478 refused the user name or the credential.");
            // The wrong credential contains the right one, so this search catches either of them
            // in the output.
            Assert.DoesNotContain(refused.Lines, l => l.Contains(internet.Relay.Credential, StringComparison.Ordinal));
        }
    }

    [SkippableFact]
    public void A_code_no_match_has_ends_the_run_with_one_line_and_exit_1()
    {
        using var internet = Internet();
        // A code made by JoinCode is well formed, so it passes the command line's check and the
        // run fails only when it looks for the match.
        var code = new JoinCode(40_123, 555_555).ToString();
        using var join = Start(internet.HomeB, RelayEnvironment(internet), null, "--headless", "--join-code", code);
        Assert.Equal(1, Exit(join, 30));
        AssertExitLine(join, $"Exiting: No match has the code {code}.");
    }

    [SkippableFact]
    public void A_relay_from_the_settings_file_that_cannot_be_reached_ends_hosting_with_exit_1()
    {
        using var internet = Internet();
        var settings = Path.Combine(Path.GetTempPath(), $"nine-rooms-relay-{Guid.NewGuid():N}.json");
        // The user and the credential are right and only the port is wrong, so the failure can
        // come only from reaching the relay. With two dollar signs, single braces are JSON and
        // double ones insert a value.
        File.WriteAllText(settings, $$"""{ "relay": "{{NamespaceInternet.RelayAddress}}:3999", "relayUser": "player", "relayCredential": "{{internet.Relay.Credential}}" }""");
        try
        {
            // The environment given here is empty, so the relay's address and credential come from
            // the settings file.
            using var host = Start(internet.HomeA, new Dictionary<string, string?>(), null, "--headless", "--host", "--settings", settings);
            Assert.Equal(1, Exit(host, 30));
            AssertExitLine(host, $"Exiting: Cannot reach the relay at {NamespaceInternet.RelayAddress}:3999.");
        }
        finally
        {
            // Runs even if an assertion fails, and after the host declared inside the try has been
            // disposed, so the file with the credential does not stay behind.
            File.Delete(settings);
        }
    }
}
