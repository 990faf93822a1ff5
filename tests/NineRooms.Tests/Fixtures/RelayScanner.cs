using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using NineRooms.Networking.Relay;
using NineRooms.Networking.Transport;

namespace NineRooms.Tests.Fixtures;

/// <summary>
/// A stranger with the relay's credentials, in a home of its own: it allocates on the relay and asks it to connect
/// to every relayed port of a range, over and over; at each port that answers it binds a data connection and
/// plays the part of a joiner who does not know the secret: a wrong proof where it is challenged, the game's
/// first message where it is not. It counts what it got: a welcome or any of the game's bytes would mean it was
/// seated. Given bytes to answer with, it sends those where it is challenged instead of a guess (a stranger who knows
/// something of the match, a seat's token say, but not the secret). Runs on one thread of its own inside the
/// namespace, with blocking sockets.
/// </summary>
public sealed class RelayScanner : IDisposable
{
    private const int Batch = 256;
    private static readonly byte[] ReadyFrame = [1, 0, 0, 0, 1];

    private readonly string relay;
    private readonly RelayCredentials credentials;
    private readonly ushort from;
    private readonly ushort to;
    private readonly byte[]? insteadOfProof;
    private readonly CancellationTokenSource stopping = new();
    private readonly Thread thread;
    private readonly List<string> problems = [];
    private int sweeps;
    private int live;
    private int challenges;
    private int wrongProofs;
    private int refused;
    private int welcomed;
    private int gameBytes;
    private int answeredChallenges;

    private RelayScanner(string namespaceName, string relay, RelayCredentials credentials, ushort from, ushort to, byte[]? insteadOfProof)
    {
        this.relay = relay;
        this.credentials = credentials;
        this.from = from;
        this.to = to;
        this.insteadOfProof = insteadOfProof;
        thread = NamespaceSockets.RunIn(namespaceName, Run);
    }

    /// <summary>Whole sweeps of the range done.</summary>
    public int Sweeps => Volatile.Read(ref sweeps);

    /// <summary>Relayed ports where something answered.</summary>
    public int Live => Volatile.Read(ref live);

    public int Challenges => Volatile.Read(ref challenges);

    public int WrongProofsSent => Volatile.Read(ref wrongProofs);

    /// <summary>Wrong proofs the host said no to.</summary>
    public int Refused => Volatile.Read(ref refused);

    /// <summary>Welcomes the stranger got: it should have none.</summary>
    public int Welcomed => Volatile.Read(ref welcomed);

    /// <summary>Connections on which bytes of the game came back: none, or the stranger was seated.</summary>
    public int GameBytes => Volatile.Read(ref gameBytes);

    public IReadOnlyList<string> Problems
    {
        get
        {
            lock (problems)
                return [.. problems];
        }
    }

    public static RelayScanner Start(string namespaceName, string relayAddress, RelayCredentials credentials, ushort from = 49152, ushort to = 65535, byte[]? insteadOfProof = null) =>
        new(namespaceName, relayAddress, credentials, from, to, insteadOfProof);

    /// <summary>Challenges answered with the given bytes instead of a guess.</summary>
    public int Answered => Volatile.Read(ref answeredChallenges);

    public void Dispose()
    {
        stopping.Cancel();
        thread.Join(TimeSpan.FromSeconds(30));
    }

    private void Run()
    {
        try
        {
            using var control = Connect();
            var log = new ScannerLog(this);
            var core = new RelayControl(credentials, log, bytes => control.Send(bytes));
            var answered = 0;
            var connected = new List<uint>();
            var permitted = false;
            core.Permitted += _ => permitted = true;
            core.Connected += (_, id) =>
            {
                answered++;
                connected.Add(id);
            };
            core.ConnectFailed += (_, _) => answered++;
            var buffer = new List<byte>();
            core.Start(Now);
            Pump(control, core, buffer, () => core.State != RelayControlState.Allocating);
            var relayIp = core.RelayedAddress?.Address ?? throw new InvalidOperationException($"the stranger got no allocation ({core.Failure?.Text})");
            core.Permit(relayIp, Now);
            Pump(control, core, buffer, () => permitted);
            while (!stopping.IsCancellationRequested)
            {
                for (var first = (int)from; first <= to && !stopping.IsCancellationRequested; first += Batch)
                {
                    var last = Math.Min(to, first + Batch - 1);
                    answered = 0;
                    connected.Clear();
                    // Not its own relayed port: a connection from there to there only echoes what it sends.
                    var own = core.RelayedAddress!.Port;
                    var asked = 0;
                    for (var port = first; port <= last; port++)
                    {
                        if (port == own)
                            continue;
                        core.Connect(new IPEndPoint(relayIp, port), Now);
                        asked++;
                    }

                    Pump(control, core, buffer, () => answered >= asked);
                    foreach (var id in connected.ToList())
                        Probe(core, id);
                }

                Interlocked.Increment(ref sweeps);
            }
        }
        catch (Exception e) when (!stopping.IsCancellationRequested)
        {
            Problem($"the stranger stopped: {e.Message}");
        }
        catch (Exception)
        {
            // Stopped.
        }
    }

    /// <summary>A live port: bound, then a wrong proof or the game's first message, and what comes back.</summary>
    private void Probe(RelayControl core, uint connectionId)
    {
        Interlocked.Increment(ref live);
        using var data = Connect();
        var bind = core.ConnectionBind(connectionId);
        data.Send(bind.Bytes);
        if (ReadMessage(data) is not { } answer || core.JudgeBind(bind, answer, out _) != RelayBindOutcome.Bound)
            return;
        // Under load a host's challenge may be a while coming: whatever comes first is judged by what it is.
        data.ReceiveTimeout = 6000;
        var first = Read(data, EntryProof.ChallengeSize);
        if (first.Length == EntryProof.ChallengeSize && EntryProof.TryReadChallenge(first, out _))
        {
            Interlocked.Increment(ref challenges);
            if (insteadOfProof is not null)
            {
                data.Send(insteadOfProof);
                Interlocked.Increment(ref answeredChallenges);
                // Whatever the host makes of it, nothing of the game may come back: it says nothing and closes.
                data.ReceiveTimeout = 8000;
                Unexpected(data, Read(data, 1), "after its answer");
                return;
            }

            var guess = new byte[EntryProof.AnswerSize];
            Random.Shared.NextBytes(guess);
            "NRJ\u0002"u8.CopyTo(guess);
            data.Send(guess);
            Interlocked.Increment(ref wrongProofs);
            // The host may hold the verdict back for its pause.
            data.ReceiveTimeout = 15_000;
            var verdict = Read(data, EntryProof.VerdictSize);
            if (verdict.Length == EntryProof.VerdictSize && verdict[4] == (byte)EntryVerdict.Welcome)
                Interlocked.Increment(ref welcomed);
            else if (verdict.Length == EntryProof.VerdictSize)
                Interlocked.Increment(ref refused);
            data.ReceiveTimeout = 500;
            Unexpected(data, Read(data, 1), "after the verdict");
            return;
        }

        Unexpected(data, first, "instead of a challenge");
        try
        {
            data.Send(ReadyFrame);
        }
        catch (SocketException)
        {
            return;
        }

        data.ReceiveTimeout = 1000;
        Unexpected(data, Read(data, 1), "after the game's first message");
    }

    private void Unexpected(Socket data, byte[] bytes, string when)
    {
        if (bytes.Length == 0)
            return;
        Interlocked.Increment(ref gameBytes);
        Problem($"{bytes.Length} bytes {when} from {data.RemoteEndPoint}: {Convert.ToHexString(bytes)}");
    }

    private void Pump(Socket control, RelayControl core, List<byte> buffer, Func<bool> done)
    {
        var until = Stopwatch.StartNew();
        var chunk = new byte[64 * 1024];
        while (!done())
        {
            if (core.State == RelayControlState.Ended)
                throw new InvalidOperationException($"the relay ended the stranger's allocation: {core.Failure?.Text}");
            if (until.Elapsed > TimeSpan.FromSeconds(20) || stopping.IsCancellationRequested)
                throw new TimeoutException("the relay did not answer the stranger in time");
            if (control.Poll(50_000, SelectMode.SelectRead))
            {
                var read = control.Receive(chunk);
                if (read == 0)
                    throw new InvalidOperationException("the relay closed the stranger's control connection");
                buffer.AddRange(chunk.AsSpan(0, read));
                while (buffer.Count >= StunCodec.HeaderSize)
                {
                    var length = StunCodec.HeaderSize + BinaryPrimitives.ReadUInt16BigEndian([buffer[2], buffer[3]]);
                    if (buffer.Count < length)
                        break;
                    core.Receive(buffer.GetRange(0, length).ToArray(), Now);
                    buffer.RemoveRange(0, length);
                }
            }

            core.Tick(Now);
        }
    }

    private Socket Connect()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        socket.Connect(IPEndPoint.Parse(relay));
        return socket;
    }

    private static byte[]? ReadMessage(Socket socket)
    {
        socket.ReceiveTimeout = 5000;
        var header = Read(socket, StunCodec.HeaderSize);
        if (header.Length < StunCodec.HeaderSize)
            return null;
        var body = Read(socket, BinaryPrimitives.ReadUInt16BigEndian(header.AsSpan(2)));
        return [.. header, .. body];
    }

    /// <summary>Up to <paramref name="count"/> bytes, fewer when the peer closes or the socket's receive timeout passes.</summary>
    private static byte[] Read(Socket socket, int count)
    {
        var bytes = new byte[count];
        var got = 0;
        try
        {
            while (got < count)
            {
                var read = socket.Receive(bytes, got, count - got, SocketFlags.None);
                if (read == 0)
                    break;
                got += read;
            }
        }
        catch (SocketException)
        {
            // Timed out or reset: what came is all there is.
        }

        return bytes[..got];
    }

    private static double Now => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    private void Problem(string line)
    {
        lock (problems)
            problems.Add(line);
    }

    private sealed class ScannerLog(RelayScanner scanner) : ITransportLog
    {
        public void LogInfo(string line)
        {
        }

        public void LogError(string line) => scanner.Problem(line);
    }
}
