using System.Net;
using System.Net.Sockets;

namespace NineRooms.Fuzz;

/// <summary>Two ends of one TCP connection on loopback, for readers that take a socket; one listener serves the whole run.</summary>
public static class LoopbackPair
{
    private static Socket? listener;

    /// <summary>A connected pair: the end that dialled, and the end that was accepted.</summary>
    public static (Socket Dialled, Socket Accepted) Open()
    {
        if (listener is null)
        {
            listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            listener.Listen(16);
        }

        var dialled = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        dialled.Connect(listener.LocalEndPoint!);
        var accepted = listener.Accept();
        accepted.NoDelay = true;
        return (dialled, accepted);
    }

    /// <summary>What <paramref name="socket"/> has received and not yet read, waiting at most <paramref name="patience"/> for the rest of <paramref name="expected"/> bytes (or the end).</summary>
    public static byte[] Drain(Socket socket, int expected, TimeSpan patience)
    {
        ArgumentNullException.ThrowIfNull(socket);
        var read = new List<byte>();
        var buffer = new byte[4096];
        var until = DateTime.UtcNow + patience;
        while (true)
        {
            var left = until - DateTime.UtcNow;
            var wait = read.Count >= expected ? TimeSpan.Zero : left;
            if (!socket.Poll(wait <= TimeSpan.Zero ? 0 : (int)Math.Ceiling(wait.TotalMicroseconds), SelectMode.SelectRead))
                return [.. read];
            int got;
            try
            {
                got = socket.Receive(buffer);
            }
            catch (SocketException)
            {
                return [.. read];
            }

            if (got == 0)
                return [.. read];
            read.AddRange(buffer.AsSpan(0, got));
        }
    }
}
