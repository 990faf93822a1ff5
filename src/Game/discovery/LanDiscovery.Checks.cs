using System.Globalization;

namespace NineRooms.Game.Discovery;

public partial class NetworkDiscovery
{
    /// <summary>
    /// Why a valid answer still cannot be a match to list, or null when it can: its "Port" is not a port from 1 to 65535,
    /// or a player count it carries is not a whole number from 0. A missing count is no reason: the lobby's listing rule
    /// decides what to show for it.
    /// </summary>
    internal static string? WhyImpossible(OrderedDictionary<string, string> answer)
    {
        if (!answer.TryGetValue(kPortKey, out var port) || !TryReadCount(port, out var number) || number is < 1 or > 65535)
            return $"its {kPortKey} '{PeerText.ForLog(port)}' is not a port from 1 to 65535";
        foreach (var key in (ReadOnlySpan<string>)[kNumPlayersKey, kMaxNumPlayersKey])
        {
            if (answer.TryGetValue(key, out var count) && !TryReadCount(count, out _))
                return $"its {key} '{PeerText.ForLog(count)}' is not a whole number from 0";
        }

        return null;
    }

    // Digits only: no sign, no spaces, no carriage return from a foreign sender.
    private static bool TryReadCount(string? text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
}
