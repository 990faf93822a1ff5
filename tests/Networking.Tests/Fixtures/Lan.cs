using System.Diagnostics;

namespace NineRooms.Networking.Tests.Fixtures;

/// <summary>
/// Machines in one process over loopback TCP: a host on an ephemeral port and clients joining 127.0.0.1.
/// Every machine steps in its own frame, in turn. Disposing stops every session and fails on error lines no test took.
/// </summary>
public sealed class Lan : IDisposable
{
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(5);

    private readonly List<Machine> machines = [];

    private Lan(Machine host)
    {
        Host = host;
        machines.Add(host);
    }

    public Machine Host { get; }

    /// <summary>The first client that joined.</summary>
    public Machine Client => machines.Count > 1 ? machines[1] : throw new InvalidOperationException("No client joined.");

    /// <summary>A host with its own player, no client yet.</summary>
    public static Lan Hosting(int maxConnections = 4)
    {
        var host = new Machine("host");
        host.Do(() =>
        {
            host.Manager.MaxConnections = maxConnections;
            host.Manager.StartHost();
        });
        if (!host.Manager.IsHost)
            throw new InvalidOperationException($"The host did not start:\n{host.Tail()}");
        return new Lan(host);
    }

    /// <summary>A host and one client whose players exist and have started on both machines.</summary>
    public static Lan Start()
    {
        var lan = Hosting();
        var client = lan.Join("client");
        lan.StepUntil(
            () => lan.Host.Players().Count == 2 && client.Players().Count == 2 && client.Players().All(p => p.IsStarted) && lan.Host.Players().All(p => p.IsStarted),
            "both players on both machines");
        return lan;
    }

    /// <summary>A new machine that starts a client towards the host; it is stepped from now on.</summary>
    public Machine Join(string name)
    {
        var client = new Machine(name);
        machines.Add(client);
        client.Do(() =>
        {
            client.Manager.NetworkAddress = "127.0.0.1";
            client.Tcp.Port = (ushort)Host.Tcp.ServerLocalPort;
            client.Manager.StartClient();
        });
        return client;
    }

    public void StepAll()
    {
        foreach (var machine in machines)
            machine.Step();
    }

    /// <summary>Steps every machine until the condition holds; bounded by wall-clock time, since bytes cross real sockets.</summary>
    public void StepUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > Wait)
                Assert.Fail($"Waited {Wait.TotalSeconds} s for {what}.\n{string.Join('\n', machines.Select(m => $"{m.Name}:\n{m.Tail()}"))}");
            StepAll();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        foreach (var machine in Enumerable.Reverse(machines))
            machine.Do(() => machine.ManagerOrNull?.StopClient());
        var untaken = machines.SelectMany(m => m.UntakenErrors().Select(e => $"{m.Name}: {e}")).ToList();
        Assert.True(untaken.Count == 0, "Unexpected error lines:\n" + string.Join('\n', untaken));
    }
}
