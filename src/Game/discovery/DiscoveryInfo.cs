using System.Net;
using NineRooms.Engine;

namespace NineRooms.Game.Discovery;

/// <summary>One received discovery packet: who sent it, what it said and when it arrived.</summary>
public sealed class DiscoveryInfo
{
    private readonly IPEndPoint endPoint;
    private readonly OrderedDictionary<string, string> keyValuePairs;
    private readonly float timeWhenReceived;

    public DiscoveryInfo(IPEndPoint endPoint, OrderedDictionary<string, string> keyValuePairs)
    {
        this.endPoint = endPoint;
        this.keyValuePairs = keyValuePairs;
        // Real time, so a paused or slowed game does not keep stale entries looking fresh.
        timeWhenReceived = Time.RealtimeSinceStartup;
    }

    public IPEndPoint EndPoint => endPoint;

    public OrderedDictionary<string, string> KeyValuePairs => keyValuePairs;

    public float TimeSinceReceived => Time.RealtimeSinceStartup - timeWhenReceived;
}
