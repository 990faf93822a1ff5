using System.Collections;
using System.Globalization;
using System.Net;
using NineRooms.Engine.Timing;

namespace NineRooms.Game.Discovery;

public partial class NetworkDiscovery
{
    private const float kPollIntervalSeconds = 0.3f;
    private const int kFakeAddressCount = 15;

    private IEnumerator ResponderPoll()
    {
        while (true)
        {
            yield return new WaitForSecondsRealtime(kPollIntervalSeconds);
            if (m_serverUdpCl is { } socket && IsServerActive())
            {
                RunSafe(
                    () =>
                    {
                        if (ReadDataFromUdpClient(socket) is { } info)
                            OnReceivedBroadcast(info);
                    },
                    true);
            }
        }
    }

    private IEnumerator RequesterPoll()
    {
        while (true)
        {
            yield return new WaitForSecondsRealtime(kPollIntervalSeconds);
            if (m_clientUdpCl is { } socket)
            {
                RunSafe(
                    () =>
                    {
                        if (ReadDataFromUdpClient(socket) is { } info)
                            OnReceivedServerResponse(info);
                    },
                    true);
            }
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

    private static void OnReceivedBroadcast(DiscoveryInfo info)
    {
        // Other builds' and stray requests are not ours to answer, and not worth a log line.
        if (!info.KeyValuePairs.TryGetValue(kSignatureKey, out var signature)
            || !string.Equals(signature, GetSignature(), StringComparison.Ordinal))
            return;
        m_serverUdpCl?.SendTo(ConvertDictionaryToByteArray(m_responseData), info.EndPoint);
    }

    private static void OnReceivedServerResponse(DiscoveryInfo info)
    {
        if (IsDataFromServerValid(info))
            RaiseServerResponse(info);
    }
}
