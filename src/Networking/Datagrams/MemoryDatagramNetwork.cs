using System.Net;
using System.Net.Sockets;

namespace NineRooms.Networking.Datagrams;

/// <summary>
/// The datagram half of a memory network: machines with IPv4 addresses on one subnet and UDP-like sockets, each datagram
/// put at once into the bounded queue of every socket it reaches, receivable after <see cref="DelaySeconds"/> of the
/// network's clock. Tests step frames on it instead of waiting on real sockets.
/// </summary>
/// <remarks>
/// Delivery follows the system's: a send to the subnet's broadcast address or to 255.255.255.255 reaches every socket
/// bound to that port on every machine (the sender's own included), and needs <see cref="IDatagramSocket.EnableBroadcast"/>;
/// a send to 127.x.x.x stays on the sender's machine; a send to a machine's address reaches the socket bound last
/// to that port there; a send to any other address is lost. A full queue drops the datagram.
/// </remarks>
public sealed class MemoryDatagramNetwork
{
    /// <summary>The largest payload a UDP datagram over IPv4 can carry.</summary>
    public const int LargestDatagram = 65_507;

    /// <summary>What a queued datagram costs beyond its payload: as on Linux, 256 small requests fill the default queue.</summary>
    public const int QueuedDatagramOverhead = 768;

    /// <summary>A new socket's queue in bytes, Linux's default (net.core.rmem_default).</summary>
    public const int DefaultReceiveBufferSize = 212_992;

    /// <summary>Linux's default limit on what a socket may ask for its queue (net.core.rmem_max).</summary>
    public const int DefaultReceiveBufferLimit = 212_992;

    private static readonly IPAddress LimitedBroadcast = IPAddress.Broadcast;

    private readonly Lock gate = new();
    private readonly Func<double> now;

    // In binding order, so "the socket bound last" is the last match.
    private readonly List<MemoryDatagramSocket> sockets = [];
    private readonly HashSet<IPAddress> unreachable = [];
    private readonly Dictionary<IPAddress, MemoryDatagramMachine> machines = [];
    private long dropped;
    private double delaySeconds;
    private int receiveBufferLimit = DefaultReceiveBufferLimit;

    /// <param name="now">The clock of the network this belongs to, in seconds.</param>
    internal MemoryDatagramNetwork(Func<double> now) => this.now = now;

    /// <summary>The subnet's broadcast address (the machines' addresses are the test's to choose); 10.0.0.255 unless set.</summary>
    public IPAddress BroadcastAddress { get; set; } = IPAddress.Parse("10.0.0.255");

    /// <summary>Seconds of the network's clock from a send until the datagram can be received; 0 unless set.</summary>
    public double DelaySeconds
    {
        get => delaySeconds;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            delaySeconds = value;
        }
    }

    /// <summary>
    /// The most a socket may ask for its queue, as Linux's net.core.rmem_max: a socket that asks for n bytes gets twice
    /// n, or twice this limit if n is more. Read when a socket asks.
    /// </summary>
    public int ReceiveBufferLimit
    {
        get => receiveBufferLimit;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            receiveBufferLimit = value;
        }
    }

    /// <summary>Datagrams lost to full queues so far.</summary>
    public long Dropped => Interlocked.Read(ref dropped);

    /// <summary>The machine on this network at <paramref name="address"/> (the same one for the same address).</summary>
    public MemoryDatagramMachine Machine(string address)
    {
        var parsed = IPAddress.Parse(address);
        lock (gate)
        {
            if (!machines.TryGetValue(parsed, out var machine))
                machines.Add(parsed, machine = new MemoryDatagramMachine(this, parsed));
            return machine;
        }
    }

    /// <summary>From now on a send to <paramref name="address"/> fails as the system's does for a network that went away.</summary>
    public void MakeUnreachable(string address)
    {
        lock (gate)
            unreachable.Add(IPAddress.Parse(address));
    }

    internal Lock Gate => gate;

    internal double Now => now();

    internal MemoryDatagramSocket Bind(MemoryDatagramMachine machine, int port, bool shareAddress)
    {
        if (port is < 0 or > 65535)
            throw new ArgumentOutOfRangeException(nameof(port), port, "not a UDP port");
        lock (gate)
        {
            if (port == 0)
                port = FreePort(machine);
            foreach (var bound in sockets)
            {
                if (bound.Machine == machine && bound.Port == port && !(shareAddress && bound.SharesAddress))
                    throw new SocketException((int)SocketError.AddressAlreadyInUse);
            }

            var socket = new MemoryDatagramSocket(this, machine, port, shareAddress);
            sockets.Add(socket);
            return socket;
        }
    }

    internal void Unbind(MemoryDatagramSocket socket)
    {
        lock (gate)
            sockets.Remove(socket);
    }

    internal void Send(MemoryDatagramSocket from, ReadOnlySpan<byte> datagram, IPEndPoint destination)
    {
        if (datagram.Length > LargestDatagram)
            throw new SocketException((int)SocketError.MessageSize);
        var address = destination.Address;
        var broadcast = address.Equals(LimitedBroadcast) || address.Equals(BroadcastAddress);
        var loopback = IPAddress.IsLoopback(address);
        lock (gate)
        {
            if (unreachable.Contains(address))
                throw new SocketException((int)SocketError.NetworkUnreachable);
            if (broadcast && !from.BroadcastEnabled)
                throw new SocketException((int)SocketError.AccessDenied);

            var source = new IPEndPoint(loopback ? IPAddress.Loopback : from.Machine.Address, from.Port);
            // One copy for all receivers: they only read it.
            var queued = new MemoryDatagram(datagram.ToArray(), source, Now + delaySeconds);
            MemoryDatagramSocket? lastMatch = null;
            foreach (var socket in sockets)
            {
                if (socket.Port != destination.Port)
                    continue;
                if (broadcast)
                    Enqueue(socket, queued);
                else if (loopback ? socket.Machine == from.Machine : socket.Machine.Address.Equals(address))
                    lastMatch = socket;
            }

            if (lastMatch is not null)
                Enqueue(lastMatch, queued);
        }
    }

    private void Enqueue(MemoryDatagramSocket socket, MemoryDatagram datagram)
    {
        if (!socket.TryEnqueue(datagram))
            Interlocked.Increment(ref dropped);
    }

    private int FreePort(MemoryDatagramMachine machine)
    {
        for (var port = 32768; port <= 60999; port++)
        {
            if (!sockets.Exists(s => s.Machine == machine && s.Port == port))
                return port;
        }

        throw new SocketException((int)SocketError.AddressAlreadyInUse);
    }
}
