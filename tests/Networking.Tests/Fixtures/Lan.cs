using System.Diagnostics;
using NineRooms.Networking.Transport;

namespace NineRooms.Networking.Tests.Fixtures;

/// <summary>
/// Machines in one process: a host and clients joining it, over a memory network (by default) or loopback TCP.
/// Every machine steps in its own frame, in turn; on a memory network the network's clock moves with the frames.
/// Disposing stops every session and fails on error lines no test took.
/// </summary>
public sealed class Lan : IDisposable
{
    /// <summary>How long <see cref="StepUntil"/> waits: of game time on a memory network, of wall-clock time over TCP.</summary>
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(5);

    private readonly List<Machine> machines = [];
    private int nextAddress = 2;

    private Lan(Machine host, MemoryNetwork? network)
    {
        Host = host;
        Network = network;
        machines.Add(host);
    }

    public Machine Host { get; }

    /// <summary>The memory network the machines are on; null over TCP.</summary>
    public MemoryNetwork? Network { get; }

    /// <summary>The first client that joined.</summary>
    public Machine Client => machines.Count > 1 ? machines[1] : throw new InvalidOperationException("No client joined.");

    /// <summary>A host with its own player, no client yet.</summary>
    public static Lan Hosting(int maxConnections = 4, Wire wire = Wire.Memory)
    {
        var network = wire == Wire.Memory ? new MemoryNetwork() : null;
        var host = new Machine("host", network, "127.0.0.1");
        host.Do(() =>
        {
            host.Manager.MaxConnections = maxConnections;
            host.Manager.StartHost();
        });
        if (!host.Manager.IsHost)
            throw new InvalidOperationException($"The host did not start:\n{host.Tail()}");
        return new Lan(host, network);
    }

    /// <summary>A host and one client whose players exist and have started on both machines.</summary>
    public static Lan Start(Wire wire = Wire.Memory)
    {
        var lan = Hosting(wire: wire);
        var client = lan.Join("client");
        lan.StepUntil(
            () => lan.Host.Players().Count == 2 && client.Players().Count == 2 && client.Players().All(p => p.IsStarted) && lan.Host.Players().All(p => p.IsStarted),
            "both players on both machines");
        return lan;
    }

    /// <summary>
    /// A new machine, on the same network, that starts a client towards the host (or the given address and port);
    /// it is stepped from now on.
    /// </summary>
    public Machine Join(string name, string? address = null, int? port = null)
    {
        var client = new Machine(name, Network, $"127.0.0.{nextAddress++}");
        machines.Add(client);
        client.Do(() =>
        {
            client.Manager.NetworkAddress = address ?? Host.Address;
            client.Transport.Port = (ushort)(port ?? Host.ServerPort);
            client.Manager.StartClient();
        });
        return client;
    }

    /// <summary>Raised after every machine stepped, so programs that are no machine (a raw peer) poll with them.</summary>
    public event Action? Stepped;

    public void StepAll()
    {
        Network?.Advance(Machine.Frame);
        foreach (var machine in machines)
            machine.Step();
        Stepped?.Invoke();
    }

    /// <summary>Steps every machine for <paramref name="seconds"/> of the memory network's clock.</summary>
    public void StepFor(double seconds)
    {
        var until = Network!.Now + seconds;
        while (Network.Now < until)
            StepAll();
    }

    /// <summary>Steps every machine until the condition holds, for at most <see cref="Wait"/> (or <paramref name="seconds"/>).</summary>
    public void StepUntil(Func<bool> condition, string what, double? seconds = null)
    {
        var wait = seconds is { } given ? TimeSpan.FromSeconds(given) : Wait;
        if (Network is null)
        {
            // Bytes cross real sockets: the machines wait for them on the wall clock.
            var clock = Stopwatch.StartNew();
            while (!condition())
            {
                if (clock.Elapsed > wait)
                    Fail(what, wait);
                StepAll();
                Thread.Sleep(1);
            }

            return;
        }

        var limit = (int)Math.Ceiling(wait.TotalSeconds / Machine.Frame);
        for (var frames = 0; !condition(); frames++)
        {
            if (frames >= limit)
                Fail(what, wait);
            StepAll();
        }
    }

    /// <summary>A command from the client and a call to all from the host still make the round trip (after anything sent before them).</summary>
    public void AssertStillServes(int clientId)
    {
        var onHost = Host.PlayerOf(clientId);
        var onClient = Client.PlayerOf(clientId);
        var commands = onHost.Commands.Count;
        var calls = onClient.AllCalls.Count;
        Client.Do(() => onClient.CmdAdd(2));
        StepUntil(() => onHost.Commands.Count > commands, "the real client's command");
        Host.Do(() => onHost.RpcAll(3));
        StepUntil(() => onClient.AllCalls.Count > calls, "the call to all on the real client");
        Assert.Equal(2, onHost.Commands[^1]);
        Assert.Equal(3, onClient.AllCalls[^1]);
    }

    private void Fail(string what, TimeSpan wait) =>
        Assert.Fail($"Waited {wait.TotalSeconds} s for {what}.\n{string.Join('\n', machines.Select(m => $"{m.Name}:\n{m.Tail()}"))}");

    public void Dispose()
    {
        foreach (var machine in Enumerable.Reverse(machines))
            machine.Do(() => machine.ManagerOrNull?.StopClient());
        var untaken = machines.SelectMany(m => m.UntakenErrors().Select(e => $"{m.Name}: {e}")).ToList();
        Assert.True(untaken.Count == 0, "Unexpected error lines:\n" + string.Join('\n', untaken));
    }
}
