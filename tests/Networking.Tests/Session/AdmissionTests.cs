/*
 * Tests who gets a seat in a match and what a refused connection is told. Lan runs a host and
 * joining clients that are stepped by hand, while RawPeer plays one side with bytes the test
 * picks, such as a late Ready or a bare refusal. Each test steps until a condition holds, then
 * checks the recorded refusals, the disconnects, the seats and the logged errors. TakeErrors also
 * empties the list it returns, so a later call sees only newer lines.
 */
using System.Text.RegularExpressions;
using NineRooms.Networking.Messages;
using NineRooms.Networking.Tests.Fixtures;
using NineRooms.Networking.Transport;

namespace NineRooms.Networking.Tests.Session;

[Collection(LanCollection.Name)]
public sealed class AdmissionTests
{
    /// <summary>
    /// Seconds to keep stepping after the last expected drop, to show that the remaining idle
    /// connection is not dropped too.
    /// </summary>
    private const double ReadyTimeoutMargin = 1;

    [Theory]
    [InlineData(0, 0, Wire.Memory)]
    [InlineData(1, 0, Wire.Memory)]
    [InlineData(2, 1, Wire.Memory)]
    [InlineData(2, 1, Wire.Tcp)]
    public void The_connection_table_admits_remote_players_only_while_it_has_room(int maxConnections, int admitted, Wire wire)
    {
        // The host's own player counts towards the limit: 2 leaves room for one remote player,
        // while 1 and 0 leave none. Even with 0 the host keeps its own player.
        using var lan = Lan.Hosting(maxConnections, wire);
        for (var i = 0; i < admitted; i++)
        {
            var joined = lan.Join($"client {i + 1}");
            lan.StepUntil(() => joined.Players().Any(p => p.IsLocalPlayer), $"the player of client {i + 1}");
        }

        var refused = lan.Join("refused");
        var manager = refused.Manager;
        lan.StepUntil(() => !manager.IsNetworkActive, "the refused client's end");

        // A refusal is recorded as a refusal only; the joiner never got in, so no disconnect may
        // be raised for it.
        Assert.Equal([RefusalReason.MatchFull], manager.Refusals);
        Assert.Empty(manager.ClientDisconnects);
        Assert.Contains("the match is full", Assert.Single(refused.TakeErrors()), StringComparison.Ordinal);
        Assert.Empty(refused.Players());
        // The client may end before the host has let go of the connection, so the host's side is
        // awaited separately. The extra one is the host's own connection.
        lan.StepUntil(() => lan.Host.Manager.Connections.Count == admitted + 1, "the refused connection gone");
        Assert.Equal(admitted + 1, lan.Host.Players().Count);
        Assert.Contains("full", Assert.Single(lan.Host.TakeErrors()), StringComparison.Ordinal);
    }

    /// <summary>
    /// The second byte is the reason. An unlisted value such as 255 is kept and logged as a number,
    /// and a message that ends before the reason reads as 0, Unstated.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 8, 1 }, RefusalReason.MatchFull, "the match is full")]
    [InlineData(new byte[] { 8, 2 }, RefusalReason.NotAskedInTime, "it stopped waiting for this machine to ask")]
    [InlineData(new byte[] { 8, 255 }, (RefusalReason)255, "(reason 255)")]
    [InlineData(new byte[] { 8 }, RefusalReason.Unstated, "(reason 0)")]
    public void A_refusal_ends_the_joiners_session_with_its_reason_and_no_departure(byte[] refusal, RefusalReason reason, string logged)
    {
        using var lan = Lan.Hosting();
        using var host = RawPeer.Hosting(lan, "127.0.0.50");
        var joiner = lan.Join("joiner", "127.0.0.50", host.Port);
        var manager = joiner.Manager;
        lan.StepUntil(() => host.Received.Count > 0, "the joiner asking");
        host.Send(refusal);
        // The close follows right behind the refusal, so the joiner has to act on the message
        // before it treats the lost connection as a departure.
        host.Drop();
        lan.StepUntil(() => !manager.IsNetworkActive, "the refused joiner's end");
        // One more step gives a late disconnect event the chance to show up before the lists are
        // checked.
        lan.StepAll();

        Assert.Equal([reason], manager.Refusals);
        Assert.Empty(manager.ClientDisconnects);
        Assert.Contains(logged, Assert.Single(joiner.TakeErrors()), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_slow_joiner_of_the_plain_protocol_is_timed_out_only_while_another_waits_for_the_seat(bool anotherWaits)
    {
        using var lan = Lan.Hosting();
        var host = lan.Host.Manager;
        using var slow = RawPeer.Joining(lan);
        // This one connects second, so slow is the one that has waited longest.
        using var other = anotherWaits ? RawPeer.Joining(lan) : null;
        lan.StepFor(3.6);
        Assert.DoesNotContain(lan.Host.Lines, l => l.Text.Contains("joined", StringComparison.Ordinal));

        // With another connection waiting, this comes too late and slow is refused. Without one,
        // the same late Ready still wins the seat.
        slow.Send((byte)MessageType.Ready);
        lan.StepFor(0.5);

        if (anotherWaits)
        {
            Assert.True(slow.Closed);
            Assert.Equal([[(byte)MessageType.Refused, (byte)RefusalReason.NotAskedInTime]], slow.Messages);
            Assert.Contains("did not ask for a player", Assert.Single(lan.Host.TakeErrors()), StringComparison.Ordinal);
            Assert.False(other!.Closed);
        }
        else
        {
            Assert.False(slow.Closed);
            Assert.Contains(MessageType.Spawn, slow.Received);
            // The host's own player and the slow joiner.
            Assert.Equal(2, host.SeatsTaken);
            Assert.Single(lan.Host.Lines, l => Regex.IsMatch(l.Text, @"^Connection [0-9]+ joined\.$"));
            Assert.Empty(lan.Host.TakeErrors());
        }
    }

    [Fact]
    public void The_oldest_of_too_many_waiting_connections_is_told_why_it_goes()
    {
        using var lan = Lan.Hosting();
        var host = lan.Host.Manager;
        // ToList opens the connections once and in order, so waiting[0] is the oldest. Left lazy,
        // each enumeration would open new ones.
        var waiting = Enumerable.Range(0, host.MaxWaitingConnections + 1).Select(_ => RawPeer.Joining(lan)).ToList();
        try
        {
            lan.StepUntil(() => waiting[0].Closed, "the oldest waiting connection dropped");

            // The reason is NotAskedInTime here too, although it was the number of waiting
            // connections that pushed this one out.
            Assert.Equal([[(byte)MessageType.Refused, (byte)RefusalReason.NotAskedInTime]], waiting[0].Messages);
            Assert.All(waiting.Skip(1), peer => Assert.False(peer.Closed));
            Assert.Contains("were waiting", Assert.Single(lan.Host.TakeErrors()), StringComparison.Ordinal);
        }
        finally
        {
            waiting.ForEach(p => p.Dispose());
        }
    }

    [Theory]
    [InlineData(1, true, Wire.Memory)]
    [InlineData(2, false, Wire.Memory)]
    [InlineData(1, true, Wire.Tcp)]
    [InlineData(2, false, Wire.Tcp)]
    public void A_busy_port_stops_hosting_only_when_remote_players_could_join(int maxConnections, bool hosts, Wire wire)
    {
        using var lan = Lan.Hosting(wire: wire);
        // The second host takes the first one's address, and below its port, so that the two
        // collide.
        var second = new Machine("second host", lan.Network, lan.Host.Address);
        second.Do(() =>
        {
            second.Transport.Port = (ushort)lan.Host.ServerPort;
            // With a limit of 1 no remote player could join, so the match starts without the port.
            // With 2 the port is needed and hosting fails.
            second.Manager.MaxConnections = maxConnections;
            second.Manager.StartHost();
        });

        Assert.Equal(hosts, second.Manager.IsHost);
        Assert.Equal(hosts ? 1 : 0, second.Players().Count(p => p.IsLocalPlayer));
        Assert.Equal(hosts ? 0 : 1, second.Errors.Count(e => e.StartsWith("Could not start hosting", StringComparison.Ordinal)));
        // Together with the line above, this shows that the one error is the failed start and that
        // nothing else was logged.
        Assert.Equal(hosts ? 0 : 1, second.Errors.Count);
        second.Do(second.Manager.StopHost);
    }

    [Fact]
    public void Connections_that_never_ask_take_no_seat_are_few_and_go_after_the_ready_timeout()
    {
        using var lan = Lan.Hosting(2);
        var host = lan.Host.Manager;
        var idle = Enumerable.Range(0, host.MaxWaitingConnections + 1).Select(_ => RawPeer.Joining(lan)).ToList();
        try
        {
            lan.StepUntil(() => lan.Host.Errors.Any(e => e.Contains("were waiting", StringComparison.Ordinal)), "the oldest idle connection dropped");
            // The waiting connections at their limit, plus the host's own connection.
            Assert.Equal(host.MaxWaitingConnections + 1, host.Connections.Count);
            // Clears the first "were waiting" line, so that the check at the end counts only the
            // one caused by the joiner.
            lan.Host.TakeErrors();

            var askedAt = lan.Network!.Now;
            var joiner = lan.Join("joiner");
            lan.StepUntil(() => joiner.Players().Any(p => p.IsLocalPlayer), "the real joiner's player");
            // The joiner finds every waiting place taken, yet gets its player within 0.1 seconds:
            // its arrival pushes out the oldest idle connection instead of queueing behind it.
            Assert.InRange(lan.Network.Now - askedAt, 0, 0.1);
            Assert.Equal(2, host.SeatsTaken);

            // The last idle one stays: nobody else waits for a seat now.
            lan.StepUntil(() => host.Connections.Count == 3, "the idle connections dropped");
            lan.StepFor(ReadyTimeoutMargin);
            // The host, the joiner and one idle connection.
            Assert.Equal(3, host.Connections.Count);
            var errors = lan.Host.TakeErrors();
            // With a limit of 8, nine idle connections open and one is pushed out before the
            // joiner comes. The joiner pushes out a second, which is this line, and seven remain.
            Assert.Single(errors, e => e.Contains("were waiting", StringComparison.Ordinal));
            // Of the seven idle ones left when the joiner came, six went.
            Assert.Equal(host.MaxWaitingConnections - 2, errors.Count(e => e.Contains("did not ask for a player", StringComparison.Ordinal)));
        }
        finally
        {
            idle.ForEach(p => p.Dispose());
        }
    }
}
