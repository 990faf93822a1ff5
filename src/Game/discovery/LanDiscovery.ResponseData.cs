using System.Collections.Concurrent;
using System.Globalization;
using NineRooms.Engine;
using NineRooms.Networking.Session;

namespace NineRooms.Game.Discovery;

public sealed partial class LanDiscovery
{
    private static readonly ConcurrentDictionary<int, string> DecimalTexts = new();

    // What the table's five entries were last written from; null once anything else wrote to the table.
    private (int Port, int Players, int MaxPlayers, string Map)? responseDataFor;

    // The table as it goes on the wire, made again only after it changed: a LAN party gets one encoding, not 200.
    private byte[]? responseBytes;

    public void RegisterResponseData(string key, string value)
    {
        ResponseData[key] = value;
        ResponseDataChanged();
    }

    public void UnRegisterResponseData(string key)
    {
        ResponseData.Remove(key);
        ResponseDataChanged();
    }

    /// <summary>Refreshes the five entries every answer carries; existing entries keep their places.</summary>
    public void UpdateResponseData()
    {
        // Runs every frame while hosting; the table only changes when a player comes or goes.
        var now = (Port: LiveSingleton().gameServerPortNumber, Players: NumPlayers(), MaxPlayers: MaxNumPlayers(), Map: SceneManager.GetActiveScene().Name);
        if (responseDataFor is { } then && then.Port == now.Port && then.Players == now.Players && then.MaxPlayers == now.MaxPlayers && string.Equals(then.Map, now.Map, StringComparison.Ordinal))
            return;
        ResponseData[SignatureKey] = Signature;
        ResponseData[PortKey] = Decimal(now.Port);
        ResponseData[PlayersKey] = Decimal(now.Players);
        ResponseData[MaxPlayersKey] = Decimal(now.MaxPlayers);
        ResponseData[MapKey] = now.Map;
        responseBytes = null;
        responseDataFor = now;
    }

    private byte[] ResponseBytes() => responseBytes ??= Encode(ResponseData);

    private void ResponseDataChanged()
    {
        responseDataFor = null;
        responseBytes = null;
    }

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
}
