using System.Collections.Concurrent;
using System.Globalization;
using NineRooms.Engine;
using NineRooms.Networking.Session;

namespace NineRooms.Game.Discovery;

public partial class NetworkDiscovery
{
    // What the table's five entries were last written from; null once anything else wrote to the table.
    private static (int Port, int Players, int MaxPlayers, string Map)? m_responseDataFor;

    public static void RegisterResponseData(string key, string value)
    {
        m_responseData[key] = value;
        m_responseDataFor = null;
    }

    public static void UnRegisterResponseData(string key)
    {
        m_responseData.Remove(key);
        m_responseDataFor = null;
    }

    /// <summary>Refreshes the five entries every answer carries; existing entries keep their places.</summary>
    public static void UpdateResponseData()
    {
        // Runs every frame while hosting; the table only changes when a player comes or goes.
        var now = (Port: LiveSingleton().gameServerPortNumber, Players: NumPlayers(), MaxPlayers: MaxNumPlayers(), Map: SceneManager.GetActiveScene().Name);
        if (m_responseDataFor is { } then && then.Port == now.Port && then.Players == now.Players && then.MaxPlayers == now.MaxPlayers && string.Equals(then.Map, now.Map, StringComparison.Ordinal))
            return;
        m_responseData[kSignatureKey] = GetSignature();
        m_responseData[kPortKey] = Decimal(now.Port);
        m_responseData[kNumPlayersKey] = Decimal(now.Players);
        m_responseData[kMaxNumPlayersKey] = Decimal(now.MaxPlayers);
        m_responseData[kMapNameKey] = now.Map;
        m_responseDataFor = now;
    }

    private static bool IsServerActive() => NetworkManager.Singleton?.IsServerActive ?? false;

    private static int NumPlayers() => NetworkManager.Singleton?.SeatsTaken ?? 0;

    private static int MaxNumPlayers() => NetworkManager.Singleton?.MaxConnections ?? 0;

    // The answer's numbers are refreshed every frame while hosting; each distinct one is written out once.
    private static string Decimal(int value)
    {
        if (DecimalTexts.TryGetValue(value, out var text))
            return text;
        if (DecimalTexts.Count >= 1024)
            DecimalTexts.Clear();
        return DecimalTexts.GetOrAdd(value, static v => v.ToString(CultureInfo.InvariantCulture));
    }

    private static readonly ConcurrentDictionary<int, string> DecimalTexts = new();
}
