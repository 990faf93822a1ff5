using System.Collections;
using System.Globalization;
using System.Net;
using NineRooms.Engine.Timing;
using NineRooms.Networking.Datagrams;

namespace NineRooms.Game.Discovery;

public sealed partial class LanDiscovery
{
    internal const float PollIntervalSeconds = 0.3f;
    private const int FakeAddressCount = 15;

    /// <summary>
    /// What one pass reads at most. A pass answers every valid source it read (each once), so a LAN party's requests are
    /// all answered in the pass after they arrive, while junk costs a read and nothing more.
    /// </summary>
    internal const int MaxDatagramsPerPass = 1024;

    // How long after a request its answers are looked for every frame, and how often otherwise.
    internal const double AnswerWindowSeconds = 0.5;
    internal const double LateAnswerLookSeconds = 0.25;

    // The requester reads every frame, so a smaller bound drains its queue as quickly.
    private const int MaxAnswersReadPerFrame = 256;

    // The polls wait the same time for ever: one instruction each, not a new one every 0.3 s.
    private static readonly WaitForSecondsRealtime PollWait = new(PollIntervalSeconds);

    // The simulator's waits, 0.1 s to 0.7 s in sixteen steps, made once: it runs (idle or not) for the whole lobby.
    private static readonly WaitForSecondsRealtime[] SimulatorWaits = MakeSimulatorWaits();

    // Who was answered in the running pass; kept between passes so a pass makes no set of its own.
    private readonly HashSet<IPEndPoint> answeredThisPass = [];

    // Real time until which answers to the last request are looked for every frame.
    private double answersExpectedUntil;

    internal IEnumerator ResponderPoll()
    {
        while (true)
        {
            yield return PollWait;
            if (ServerSocket is { } socket && IsServerActive())
                AnswerWaitingRequests(socket);
        }
    }

    // Answers are read the frame they arrive, not at the next 0.3 s mark: with the host's own 0.3 s poll and the
    // lobby's 3 s refresh, a host that starts just after a search would otherwise be listed only after 3.6 s. Answers
    // come only after a request of ours, and a host answers within its 0.3 s pass: for half a second after each request
    // every frame looks (one call), then a look every quarter second catches a late one, and the frames between make
    // no system call. Only the host's side, which answers, keeps its 0.3 s passes.
    internal IEnumerator RequesterPoll()
    {
        var nextLateLook = 0.0;
        while (true)
        {
            yield return null;
            if (ClientSocket is not { } socket)
                continue;
            var now = Clock.Current.PreciseRealtime;
            if (now >= answersExpectedUntil && now < nextLateLook)
                continue;
            nextLateLook = now + LateAnswerLookSeconds;
            ReadWaitingResponses(socket);
        }
    }

    /// <summary>Fake answers for trying the match list without a network; never touches a socket.</summary>
    internal IEnumerator ResponseSimulator()
    {
        yield return new WaitForSecondsRealtime(4f);
        var random = Random.Shared;
        // Made when first needed: a lobby that never simulates (every real one) makes no garbage for it.
        string[]? fakeAddresses = null;
        yield return null;

        while (true)
        {
            yield return SimulatorWaits[random.Next(SimulatorWaits.Length)];
            if (Singleton is { simulateResponding: true })
            {
                fakeAddresses ??= FakeAddresses(random);
                var address = fakeAddresses[random.Next(fakeAddresses.Length)];
                var table = new OrderedDictionary<string, string>(StringComparer.Ordinal)
                {
                    [SignatureKey] = Signature,
                    [PortKey] = Decimal(random.Next(1, 65535)),
                    [PlayersKey] = Decimal(random.Next(0, 20)),
                    [MaxPlayersKey] = Decimal(random.Next(30, 100)),
                    [MapKey] = "arena",
                };
                var info = new DiscoveryInfo(new IPEndPoint(IPAddress.Parse(address), random.Next(1, 65535)), table);
                // A failing handler must not end the simulator for the rest of the run.
                RunSafe(() => OnReceivedServerResponse(info), true);
            }

            yield return null;
        }
    }

    // A loop, not LINQ: made at start-up, where a native build's first generic virtual calls are slow.
    private static WaitForSecondsRealtime[] MakeSimulatorWaits()
    {
        var waits = new WaitForSecondsRealtime[16];
        for (var i = 0; i < waits.Length; i++)
            waits[i] = new WaitForSecondsRealtime(0.1f + (0.6f * i / 15));
        return waits;
    }

    private static string[] FakeAddresses(Random random)
    {
        var addresses = new string[FakeAddressCount];
        for (var i = 0; i < addresses.Length; i++)
            addresses[i] = string.Join('.', Enumerable.Range(0, 4).Select(_ => random.Next(1, 255).ToString(CultureInfo.InvariantCulture)));
        return addresses;
    }

    /// <summary>One responder pass: every waiting request up to the pass's bound, each valid source answered once.</summary>
    internal void AnswerWaitingRequests(IDatagramSocket socket)
    {
        try
        {
            // The answers of a pass are bounded by the valid distinct sources it read, and those by its reads.
            for (var read = 0; read < MaxDatagramsPerPass && ServerSocket == socket && socket.IsDatagramWaiting; read++)
            {
                if (ReadDataFromUdpClient(socket) is { } info && !answeredThisPass.Contains(info.EndPoint) && OnReceivedBroadcast(info))
                    answeredThisPass.Add(info.EndPoint);
            }
        }
        catch (Exception e)
        {
            // A failing socket ends the pass; the next pass tries again.
            Engine.Logging.Log.Exception(e);
        }
        finally
        {
            answeredThisPass.Clear();
        }
    }

    /// <summary>One requester pass: every waiting response up to the frame's bound.</summary>
    internal void ReadWaitingResponses(IDatagramSocket socket)
    {
        try
        {
            // A handler may close the socket (the lobby leaving, say): the pass ends with it.
            for (var read = 0; read < MaxAnswersReadPerFrame && ClientSocket == socket && socket.IsDatagramWaiting; read++)
            {
                if (ReadDataFromUdpClient(socket) is { } info)
                    OnReceivedServerResponse(info);
            }
        }
        catch (Exception e)
        {
            // A failing handler or socket ends this pass only; the next frame reads on.
            Engine.Logging.Log.Exception(e);
        }
    }

    /// <summary>Answers a request carrying this build's signature; true when an answer was sent.</summary>
    private bool OnReceivedBroadcast(DiscoveryInfo info)
    {
        // Other builds' and stray requests are not ours to answer, and not worth a log line.
        if (!IsRequestForUs(info.KeyValuePairs))
            return false;
        if (ServerSocket is not { } socket)
            return false;
        socket.SendTo(ResponseBytes(), info.EndPoint);
        return true;
    }

    private void OnReceivedServerResponse(DiscoveryInfo info)
    {
        if (!IsDataFromServerValid(info))
            return;
        if (WhyImpossible(info.KeyValuePairs) is { } why)
        {
            ReportImpossibleAnswer(info.EndPoint, why);
            return;
        }

        RaiseServerResponse(info);
    }
}
