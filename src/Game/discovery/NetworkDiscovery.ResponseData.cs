using System.Collections.Concurrent;
using System.Globalization;
using NineRooms.Engine;
using NineRooms.Networking.Session;

namespace NineRooms.Game.Discovery;

public partial class NetworkDiscovery
{
    public static void RegisterResponseData(string key, string value) => m_responseData[key] = value;

    public static void UnRegisterResponseData(string key) => m_responseData.Remove(key);

    /// <summary>Refreshes the five entries every answer carries; existing entries keep their places.</summary>
    public static void UpdateResponseData()
    {
        RegisterResponseData(kSignatureKey, GetSignature());
        RegisterResponseData(kPortKey, Decimal(LiveSingleton().gameServerPortNumber));
        RegisterResponseData(kNumPlayersKey, Decimal(NumPlayers()));
        RegisterResponseData(kMaxNumPlayersKey, Decimal(MaxNumPlayers()));
        RegisterResponseData(kMapNameKey, SceneManager.GetActiveScene().Name);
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
