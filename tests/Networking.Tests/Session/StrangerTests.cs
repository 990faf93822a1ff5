/*
 * Connects a raw socket beside a real client, writes bytes that break the framing, and checks that
 * the host drops that connection with one error naming the reason. The real client's connection id
 * is taken in the constructor, so each case can finish by proving that this client is still
 * served.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using NineRooms.Networking.Tests.Fixtures;

namespace NineRooms.Networking.Tests.Session;

/// <summary>Programs that speak no framing at all, on the host's real TCP port.</summary>
[Collection(LanCollection.Name)]
public sealed class StrangerTests : IDisposable
{
    private readonly Lan lan = Lan.Start(Wire.Tcp);
    private readonly int clientId;

    public StrangerTests() => clientId = lan.Client.LocalPlayerConnection();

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
        // The stranger connected last and is taken to have the highest id.
        var strangerId = lan.Host.Manager.Connections.Keys.Max();

        // The first four bytes are read as a little-endian length. "GET " becomes 542,393,671, far
        // too large; 0, 0, 0, 0x80 is 2,147,483,648; 100 announces more than the three bytes that
        // follow; and four zeros announce an empty message.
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
        lan.AssertStillServes(clientId);
    }
}
