using NineRooms.Networking.Datagrams;

namespace NineRooms.Networking.Transport;

/// <summary>
/// A network inside one process, for streams and datagrams. Streams: <see cref="MemoryTransport"/> servers listen at
/// an address and port, clients connect to them, and messages wait in per-connection queues until the receiver polls.
/// Datagrams: the machines and UDP-like sockets of <see cref="Datagrams"/>. It has one clock, moved only by
/// <see cref="Advance"/>, so delays and stalls of both follow the caller's frames, not the wall clock.
/// </summary>
/// <remarks>Main thread only, like the transports on it (the datagram sockets may also be used from other threads).</remarks>
public sealed class MemoryNetwork
{
    private const int FirstFreePort = 49152;

    private readonly Dictionary<(string Address, int Port), MemoryTransport> listeners = [];
    private readonly List<MemoryLink> links = [];
    private readonly HashSet<string> machines = [];
    private readonly Random random;

    /// <param name="seed">Seed of the random stalls, so a run with stalls can be repeated exactly.</param>
    public MemoryNetwork(int seed = 1)
    {
        random = new Random(seed);
        Datagrams = new MemoryDatagramNetwork(() => Now);
    }

    /// <summary>The datagram sockets of this network's machines, on the same clock as its streams.</summary>
    public MemoryDatagramNetwork Datagrams { get; }

    /// <summary>Seconds since the network was made, as moved by <see cref="Advance"/>.</summary>
    public double Now { get; private set; }

    /// <summary>How messages from clients to servers travel; read at every send and every <see cref="Advance"/>.</summary>
    public LinkConditions ClientToServer { get; set; } = LinkConditions.Perfect;

    /// <summary>How messages from servers to clients travel; read at every send and every <see cref="Advance"/>.</summary>
    public LinkConditions ServerToClient { get; set; } = LinkConditions.Perfect;

    /// <summary>Stalls started so far, by <see cref="Stall"/> or at random; each direction of each connection counts.</summary>
    public int StallsStarted { get; private set; }

    /// <summary>Moves the clock on; each direction of each open connection may start a random stall.</summary>
    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Now += seconds;
        links.RemoveAll(link => link.Finished);
        foreach (var link in links)
        {
            var conditions = link.Conditions;
            if (conditions.StallsPerSecond <= 0 || link.Stalled)
                continue;
            if (random.NextDouble() < 1 - Math.Exp(-conditions.StallsPerSecond * seconds))
                StallLink(link, conditions.StallSeconds);
        }
    }

    /// <summary>Holds every open connection, both ways, for <paramref name="seconds"/> from now.</summary>
    public void Stall(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        links.RemoveAll(link => link.Finished);
        foreach (var link in links)
            StallLink(link, seconds);
    }

    internal MemoryLink NewLink(bool towardsServer)
    {
        var link = new MemoryLink(this, towardsServer);
        links.Add(link);
        return link;
    }

    internal bool Listen(string address, int port, MemoryTransport server) => listeners.TryAdd((address, port), server);

    internal void StopListening(string address, int port) => listeners.Remove((address, port));

    internal MemoryTransport? ListenerAt(string address, int port) => listeners.GetValueOrDefault((address, port));

    /// <summary>A transport was made at <paramref name="address"/>: a machine answers there, if only with a refusal.</summary>
    internal void AddMachine(string address) => machines.Add(address);

    /// <summary>
    /// Whether a machine is at <paramref name="address"/>: a connect there that finds nothing listening is refused (a
    /// reset); one to an address no machine has gets no answer, as when a cable is pulled.
    /// </summary>
    internal bool HasMachine(string address) => machines.Contains(address);

    /// <summary>A port nobody listens on at <paramref name="address"/>, like the system's ephemeral ports.</summary>
    internal int FreePort(string address)
    {
        for (var port = FirstFreePort; port <= ushort.MaxValue; port++)
        {
            if (!listeners.ContainsKey((address, port)))
                return port;
        }

        throw new InvalidOperationException($"Every port at {address} is taken.");
    }

    private void StallLink(MemoryLink link, double seconds)
    {
        link.StalledUntil = Math.Max(link.StalledUntil, Now + seconds);
        StallsStarted++;
    }
}
