/*
 * Sends a host silence, malformed messages and floods of them, and checks that it logs the cause,
 * drops only what it should and keeps serving. xUnit creates the class anew for each test case, so
 * each starts with its own host and one joined client, whose connection id is kept in clientId.
 * Bad input comes either from a RawPeer or straight through the client's transport, past its
 * manager.
 */
using NineRooms.Networking.Messages;
using NineRooms.Networking.Serialization;
using NineRooms.Networking.Tests.Fixtures;
using NineRooms.Networking.Transport;

namespace NineRooms.Networking.Tests.Session;

[Collection(LanCollection.Name)]
public sealed class HostileInputTests : IDisposable
{
    private readonly Lan lan = Lan.Start();
    private readonly int clientId;

    public HostileInputTests() => clientId = lan.Client.LocalPlayerConnection();

    public void Dispose() => lan.Dispose();

    [Fact]
    public void A_stranger_that_never_asks_for_a_player_is_told_why_and_loses_its_place_after_the_ready_timeout()
    {
        // Set before the stranger connects, so that its whole wait runs under the short timeout.
        lan.Host.Manager.ReadyTimeoutSeconds = 0.5;
        using var stranger = RawPeer.Joining(lan);
        lan.StepUntil(() => lan.Host.Manager.Connections.Count == 3, "the stranger's connection");
        var connectedAt = lan.Host.World.Clock.PreciseRealtime;
        // The deadline holds while another connection waits to ask; the newer one stays.
        using var another = RawPeer.Joining(lan);
        // The count alone proves nothing: it is 3 before the second connection arrives and 3 again
        // once the first is dropped. The message the stranger received tells the two apart.
        lan.StepUntil(() => lan.Host.Manager.Connections.Count == 3 && stranger.Messages.Count > 0, "the silent stranger dropped");

        // In the first frame more than half a second after it joined.
        Assert.InRange(lan.Host.World.Clock.PreciseRealtime - connectedAt, 0.5, 0.5 + Machine.Frame);
        Assert.Contains("did not ask for a player", Assert.Single(lan.Host.TakeErrors()), StringComparison.Ordinal);
        // The refusal can arrive before the close does, so the close is awaited on its own.
        lan.StepUntil(() => stranger.Closed, "the stranger's close");
        Assert.Equal([[(byte)MessageType.Refused, (byte)RefusalReason.NotAskedInTime]], stranger.Messages);
        Assert.False(another.Closed);
        lan.AssertStillServes(clientId);
    }

    [Theory]
    [InlineData("unknown kind", "unexpected kind 238")]
    [InlineData("spawn sent by a client", "unexpected kind 2")]
    [InlineData("cut header", "malformed message")]
    [InlineData("unknown object", "unknown object 999")]
    [InlineData("missing component", "missing component 5")]
    [InlineData("unknown call id", "unknown remote call")]
    [InlineData("client call sent as command", "unknown remote call")]
    [InlineData("payload too short", "payload is malformed")]
    [InlineData("payload cut inside a value", "payload is malformed")]
    public void A_malformed_message_from_a_connected_peer_is_logged_and_dropped(string kind, string logged)
    {
        var own = lan.Host.PlayerOf(clientId).NetId;
        // The cases that should fail before the payload is read carry the same payload, 2, so that
        // the logged cause is the one the case is about. "cut header" ends after the object id,
        // with no component index or call id.
        byte[] message = kind switch
        {
            "unknown kind" => [238, 1, 2, 3],
            "spawn sent by a client" => [(byte)MessageType.Spawn, 1],
            "cut header" => [(byte)MessageType.Command, (byte)own],
            "unknown object" => Command(999, 0, TestPlayer.CmdAddId, 2),
            "missing component" => Command(own, 5, TestPlayer.CmdAddId, 2),
            "unknown call id" => Command(own, 0, 0xDEADBEEF, 2),
            "client call sent as command" => Command(own, 0, TestPlayer.RpcAllId, 2),
            "payload too short" => Command(own, 0, TestPlayer.CmdAddId),
            _ => Command(own, 0, TestPlayer.CmdAddId, 255, 1),
        };

        lan.Client.Transport.ClientSend(message);
        lan.AssertStillServes(clientId);

        Assert.Contains(logged, Assert.Single(lan.Host.TakeErrors()), StringComparison.Ordinal);
        // The host's own connection and the client's: a single bad message costs the peer nothing
        // but that message.
        Assert.Equal(2, lan.Host.Manager.Connections.Count);
    }

    [Fact]
    public void A_peer_that_keeps_sending_invalid_messages_is_dropped_with_one_line()
    {
        // Five more than the burst the host puts up with, all sent before the network is stepped.
        for (var i = 0; i < lan.Host.Manager.InvalidMessageBurst + 5; i++)
            lan.Client.Transport.ClientSend([238, (byte)i]);
        // Only the host's own connection is left.
        lan.StepUntil(() => lan.Host.Manager.Connections.Count == 1, "the peer dropped");

        var errors = lan.Host.TakeErrors();
        Assert.Single(errors, e => e.Contains("keeps sending invalid messages", StringComparison.Ordinal));
        // What reaches the file: each distinct line once, the rest counted.
        var written = lan.Host.Written.ToString().Split('\n').Count(l => l.Contains("[error]", StringComparison.Ordinal));
        // At least two lines: one for an invalid message and one for the drop. The upper bound
        // follows the logger's limit per second, so it does not grow with the number of messages
        // sent.
        Assert.InRange(written, 2, Engine.Logging.Logger.LinesPerKindPerSecond + 2);
        lan.StepUntil(() => !lan.Client.Manager.IsClientActive, "the client told");
    }

    /// <summary>
    /// Builds a Command by hand: kind byte, packed object id, packed component index, four-byte
    /// call id, then the payload as given. Nothing is checked, so a test can pass ids that do not
    /// exist or a payload that stops early.
    /// </summary>
    private static byte[] Command(uint netId, int componentIndex, uint callId, params byte[] payload)
    {
        var writer = new NetworkWriter();
        writer.WriteByte((byte)MessageType.Command);
        writer.WritePackedUInt64(netId);
        writer.WritePackedUInt64((ulong)componentIndex);
        writer.WriteUInt32(callId);
        writer.WriteBytes(payload);
        return writer.ToArray();
    }
}
