using System.Net;
using System.Net.Sockets;

namespace NineRooms.EndToEnd;

/// <summary>
/// A host and a joining machine, two headless processes on loopback, hand the turn back and forth with moves.
/// Each side's script logs a numbered line at the end of the frame that read its key and when its turn text changes, and
/// the harness stamps the lines as they arrive: joiner's key → the host has applied the move ("Your turn" there),
/// joiner's key → the joining machine's own turn flag ("Opponent Turn"), host's key → the joiner's "Your turn".
/// </summary>
internal static class HandOverRun
{
    public static void Run(int handOvers, Report report)
    {
        var host = Programs.Script("host", HostScript(handOvers));
        var join = Programs.Script("join", JoinScript(handOvers));
        var port = Programs.GamePort.ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var hostProcess = ChildProcess.Start(Programs.Game, ["--headless", "--host", "--port", port, "--script", host, .. Programs.LoopbackOnly]);
        hostProcess.WaitFor("Server listening", 20);
        using var joinProcess = ChildProcess.Start(Programs.Game, ["--headless", "--join", "127.0.0.1:" + port, "--script", join, .. Programs.LoopbackOnly]);

        var applied = new List<double>();
        var ownFlag = new List<double>();
        var back = new List<double>();
        var hostIndex = 0;
        var joinIndex = 0;
        for (var i = 0; i < handOvers; i++)
        {
            var (joinKey, j1) = joinProcess.WaitFor($"J KEY {i};", 30, joinIndex);
            var (hostSaw, h1) = hostProcess.WaitFor($"H SAW {i};", 30, hostIndex);
            var (hostKey, h2) = hostProcess.WaitFor($"H KEY {i};", 30, h1);
            var (paused, j2) = joinProcess.WaitFor($"J PAUSED {i};", 30, j1);
            applied.Add(hostSaw - joinKey);
            ownFlag.Add(paused - joinKey);
            if (i + 1 < handOvers)
            {
                var (joinSaw, j3) = joinProcess.WaitFor($"J SAW {i + 1};", 30, j2);
                back.Add(joinSaw - hostKey);
                j2 = j3;
            }

            (hostIndex, joinIndex) = (h2, j2);
        }

        var frame = 1.0 / 60;
        var roundTrip = BareRoundTrip();
        var floor = 2 * frame + roundTrip;
        report.Section($"Hand-over, {handOvers} hand-overs, host and joining machine headless at 60 frames/s");
        report.Row("bare TCP socket pair round trip, 16 B (floor part)", Stats.Ms(roundTrip, "0.000"), "", "");
        report.Row("joiner's key → host applies the move (host's \"Your turn\")", Stats.Ms(Stats.Median(applied)), Stats.Ms(floor), Stats.Ratio(Stats.Median(applied), floor));
        report.Row("  same, 99th percentile", Stats.Ms(Stats.Quantile(applied, 0.99)), "", "");
        report.Row("joiner's key → joining machine's new turn flag (\"Opponent Turn\")", Stats.Ms(Stats.Median(ownFlag)), Stats.Ms(2 * frame + 2 * roundTrip), Stats.Ratio(Stats.Median(ownFlag), 2 * frame + 2 * roundTrip));
        report.Row("host's key → joining machine's new turn flag (\"Your turn\")", Stats.Ms(Stats.Median(back)), Stats.Ms(floor), Stats.Ratio(Stats.Median(back), floor));
    }

    /// <summary>The host waits for its turn, moves (up, then back down), says so, and waits for the turn to pass.</summary>
    private static IEnumerable<string> HostScript(int handOvers)
    {
        yield return "until \"Opponent Turn\" 30";
        for (var i = 0; i < handOvers; i++)
        {
            yield return "until \"Your turn\" 10";
            yield return $"log \"H SAW {i};\"";
            yield return i % 2 == 0 ? "key w" : "key s";
            // Logged at the end of the frame that read the key.
            yield return $"log \"H KEY {i};\"";
            yield return "until \"Opponent Turn\" 10";
        }

        yield return "wait 1";
        yield return "quit";
    }

    /// <summary>The joining player moves first: down from the far corner, then back up.</summary>
    private static IEnumerable<string> JoinScript(int handOvers)
    {
        for (var i = 0; i < handOvers; i++)
        {
            yield return "until \"Your turn\" 30";
            yield return $"log \"J SAW {i};\"";
            yield return i % 2 == 0 ? "key s" : "key w";
            yield return $"log \"J KEY {i};\"";
            yield return "until \"Opponent Turn\" 10";
            yield return $"log \"J PAUSED {i};\"";
        }

        yield return "wait 1";
        yield return "quit";
    }

    /// <summary>Median round trip of 16 bytes over a connected loopback socket pair with no delay, the transport's floor.</summary>
    public static double BareRoundTrip(int rounds = 2000)
    {
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(1);
        using var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        client.Connect(listener.LocalEndPoint!);
        using var server = listener.Accept();
        server.NoDelay = true;
        var echo = new Thread(() =>
        {
            var buffer = new byte[16];
            for (var i = 0; i < rounds; i++)
            {
                Receive(server, buffer);
                server.Send(buffer);
            }
        }) { IsBackground = true };
        echo.Start();
        var message = new byte[16];
        var samples = new List<double>(rounds);
        for (var i = 0; i < rounds; i++)
        {
            var start = Clock.Now;
            client.Send(message);
            Receive(client, message);
            samples.Add(Clock.Now - start);
        }

        echo.Join();
        return Stats.Median(samples);
    }

    private static void Receive(Socket socket, byte[] buffer)
    {
        var read = 0;
        while (read < buffer.Length)
        {
            var n = socket.Receive(buffer, read, buffer.Length - read, SocketFlags.None);
            if (n == 0)
                throw new IOException("the echo side closed");
            read += n;
        }
    }
}
