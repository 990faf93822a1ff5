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

    private IEnumerator ResponderPoll()
    {
        while (true)
        {
            yield return new WaitForSecondsRealtime(kPollIntervalSeconds);
            if (m_serverUdpCl is { } socket && IsServerActive())
                AnswerWaitingRequests(socket);
        }
    }

    private IEnumerator RequesterPoll()
    {
        while (true)
        {
            yield return new WaitForSecondsRealtime(kPollIntervalSeconds);
            if (m_clientUdpCl is { } socket)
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
    private IEnumerator ResponseSimulator()
    {
        yield return new WaitForSecondsRealtime(4f);
        var random = Random.Shared;
        var fakeAddresses = new string[kFakeAddressCount];
        for (var i = 0; i < fakeAddresses.Length; i++)
            fakeAddresses[i] = string.Join('.', Enumerable.Range(0, 4).Select(_ => random.Next(1, 255).ToString(CultureInfo.InvariantCulture)));
        yield return null;

        while (true)
        {
            yield return new WaitForSecondsRealtime(0.1f + (float)(random.NextDouble() * 0.6));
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
