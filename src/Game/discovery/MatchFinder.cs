using System.Collections;
using NineRooms.Engine.Objects;
using NineRooms.Engine.Timing;

namespace NineRooms.Game.Discovery;

/// <summary>Looks for matches on the local network every few seconds and logs each answer (the program's --find).</summary>
public sealed class MatchFinder : Component
{
    public const float BroadcastIntervalSeconds = 3f;

    private string lastTargets = "";

    protected override void OnEnable() => NetworkDiscovery.onReceivedServerResponse += OnFound;

    protected override void OnDisable() => NetworkDiscovery.onReceivedServerResponse -= OnFound;

    protected override void Start() => StartCoroutine(BroadcastLoop());

    /// <summary>The line logged for one answer; the peer's values with their control characters escaped.</summary>
    public static string Describe(DiscoveryInfo info)
    {
        var pairs = info.KeyValuePairs;
        string Read(string key) => pairs.TryGetValue(key, out var value) ? PeerText.ForLog(value) : "?";
        return $"found match at {info.EndPoint.Address}:{Read(NetworkDiscovery.kPortKey)} players={Read(NetworkDiscovery.kNumPlayersKey)} max={Read(NetworkDiscovery.kMaxNumPlayersKey)} map={Read(NetworkDiscovery.kMapNameKey)}";
    }

    private IEnumerator BroadcastLoop()
    {
        while (true)
        {
            try
            {
                // Said once per change, so a run's log shows which networks were searched.
                var targets = string.Join(", ", NetworkDiscovery.CurrentBroadcastAddresses().Select(a => a.ToString()));
                if (targets != lastTargets)
                {
                    lastTargets = targets;
                    Log.Info($"looking for matches at {targets} (port {NetworkDiscovery.singleton?.m_serverPort})");
                }

                NetworkDiscovery.SendBroadcast();
            }
            catch (Exception e)
            {
                // Keep looking: the network may come back before the next round.
                Log.Error($"Could not send a discovery request: {e.Message}");
            }

            yield return new WaitForSecondsRealtime(BroadcastIntervalSeconds);
        }
    }

    private void OnFound(DiscoveryInfo info) => Log.Info(Describe(info));
}
