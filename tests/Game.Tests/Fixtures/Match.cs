using System.Diagnostics;
using NineRooms.Game.Frontend;

namespace NineRooms.Game.Tests.Fixtures;

/// <summary>
/// Two machines in one process, a host and a joining client, over loopback TCP. Disposing stops both
/// sessions and fails the test on error lines it did not take.
/// </summary>
public sealed class Match : IDisposable
{
    private Match(Machine host, Machine client)
    {
        Host = host;
        Client = client;
    }

    public Machine Host { get; }

    public Machine Client { get; private set; }

    /// <summary>Hosts on an ephemeral port, joins from the client and waits until both machines hold both players.</summary>
    public static Match Start()
    {
        StaticClass.CrossSceneInformation = "multiplayer";
        StaticClass.LanguageID = 0;
        var host = new Machine("host");
        var client = new Machine("client");
        using (host.Enter())
        {
            host.Tcp.Port = 0;
            host.Manager.StartHost();
        }

        using (client.Enter())
        {
            client.Manager.NetworkAddress = "127.0.0.1";
            client.Tcp.Port = (ushort)host.Tcp.ServerLocalPort;
            client.Manager.StartClient();
        }

        var match = new Match(host, client);
        match.WaitForBothPlayers();
        return match;
    }

    /// <summary>The client leaves (its session stops), and a new machine joins the same host in its place.</summary>
    public void ReplaceClient()
    {
        using (Client.Enter())
            Client.ManagerOrNull?.StopClient();
        StepUntil(() => Host.Pair().Count == 1, "the first client gone on the host");
        var client = new Machine("client 2");
        using (client.Enter())
        {
            client.Manager.NetworkAddress = "127.0.0.1";
            client.Tcp.Port = (ushort)Host.Tcp.ServerLocalPort;
            client.Manager.StartClient();
        }

        Client = client;
        WaitForBothPlayers();
    }

    /// <summary>Steps both machines, one frame each in turn, for a number of frames.</summary>
    public void StepBoth(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Host.Step();
            Client.Step();
        }
    }

    /// <summary>Steps both machines until the condition holds; bounded by wall-clock time since messages cross real sockets.</summary>
    public void StepUntil(Func<bool> condition, string what, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException($"Waited {seconds} s for {what}. Host log:\n{string.Join('\n', Host.Lines.TakeLast(20))}\nClient log:\n{string.Join('\n', Client.Lines.TakeLast(20))}");
            StepBoth();
            Thread.Sleep(1);
        }
    }

    private void WaitForBothPlayers()
    {
        StepUntil(() => Host.Pair().Count == 2 && Client.Pair().Count == 2 && Client.LocalPlayer is { IsStarted: true } && Host.Pair().All(p => p.IsStarted), "both players on both machines");
        StepBoth(2);
    }

    public void Dispose()
    {
        Client.Stop();
        Host.Stop();
        Machine.FailOnUntakenErrors(Host, Client);
    }
}
