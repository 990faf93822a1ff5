/*
 * Plays a host that sends answers with a valid signature but odd contents, and checks what the
 * lobby does with them. The constructor makes the lobby send one request, which opens the socket
 * that the tests then answer as raw peers. Impossible answers must be dropped with a bounded
 * number of log lines, while possible ones reach the handlers unchanged. The last test covers how
 * a peer's text is escaped for display.
 */
using System.Net;
using NineRooms.Game.Discovery;

namespace NineRooms.Game.Tests.Discovery;

/// <summary>Answers that carry this build's signature and a port, but that no host could have sent.</summary>
public sealed class ImpossibleAnswerTests : IDisposable
{
    private readonly DiscoveryRig rig = new();
    private readonly DiscoveryMachine lobby;
    private readonly IPEndPoint requester;

    public ImpossibleAnswerTests()
    {
        lobby = rig.Machine("10.0.0.2");
        lobby.Do(() => NetworkDiscovery.SendDiscoveryRequest(new IPEndPoint(IPAddress.Parse("10.0.0.7"), NetworkDiscovery.kDefaultServerPort)));
        requester = lobby.Requester;
    }

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// A null players or max leaves its line out, whereas an empty string sends the key with an
    /// empty value; the tests need both, since a missing count is accepted and an empty one is
    /// refused.
    /// </summary>
    private static string Answer(string port, string? players = "1", string? max = "2")
    {
        var text = $"Signature: {NetworkDiscovery.GetSignature()}\nPort: {port}";
        if (players is not null)
            text += $"\nPlayers: {players}";
        if (max is not null)
            text += $"\nMaxNumPlayers: {max}";
        return text;
    }

    /// <summary>
    /// Numbers must be bare digits within range: a sign, a space or a carriage return is refused.
    /// 4294975073 is 2^32 + 7777, which would pass as port 7777 if it wrapped to 32 bits. The
    /// expected texts are verbatim strings, so \r and \x1B there are the escaped characters the log
    /// must show.
    /// </summary>
    [Theory]
    [InlineData("99999", "1", "2", @"its Port '99999' is not a port from 1 to 65535")]
    [InlineData("0", "1", "2", @"its Port '0' is not a port from 1 to 65535")]
    [InlineData("abc", "1", "2", @"its Port 'abc' is not a port from 1 to 65535")]
    [InlineData("-1", "1", "2", @"its Port '-1' is not a port from 1 to 65535")]
    [InlineData("", "1", "2", @"its Port '' is not a port from 1 to 65535")]
    [InlineData(" 7777", "1", "2", @"its Port ' 7777' is not a port from 1 to 65535")]
    [InlineData("+7777", "1", "2", @"its Port '+7777' is not a port from 1 to 65535")]
    [InlineData("7777\r", "1", "2", @"its Port '7777\r' is not a port from 1 to 65535")]
    [InlineData("4294975073", "1", "2", @"its Port '4294975073' is not a port from 1 to 65535")]
    [InlineData("7777", "-1", "2", @"its Players '-1' is not a whole number from 0")]
    [InlineData("7777", "1", "two", @"its MaxNumPlayers 'two' is not a whole number from 0")]
    [InlineData("7777", "1.5", "2", @"its Players '1.5' is not a whole number from 0")]
    [InlineData("7777", "", "2", @"its Players '' is not a whole number from 0")]
    [InlineData("7777", "1", "99999999999", @"its MaxNumPlayers '99999999999' is not a whole number from 0")]
    [InlineData("7777", "\u001B[31m1", "2", @"its Players '\x1B[31m1' is not a whole number from 0")]
    public void An_impossible_answer_reaches_no_handler_and_its_source_gets_one_line(string port, string players, string max, string why)
    {
        var found = lobby.Found();
        var host = rig.Peer("10.0.0.7");

        // Repeats the answer from the same socket, so that the single line asserted below proves
        // repeats are not logged again.
        for (var refresh = 0; refresh < 3; refresh++)
        {
            host.Send(Answer(port, players, max), requester);
            rig.Step();
        }

        Assert.Empty(found);
        var line = Assert.Single(lobby.Lines);
        Assert.Equal($"Ignoring the LAN discovery answers from 10.0.0.7:{host.Socket.LocalEndPoint.Port}: {why}.", line.Text);
        Assert.Equal(Engine.Logging.LogLevel.Info, line.Level);
    }

    /// <summary>
    /// The limits 1 and 65535 are included, the counts may be missing, and a leading zero is
    /// allowed. "07777" must arrive as sent, not rewritten as "7777".
    /// </summary>
    [Theory]
    [InlineData("1", "0", "2")]
    [InlineData("65535", "10", "30")]
    [InlineData("07777", "1", "2")]
    [InlineData("7777", null, null)]
    [InlineData("7777", "1", null)]
    public void A_possible_answer_is_handed_on_as_it_came(string port, string? players, string? max)
    {
        var found = lobby.Found();

        rig.Peer("10.0.0.7").Send(Answer(port, players, max), requester);
        rig.Step();

        Assert.Equal(port, Assert.Single(found).KeyValuePairs["Port"]);
        Assert.Empty(lobby.Lines);
    }

    [Fact]
    public void Each_source_gets_its_own_line_up_to_a_bound_and_then_one_line_for_the_rest()
    {
        // Ten sources beyond the bound, each with its own address, so the overflow line has
        // several chances to repeat.
        var sources = Enumerable.Range(0, LanDiscovery.MaxReportedSources + 10).Select(i => rig.Peer($"10.0.1.{1 + i}")).ToList();

        // Slower than the log's own limit on lines of one kind, so every line this writes is seen.
        for (var round = 0; round < 2; round++)
        {
            foreach (var source in sources)
            {
                source.Send(Answer("0"), requester);
                rig.StepSeconds(0.1);
            }
        }

        // One line per source up to the bound plus one for the rest, 64 + 1 = 65. The second round
        // must add none, and the summary comes last.
        Assert.Equal(LanDiscovery.MaxReportedSources + 1, lobby.Lines.Count);
        Assert.StartsWith("More than 64 machines send LAN discovery answers that cannot be matches", lobby.Lines[^1].Text, StringComparison.Ordinal);
    }

    [Fact]
    public void The_finders_line_shows_a_peers_map_name_with_its_control_characters_escaped()
    {
        var found = lobby.Found();
        rig.Peer("10.0.0.7").Send(Answer("7777") + "\nMap: a\u001B[2J\rb\0c", requester);
        rig.Step();

        // The verbatim string expects visible escapes: the escape character becomes \x1B, the
        // carriage return \r and the null \0, while the printable "[2J" stays. The counts 1 and 2
        // are Answer's defaults.
        Assert.Equal(@"found match at 10.0.0.7:7777 players=1 max=2 map=a\x1B[2J\rb\0c", MatchFinder.Describe(Assert.Single(found)));
    }
}
