using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace NineRooms.EndToEnd;

/// <summary>
/// The lobbies' side of the crowd figure, run by the harness inside the host's namespace: many lobbies ask one host at
/// once, each from a socket of its own, exactly as a lobby asks ("Signature: …" in one datagram, to loopback only);
/// then the junk bound: one source asking many times at once, and one source sending junk. Prints one line of figures.
/// </summary>
internal static class CrowdClient
{
    private const double AnswerWindow = 3.0;

    public static int Run(string signature, int lobbies, int port)
    {
        var host = new IPEndPoint(IPAddress.Loopback, port);
        var request = Encoding.UTF8.GetBytes("Signature: " + signature);
        var (answered, last) = Crowd(host, request, lobbies);
        Thread.Sleep(1000);
        var floodAnswers = FromOneSource(host, Enumerable.Repeat(request, 500));
        Thread.Sleep(1000);
        var random = new Random(21);
        var junk = Enumerable.Range(0, 500).Select(i =>
        {
            var bytes = new byte[1 + random.Next(300)];
            random.NextBytes(bytes);
            return i % 2 == 0 ? bytes : Encoding.UTF8.GetBytes("Signature: 1.2.3.4.");
        });
        var junkAnswers = FromOneSource(host, junk);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"crowd answered={answered} of={lobbies} last={last:0.000} flood-answers={floodAnswers} junk-answers={junkAnswers}"));
        return 0;
    }

    /// <summary>How many lobbies were answered within the window, and when the last answer came (seconds after the first send).</summary>
    private static (int Answered, double Last) Crowd(IPEndPoint host, byte[] request, int lobbies)
    {
        var sockets = Enumerable.Range(0, lobbies).Select(_ => Bound()).ToList();
        try
        {
            var clock = Stopwatch.StartNew();
            foreach (var socket in sockets)
                socket.SendTo(request, host);
            var answeredAt = new double?[lobbies];
            var buffer = new byte[2048];
            var waiting = new List<Socket>(lobbies);
            while (clock.Elapsed.TotalSeconds < AnswerWindow && answeredAt.Any(a => a is null))
            {
                waiting.Clear();
                waiting.AddRange(sockets.Where((_, i) => answeredAt[i] is null));
                Socket.Select(waiting, null, null, 50_000);
                foreach (var socket in waiting)
                {
                    var n = socket.Receive(buffer);
                    if (Encoding.UTF8.GetString(buffer, 0, n).Contains("Port: ", StringComparison.Ordinal))
                        answeredAt[sockets.IndexOf(socket)] = clock.Elapsed.TotalSeconds;
                }
            }

            var times = answeredAt.Where(a => a is not null).Select(a => a!.Value).ToList();
            return (times.Count, times.Count == 0 ? double.NaN : times.Max());
        }
        finally
        {
            foreach (var socket in sockets)
                socket.Dispose();
        }
    }

    /// <summary>Sends every datagram at once from one socket and counts the answers it gets within the window.</summary>
    private static int FromOneSource(IPEndPoint host, IEnumerable<byte[]> datagrams)
    {
        using var socket = Bound();
        socket.ReceiveBufferSize = 1 << 20;
        foreach (var datagram in datagrams)
            socket.SendTo(datagram, host);
        var clock = Stopwatch.StartNew();
        var buffer = new byte[2048];
        var answers = 0;
        while (clock.Elapsed.TotalSeconds < AnswerWindow)
        {
            if (socket.Poll(50_000, SelectMode.SelectRead))
            {
                _ = socket.Receive(buffer);
                answers++;
            }
        }

        return answers;
    }

    private static Socket Bound()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    }
}
