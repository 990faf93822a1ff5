/*
 * Measures what a round trip costs over plain TCP sockets. The caller's thread sends on one socket
 * and blocks until the same number of bytes returns, while a background thread sends back each
 * full message it receives on the other.
 */
using System.Net;
using System.Net.Sockets;

namespace NineRooms.Transport.Bench;

/// <summary>The floor: two blocking loopback sockets with no-delay, the far one echoing on its own thread.</summary>
internal sealed class BarePair : IDisposable
{
    private readonly Socket near;
    private readonly Socket far;
    private readonly Thread echo;
    private readonly byte[] buffer;

    public BarePair(int messageSize)
    {
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system pick a free port, which the connect below reads back.
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(1);
        near = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        near.Connect(listener.LocalEndPoint!);
        far = listener.Accept();
        far.NoDelay = true;
        // Must be set before the thread starts, as Echo takes its message length from it.
        buffer = new byte[messageSize];
        echo = new Thread(Echo) { IsBackground = true, Name = "bare echo" };
        echo.Start();
    }

    /// <summary>Sends one message and waits for it to come back.</summary>
    public void RoundTrip()
    {
        near.Send(buffer);
        ReceiveFully(near, buffer);
    }

    public void Dispose()
    {
        // Closing this end first ends the echo thread's blocking receive; joining before that
        // would wait forever.
        near.Dispose();
        echo.Join();
        far.Dispose();
    }

    private void Echo()
    {
        var message = new byte[buffer.Length];
        try
        {
            while (ReceiveFully(far, message))
                far.Send(message);
        }
        catch (SocketException)
        {
            // The near end closed.
        }
    }

    private static bool ReceiveFully(Socket socket, byte[] into)
    {
        var filled = 0;
        while (filled < into.Length)
        {
            // TCP keeps no message boundaries, so one receive may return only part; 0 means the
            // peer closed.
            var got = socket.Receive(into, filled, into.Length - filled, SocketFlags.None);
            if (got == 0)
                return false;
            filled += got;
        }

        return true;
    }
}
