using System.Text;

namespace NineRooms.Game.Discovery;

public partial class NetworkDiscovery
{
    public const string kSignatureKey = "Signature";
    public const string kPortKey = "Port";
    public const string kNumPlayersKey = "Players";
    public const string kMaxNumPlayersKey = "MaxNumPlayers";
    public const string kMapNameKey = "Map";
    public const int kDefaultServerPort = 18418;

    private const char kLineSeparator = '\n';
    private const string kKeyValueSeparator = ": ";

    // No BOM on the wire, and garbage bytes become U+FFFD instead of throwing. GetString keeps a
    // leading U+FEFF, which is what peers expect: a BOM spoils the first key rather than vanishing.
    private static readonly UTF8Encoding PacketEncoding = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    public static string ConvertDictionaryToString(OrderedDictionary<string, string> dict)
    {
        var text = new StringBuilder();
        var first = true;
        foreach (var pair in dict)
        {
            if (!first)
                text.Append(kLineSeparator);
            first = false;
            // A null value travels as an empty value part.
            text.Append(pair.Key).Append(kKeyValueSeparator).Append(pair.Value);
        }

        return text.ToString();
    }

    public static OrderedDictionary<string, string> ConvertStringToDictionary(string text)
    {
        var dict = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in text.Split(kLineSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var at = line.IndexOf(kKeyValueSeparator, StringComparison.Ordinal);
            if (at < 0)
                continue;
            // Nothing is trimmed: a trailing CR from a foreign sender stays in the value.
            dict[line[..at]] = line[(at + kKeyValueSeparator.Length)..];
        }

        return dict;
    }

    public static byte[] ConvertStringToPacketData(string str) => PacketEncoding.GetBytes(str);

    public static string ConvertPacketDataToString(byte[] data) => PacketEncoding.GetString(data);

    public static byte[] ConvertDictionaryToByteArray(OrderedDictionary<string, string> dict) =>
        ConvertStringToPacketData(ConvertDictionaryToString(dict));

    public static OrderedDictionary<string, string> ConvertByteArrayToDictionary(byte[] data) =>
        ConvertStringToDictionary(ConvertPacketDataToString(data));

    public static byte[] GetDiscoveryRequestData() => BuildDiscoveryRequestData(GetSignature());

    internal static byte[] BuildDiscoveryRequestData(string signature) =>
        ConvertDictionaryToByteArray(new OrderedDictionary<string, string> { [kSignatureKey] = signature });

    public static bool IsDataFromServerValid(DiscoveryInfo data)
    {
        var pairs = data.KeyValuePairs;
        return pairs.TryGetValue(kSignatureKey, out var signature)
            && string.Equals(signature, GetSignature(), StringComparison.Ordinal)
            && pairs.ContainsKey(kPortKey);
    }
}
