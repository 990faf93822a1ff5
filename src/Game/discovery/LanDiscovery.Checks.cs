using System.Globalization;

namespace NineRooms.Game.Discovery;

// What a received packet must carry before it is answered or listed.
public sealed partial class LanDiscovery
{
    /// <summary>Whether a request is this build's, by its signature alone; other keys in it are ignored.</summary>
    public bool IsRequestForUs(OrderedDictionary<string, string> request) =>
        request.TryGetValue(SignatureKey, out var theirs) && string.Equals(theirs, Signature, StringComparison.Ordinal);

    /// <summary>Whether an answer may be listed: this build's signature, and a port.</summary>
    public bool IsDataFromServerValid(DiscoveryInfo data) => IsRequestForUs(data.KeyValuePairs) && data.KeyValuePairs.ContainsKey(PortKey);

    /// <summary>
    /// Why a valid answer still cannot be a match to list, or null when it can: its "Port" is not a port from 1 to 65535,
    /// or a player count it carries is not a whole number from 0. A missing count is no reason: the lobby's listing rule
    /// decides what to show for it.
    /// </summary>
    internal static string? WhyImpossible(OrderedDictionary<string, string> answer)
    {
        if (!answer.TryGetValue(PortKey, out var port) || !TryReadCount(port, out var number) || number is < 1 or > 65535)
            return $"its {PortKey} '{PeerText.ForLog(port)}' is not a port from 1 to 65535";
        foreach (var key in (ReadOnlySpan<string>)[PlayersKey, MaxPlayersKey])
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
