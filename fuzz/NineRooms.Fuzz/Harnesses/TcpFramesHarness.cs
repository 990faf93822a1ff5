using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using NineRooms.Networking.Transport;

namespace NineRooms.Fuzz.Harnesses;

/// <summary>
/// A peer's byte stream to the game port, read by the real TCP transport on loopback: each message framed by four
/// bytes of length (little-endian). Whatever the bytes, the transport hands on exactly the whole frames before the
/// first impossible length or the end, in order and unchanged, then ends the connection for the right reason.
/// </summary>
public sealed class TcpFramesHarness : IHarness, ITransportLog, IDisposable
{
    private const int MaxMessageSize = 4096;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(4);

    private readonly List<byte[]> received = [];
    private TcpTransport? server;
    private int connection = -1;
    private DisconnectReason? ended;

    public string Name => "frames";

    public string Reads => "a peer's TCP stream to the game port (length-prefixed frames)";

    public void Dispose() => server?.Dispose();

    public void LogInfo(string line)
    {
    }

    public void LogError(string line)
    {
    }

    public void Run(ReadOnlySpan<byte> input)
    {
        var transport = Server();
        received.Clear();
        connection = -1;
        ended = null;
        using (var peer = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp))
        {
            peer.Connect(IPAddress.Loopback, transport.ServerLocalPort);
            peer.Send(input);
            peer.Shutdown(SocketShutdown.Send);
            var clock = Stopwatch.StartNew();
            while (ended is null)
            {
                transport.Poll();
                // A stream the transport neither cuts nor ends is the hang afl-fuzz looks for; past this it is one.
                Must.Hold(clock.Elapsed < Patience, "the transport neither handed on the frames nor ended the connection");
                if (ended is null)
                    Thread.Sleep(0);
            }
        }

        var (frames, reason) = Expected(input);
        Must.Hold(received.Count == frames.Count, $"{received.Count} messages handed on instead of {frames.Count}");
        for (var i = 0; i < frames.Count; i++)
            Must.Hold(received[i].AsSpan().SequenceEqual(frames[i]), $"message {i} was changed on its way");
        Must.Hold(ended == reason, $"the connection ended {ended}, not {reason}");
    }

    /// <summary>The frames a correct reader hands on, and why it ends the connection.</summary>
    private static (List<byte[]> Frames, DisconnectReason Reason) Expected(ReadOnlySpan<byte> input)
    {
        var frames = new List<byte[]>();
        var at = 0;
        while (input.Length - at >= 4)
        {
            var length = BinaryPrimitives.ReadUInt32LittleEndian(input[at..]);
            if (length == 0)
                return (frames, DisconnectReason.MalformedFrame);
            if (length > MaxMessageSize)
                return (frames, DisconnectReason.MessageTooLarge);
            if (input.Length - at - 4 < length)
                return (frames, DisconnectReason.MalformedFrame);
            frames.Add(input.Slice(at + 4, (int)length).ToArray());
            at += 4 + (int)length;
        }

        return (frames, at == input.Length ? DisconnectReason.ClosedByPeer : DisconnectReason.MalformedFrame);
    }

    /// <summary>One server for the whole run, listening on a port of the system's choice.</summary>
    private TcpTransport Server()
    {
        if (server is not null)
            return server;
        server = new TcpTransport { Port = 0, Log = this, MaxMessageSize = MaxMessageSize };
        server.ServerConnected += id => connection = id;
        server.ServerDataReceived += (id, message) =>
        {
            if (id == connection)
                received.Add(message.ToArray());
        };
        server.ServerDisconnected += (id, reason) =>
        {
            if (id == connection)
                ended = reason;
        };
        server.ServerStart();
        return server;
    }
}
