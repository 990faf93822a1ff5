using System.Net;
using System.Net.Sockets;
using System.Text;
using NineRooms.Networking.Messages;
using NineRooms.Networking.Serialization;
using NineRooms.Networking.Tests.Fixtures;

namespace NineRooms.Networking.Tests.Session;

[Collection(LanCollection.Name)]
public sealed class HostileInputTests : IDisposable
{
    private readonly Lan lan = Lan.Start();
    private readonly int clientId;

    public HostileInputTests() => clientId = lan.Client.LocalPlayerConnection();

    public void Dispose() => lan.Dispose();

    [Theory]
    [InlineData("garbage", "MessageTooLarge")]
    [InlineData("truncated frame", "MalformedFrame")]
    [InlineData("2 GiB header", "MessageTooLarge")]
    [InlineData("empty frame", "MalformedFrame")]
    public void A_stranger_breaking_the_framing_is_dropped_and_the_real_client_is_still_served(string kind, string reason)
    {
        using var stranger = new TcpClient(AddressFamily.InterNetwork);
        stranger.Connect(IPAddress.Loopback, lan.Host.Tcp.ServerLocalPort);
        lan.StepUntil(() => lan.Host.Manager.Connections.Count == 3, "the stranger's connection");
        var strangerId = lan.Host.Manager.Connections.Keys.Max();

        stranger.GetStream().Write(kind switch
        {
            "garbage" => Encoding.ASCII.GetBytes("GET / HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n"),
            "truncated frame" => [100, 0, 0, 0, 6, 1, 2],
            "2 GiB header" => [0, 0, 0, 0x80],
            _ => [0, 0, 0, 0],
        });
        // A cut frame is only known to be cut once the stream ends.
        if (kind == "truncated frame")
            stranger.Client.Shutdown(SocketShutdown.Send);
        lan.StepUntil(() => lan.Host.Manager.Connections.Count == 2, "the stranger dropped");

        Assert.Contains(lan.Host.Manager.ServerDisconnects, d => d.ConnectionId == strangerId);
        var error = Assert.Single(lan.Host.TakeErrors());
        Assert.Contains($"({reason})", error, StringComparison.Ordinal);
        AssertClientStillServed();
    }

    [Fact]
    public void A_stranger_that_never_asks_for_a_player_loses_its_place()
    {
        lan.Host.Manager.ReadyTimeoutSeconds = 0.5;
        using var stranger = new TcpClient(AddressFamily.InterNetwork);
        stranger.Connect(IPAddress.Loopback, lan.Host.Tcp.ServerLocalPort);
        lan.StepUntil(() => lan.Host.Manager.Connections.Count == 3, "the stranger's connection");
        lan.StepUntil(() => lan.Host.Manager.Connections.Count == 2, "the silent stranger dropped");
        Assert.Contains("did not ask for a player", Assert.Single(lan.Host.TakeErrors()), StringComparison.Ordinal);
        AssertClientStillServed();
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

        lan.Client.Tcp.ClientSend(message);
        AssertClientStillServed();

        Assert.Contains(logged, Assert.Single(lan.Host.TakeErrors()), StringComparison.Ordinal);
        Assert.Equal(2, lan.Host.Manager.Connections.Count);
    }

    [Fact]
    public void A_peer_that_keeps_sending_invalid_messages_is_dropped_with_one_line()
    {
        for (var i = 0; i < lan.Host.Manager.InvalidMessageBurst + 5; i++)
            lan.Client.Tcp.ClientSend([238, (byte)i]);
        lan.StepUntil(() => lan.Host.Manager.Connections.Count == 1, "the peer dropped");

        var errors = lan.Host.TakeErrors();
        Assert.Single(errors, e => e.Contains("keeps sending invalid messages", StringComparison.Ordinal));
        Assert.InRange(errors.Count, 2, Engine.Logging.Logger.LinesPerKindPerSecond + 2);
        lan.StepUntil(() => !lan.Client.Manager.IsClientActive, "the client told");
    }

    /// <summary>A command and a call to all still make the round trip (after anything sent before on the same stream).</summary>
    private void AssertClientStillServed()
    {
        var onHost = lan.Host.PlayerOf(clientId);
        var onClient = lan.Client.PlayerOf(clientId);
        lan.Client.Do(() => onClient.CmdAdd(2));
        lan.StepUntil(() => onHost.Commands.Count > 0, "the real client's command");
        lan.Host.Do(() => onHost.RpcAll(3));
        lan.StepUntil(() => onClient.AllCalls.Count > 0, "the call to all on the real client");
        Assert.Equal([2], onHost.Commands);
        Assert.Equal([3], onClient.AllCalls);
    }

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
