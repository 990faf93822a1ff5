using System.Collections;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using NineRooms.Engine.Timing;

namespace NineRooms.Game.Discovery;

public partial class NetworkDiscovery
{
    private const float kPollIntervalSeconds = 0.3f;
    private const int kFakeAddressCount = 15;

    // Junk on the port must not hide a real request behind it: each pass empties the queue up to this
    // many datagrams, and answers a bounded number of sources, each once.
    private const int kMaxDatagramsPerPass = 256;
    private const int kMaxAnswersPerPass = 32;

    // The polls wait the same time for ever: one instruction each, not a new one every 0.3 s.
    private static readonly WaitForSecondsRealtime PollWait = new(kPollIntervalSeconds);

    // The simulator's waits, 0.1 s to 0.7 s in sixteen steps, made once: it runs (idle or not) for the whole lobby.
    private static readonly WaitForSecondsRealtime[] SimulatorWaits =
        [.. Enumerable.Range(0, 16).Select(static i => new WaitForSecondsRealtime(0.1f + (0.6f * i / 15)))];

    private static IEnumerator ResponderPoll()
    {
        while (true)
        {
            yield return PollWait;
            // Most passes find nothing: only a pass with a datagram waiting makes its set and handler.
            if (m_serverUdpCl is { } socket && IsServerActive() && IsDatagramWaiting(socket))
                AnswerWaitingRequests(socket);
        }
    }

    // Answers are read the frame they arrive, not at the next 0.3 s mark: with the host's own 0.3 s poll and the
    // lobby's 3 s refresh, a host that starts just after a search would otherwise be listed only after 3.6 s. A look
    // at the socket is one call; only the host's side, which answers, keeps its bounded passes.
    private static IEnumerator RequesterPoll()
    {
        while (true)
        {
            yield return null;
            if (m_clientUdpCl is { } socket && IsDatagramWaiting(socket))
                ReadWaitingResponses(socket);
        }
    }

    /// <summary>One responder pass: every waiting request up to the pass's bound, each source answered at most once.</summary>
    private static void AnswerWaitingRequests(Socket socket)
    {
        var answered = new HashSet<IPEndPoint>();
        // Requests beyond the answers' bound wait in the socket for the next pass.
        for (var read = 0; read < kMaxDatagramsPerPass && answered.Count < kMaxAnswersPerPass && m_serverUdpCl == socket && IsDatagramWaiting(socket); read++)
        {
            // A failing socket stops the pass; the next pass tries again.
            var handled = RunSafe(
                () =>
                {
                    if (ReadDataFromUdpClient(socket) is { } info && !answered.Contains(info.EndPoint) && OnReceivedBroadcast(info))
                        answered.Add(info.EndPoint);
                },
                true);
            if (!handled)
                return;
        }
    }

    /// <summary>One requester pass: every waiting response up to the pass's bound.</summary>
    private static void ReadWaitingResponses(Socket socket)
    {
        // A handler may close the socket (the lobby leaving, say): the pass ends with it.
        for (var read = 0; read < kMaxDatagramsPerPass && m_clientUdpCl == socket && IsDatagramWaiting(socket); read++)
        {
            var handled = RunSafe(
                () =>
                {
                    if (ReadDataFromUdpClient(socket) is { } info)
                        OnReceivedServerResponse(info);
                },
                true);
            if (!handled)
                return;
        }
    }

    /// <summary>Fake answers for trying the match list without a network; never touches a socket.</summary>
    private static IEnumerator ResponseSimulator()
    {
        yield return new WaitForSecondsRealtime(4f);
        var random = Random.Shared;
        var fakeAddresses = new string[kFakeAddressCount];
        for (var i = 0; i < fakeAddresses.Length; i++)
            fakeAddresses[i] = string.Join('.', Enumerable.Range(0, 4).Select(_ => random.Next(1, 255).ToString(CultureInfo.InvariantCulture)));
        yield return null;

        while (true)
        {
            yield return SimulatorWaits[random.Next(SimulatorWaits.Length)];
            if (singleton is { simulateResponding: true })
            {
                var address = fakeAddresses[random.Next(fakeAddresses.Length)];
                var table = new OrderedDictionary<string, string>(StringComparer.Ordinal)
                {
                    [kSignatureKey] = GetSignature(),
                    [kPortKey] = Decimal(random.Next(1, 65535)),
                    [kNumPlayersKey] = Decimal(random.Next(0, 20)),
                    [kMaxNumPlayersKey] = Decimal(random.Next(30, 100)),
                    [kMapNameKey] = "arena",
                };
                var info = new DiscoveryInfo(new IPEndPoint(IPAddress.Parse(address), random.Next(1, 65535)), table);
                // A failing handler must not end the simulator for the rest of the run.
                RunSafe(() => OnReceivedServerResponse(info), true);
            }

            yield return null;
        }
    }

    /// <summary>Answers a request carrying this build's signature; true when an answer was sent.</summary>
    private static bool OnReceivedBroadcast(DiscoveryInfo info)
    {
        // Other builds' and stray requests are not ours to answer, and not worth a log line.
        if (!info.KeyValuePairs.TryGetValue(kSignatureKey, out var signature)
            || !string.Equals(signature, GetSignature(), StringComparison.Ordinal))
            return false;
        m_serverUdpCl?.SendTo(ConvertDictionaryToByteArray(m_responseData), info.EndPoint);
        return m_serverUdpCl is not null;
    }

    private static void OnReceivedServerResponse(DiscoveryInfo info)
    {
        if (IsDataFromServerValid(info))
            RaiseServerResponse(info);
    }
}
