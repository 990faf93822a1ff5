using System.Diagnostics;
using NineRooms.Networking.Transport;

namespace NineRooms.Transport.Bench;

/// <summary>
/// A TCP transport server on loopback echoing every message from its own polling thread, and a client
/// transport polled by the caller; both poll in a tight loop, so no round trip waits for a frame.
/// </summary>
internal sealed class TransportPair : IDisposable
{
    private readonly TcpTransport server = new() { Port = 0 };
    private readonly TcpTransport client = new();
    private readonly byte[] message;
    private readonly Thread echo;
    private volatile bool stopping;
    private bool answered;

    public TransportPair(int messageSize)
    {
        message = new byte[messageSize];
        server.ServerDataReceived += (id, data) => server.ServerSend(id, data);
        client.ClientDataReceived += _ => answered = true;
        server.ServerStart();
        client.Port = (ushort)server.ServerLocalPort;
        client.ClientConnect("127.0.0.1");

        var connected = false;
        server.ServerConnected += _ => connected = true;
        var clock = Stopwatch.StartNew();
        while (!connected || !client.ClientConnected)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10))
                throw new TimeoutException("The transport pair did not connect on loopback.");
            server.Poll();
            client.Poll();
        }

        // From here on only the echo thread touches the server.
        echo = new Thread(Echo) { IsBackground = true, Name = "transport echo" };
        echo.Start();
    }

    /// <summary>Sends one message and polls until it comes back.</summary>
    public void RoundTrip()
    {
        answered = false;
        client.ClientSend(message);
        while (!answered)
            client.Poll();
    }

    public void Dispose()
    {
        stopping = true;
        echo.Join();
        client.Dispose();
        server.Dispose();
    }

    private void Echo()
    {
        while (!stopping)
            server.Poll();
    }
}
