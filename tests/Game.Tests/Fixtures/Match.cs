using NineRooms.Game.Frontend;
using NineRooms.Networking.Transport;

namespace NineRooms.Game.Tests.Fixtures;

/// <summary>
/// Two machines in one process, a host and a joining client, on a memory network. One clock drives them:
/// each frame moves the network on by <see cref="Machine.Frame"/>, then steps the host, then the client, so every
/// timing is a whole number of frames and nothing depends on the wall clock. Disposing stops both sessions and
/// fails the test on error lines it did not take.
/// </summary>
public sealed class Match : IDisposable
{
    /// <summary>How long <see cref="StepUntil"/> waits by default, in seconds of the machines' clock.</summary>
    public const double DefaultWaitSeconds = 20;

    private bool clientSession;

    private Match(MemoryNetwork network, Machine host, Machine client)
    {
        Network = network;
        Host = host;
        Client = client;
    }

    public MemoryNetwork Network { get; }

    public Machine Host { get; }

    public Machine Client { get; private set; }

    /// <summary>Raised after every frame both machines stepped.</summary>
    public event Action? FrameStepped;

    /// <summary>Frames stepped since the match fixture started.</summary>
    public int Frames { get; private set; }

    /// <summary>Hosts, joins from the client and waits until both machines hold both players.</summary>
    /// <param name="network">The network to play on (with its delays and stalls); a perfect one by default.</param>
    /// <param name="keepLines">As for <see cref="Machine"/>: false keeps only error lines.</param>
    /// <param name="session">Both machines speak the session's extensions; by default both play the base flow.</param>
    /// <param name="hostSession">The host speaks them, where it differs from <paramref name="session"/>.</param>
    /// <param name="prepare">Runs on the host and the client once the host has started, before the client joins (to name the players, say).</param>
    public static Match Start(MemoryNetwork? network = null, bool keepLines = true, bool session = false, bool? hostSession = null, Action<Machine, Machine>? prepare = null)
    {
        StaticClass.CrossSceneInformation = "multiplayer";
        StaticClass.LanguageID = 0;
        network ??= new MemoryNetwork();
        var host = new Machine("host", network, "127.0.0.1", keepLines, hostSession ?? session);
        var client = new Machine("client", network, "127.0.0.2", keepLines, session);
        using (host.Enter())
            host.Manager.StartHost();
        prepare?.Invoke(host, client);

        var match = new Match(network, host, client) { clientSession = session };
        match.Join(client);
        return match;
    }

    /// <summary>The client leaves (its session stops), and a new machine joins the same host in its place.</summary>
    public void ReplaceClient()
    {
        using (Client.Enter())
            Client.ManagerOrNull?.StopClient();
        StepUntil(() => Host.Pair().Count == 1, "the first client gone on the host");
        Client = new Machine("client 2", Network, "127.0.0.3", session: clientSession);
        Join(Client);
    }

    /// <summary>
    /// The client's program ends without a word (its session just stops, as when it is killed), and a new machine
    /// joins the same host in its place, prepared first by <paramref name="prepare"/>.
    /// </summary>
    public void RestartClient(Action<Machine>? prepare = null)
    {
        using (Client.Enter())
            Client.ManagerOrNull?.StopClient();
        Client = new Machine("client 2", Network, "127.0.0.3", session: clientSession);
        prepare?.Invoke(Client);
        Join(Client);
    }

    /// <summary>Steps both machines on the one clock for a number of frames.</summary>
    public void StepBoth(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Network.Advance(Machine.Frame);
            Host.Step();
            Client.Step();
            Frames++;
            FrameStepped?.Invoke();
        }
    }

    /// <summary>Steps until the condition holds, at most <paramref name="seconds"/> of the machines' clock; returns the frames it took.</summary>
    public int StepUntil(Func<bool> condition, string what, double seconds = DefaultWaitSeconds)
    {
        var limit = (int)Math.Ceiling(seconds / Machine.Frame);
        for (var frames = 0; !condition(); frames++)
        {
            if (frames >= limit)
                throw new TimeoutException($"Waited {seconds} s of game time for {what}. Host log:\n{string.Join('\n', Host.Lines.TakeLast(20))}\nClient log:\n{string.Join('\n', Client.Lines.TakeLast(20))}");
            StepBoth();
        }

        return Frames;
    }

    private void Join(Machine client)
    {
        using (client.Enter())
        {
            client.Manager.NetworkAddress = Host.Address;
            client.Manager.Transport.Port = (ushort)Host.ServerPort;
            client.Manager.StartClient();
        }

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
