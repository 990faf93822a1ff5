using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace NineRooms.Tests.Fixtures;

/// <summary>
/// A proxy inside a test's namespace between a joiner and the real host, frame by frame: it can drop messages of
/// some kinds both ways (a host and a joiner that never hear a heartbeat from each other then meet peers of the
/// base protocol) and hold the joiner's first message back (a joiner that asks late). One joiner at a time.
/// </summary>
public sealed class FramingProxy : IDisposable
{
    private readonly Socket listener;
    private readonly string namespaceName;
    private readonly IPEndPoint host;
    private readonly HashSet<byte> dropped;
    private readonly TimeSpan holdFirst;
    private readonly ConcurrentQueue<byte[]> fromHost = new();
    private readonly List<Socket> open = [];
    private readonly Thread accepting;

    /// <param name="dropKinds">Message kinds carried neither way.</param>
    /// <param name="holdFirstSeconds">How long the joiner's first message waits before it goes on to the host.</param>
    public FramingProxy(LoopbackOnlyNamespace inside, int hostPort, byte[]? dropKinds = null, double holdFirstSeconds = 0)
    {
        namespaceName = inside.Name;
        host = new IPEndPoint(IPAddress.Loopback, hostPort);
        dropped = [.. dropKinds ?? []];
        holdFirst = TimeSpan.FromSeconds(holdFirstSeconds);
        listener = NamespaceSockets.Listen(namespaceName, new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        accepting = new Thread(Accept) { IsBackground = true, Name = "proxy accept" };
        accepting.Start();
    }

    /// <summary>Where the joiner connects, on loopback inside the namespace.</summary>
    public int Port { get; }

    /// <summary>Every message the host sent, the dropped ones included.</summary>
    public IReadOnlyList<byte[]> FromHost => [.. fromHost];

    public void Dispose()
    {
        listener.Dispose();
        lock (open)
            open.ForEach(s => s.Dispose());
        accepting.Join();
    }

    private void Accept()
    {
        try
        {
            while (true)
            {
                var joiner = listener.Accept();
                var toHost = NamespaceSockets.Connect(namespaceName, host);
                lock (open)
                    open.AddRange([joiner, toHost]);
                new Thread(() => Carry(joiner, toHost, holdFirst, null)) { IsBackground = true }.Start();
                new Thread(() => Carry(toHost, joiner, TimeSpan.Zero, fromHost)) { IsBackground = true }.Start();
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Disposed.
        }
    }

    private void Carry(Socket from, Socket to, TimeSpan holdFirstMessage, ConcurrentQueue<byte[]>? record)
    {
        var header = new byte[4];
        var first = true;
        try
        {
            while (Fill(from, header))
            {
                var message = new byte[BinaryPrimitives.ReadUInt32LittleEndian(header)];
                if (!Fill(from, message))
                    break;
                record?.Enqueue(message);
                if (first && holdFirstMessage > TimeSpan.Zero)
                    Thread.Sleep(holdFirstMessage);
                first = false;
                if (message.Length > 0 && dropped.Contains(message[0]))
                    continue;
                to.Send(header);
                to.Send(message);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // One side went; the other is closed below.
        }

        try
        {
            to.Shutdown(SocketShutdown.Send);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Already gone.
        }
    }

    private static bool Fill(Socket socket, byte[] into)
    {
        for (var got = 0; got < into.Length;)
        {
            var read = socket.Receive(into, got, into.Length - got, SocketFlags.None);
            if (read == 0)
                return false;
            got += read;
        }

        return true;
    }
}
