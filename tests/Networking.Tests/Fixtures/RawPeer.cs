using NineRooms.Networking.Messages;
using NineRooms.Networking.Transport;

namespace NineRooms.Networking.Tests.Fixtures;

/// <summary>
/// A peer that speaks only the base protocol, on the memory network: it sends exactly what a test tells it
/// (no heartbeats of its own) and records the kind of every message it receives. It polls with the Lan's frames.
/// </summary>
public sealed class RawPeer : IDisposable
{
    private readonly Lan lan;
    private readonly MemoryTransport transport;

    private RawPeer(Lan lan, MemoryTransport transport)
    {
        this.lan = lan;
        this.transport = transport;
        transport.ClientDataReceived += data => Messages.Add(data.ToArray());
        transport.ServerDataReceived += (_, data) => Messages.Add(data.ToArray());
        transport.ServerConnected += id => ConnectionId = id;
        transport.ClientDisconnected += _ => Closed = true;
        transport.ServerDisconnected += (_, _) => Closed = true;
        lan.Stepped += transport.Poll;
    }

    /// <summary>The messages received, in order.</summary>
    public List<byte[]> Messages { get; } = [];

    /// <summary>Kinds of the messages received, in order.</summary>
    public List<MessageType> Received => [.. Messages.Select(m => (MessageType)m[0])];

    public bool Closed { get; private set; }

    /// <summary>As a host: the connection of the one client that came.</summary>
    public int ConnectionId { get; private set; }

    public ushort Port => (ushort)transport.ServerLocalPort;

    /// <summary>A client of the base protocol, connected to the Lan's host; it asks for nothing yet.</summary>
    public static RawPeer Joining(Lan lan)
    {
        var peer = new RawPeer(lan, new MemoryTransport(lan.Network!, "127.0.0.77") { Port = (ushort)lan.Host.ServerPort });
        peer.transport.ClientConnect(lan.Host.Address);
        lan.StepUntil(() => peer.transport.ClientConnected, "the raw peer connected");
        return peer;
    }

    /// <summary>A host of the base protocol listening at <paramref name="address"/> on the Lan's network.</summary>
    public static RawPeer Hosting(Lan lan, string address)
    {
        var peer = new RawPeer(lan, new MemoryTransport(lan.Network!, address) { Port = 0 });
        peer.transport.ServerStart();
        return peer;
    }

    public void Send(params byte[] message)
    {
        if (transport.ServerActive)
            transport.ServerSend(ConnectionId, message);
        else
            transport.ClientSend(message);
    }

    /// <summary>As a host: closes the client's connection (after what was sent before).</summary>
    public void Drop() => transport.ServerDisconnect(ConnectionId);

    public void Dispose()
    {
        lan.Stepped -= transport.Poll;
        transport.Dispose();
    }
}
