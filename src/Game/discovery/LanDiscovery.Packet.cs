using System.Text;

namespace NineRooms.Game.Discovery;

// The packet: a key-value table as UTF-8 text, one "key: value" line per entry, lines joined by a line feed.
public sealed partial class LanDiscovery
{
    public const string SignatureKey = "Signature";
    public const string PortKey = "Port";
    public const string PlayersKey = "Players";
    public const string MaxPlayersKey = "MaxNumPlayers";
    public const string MapKey = "Map";

    /// <summary>The UDP port a responder listens on unless its component says otherwise.</summary>
    public const int DefaultResponderPort = 18418;

    private const char LineSeparator = '\n';
    private const string KeyValueSeparator = ": ";

    // No BOM on the wire, and garbage bytes become U+FFFD instead of throwing. GetString keeps a
    // leading U+FEFF, which is what peers expect: a BOM spoils the first key rather than vanishing.
    private static readonly UTF8Encoding PacketEncoding = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    /// <summary>The table as packet text: its entries in order, nothing before the first line or after the last.</summary>
    public static string EncodeText(OrderedDictionary<string, string> table)
    {
        var text = new StringBuilder();
        var first = true;
        foreach (var pair in table)
        {
            if (!first)
                text.Append(LineSeparator);
            first = false;
            // A null value travels as an empty value part.
            text.Append(pair.Key).Append(KeyValueSeparator).Append(pair.Value);
        }

        return text.ToString();
    }

    /// <summary>
    /// Packet text as a table: empty lines and lines without ": " are skipped, the first ": " splits, and a key that comes
    /// again replaces its value. Never fails on content.
    /// </summary>
    public static OrderedDictionary<string, string> DecodeText(string text)
    {
        var table = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in text.Split(LineSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var at = line.IndexOf(KeyValueSeparator, StringComparison.Ordinal);
            if (at < 0)
                continue;
            // Nothing is trimmed: a trailing CR from a foreign sender stays in the value.
            table[line[..at]] = line[(at + KeyValueSeparator.Length)..];
        }

        return table;
    }

    public static byte[] TextToBytes(string text) => PacketEncoding.GetBytes(text);

    public static string BytesToText(byte[] data) => PacketEncoding.GetString(data);

    /// <summary>The table as one datagram's bytes.</summary>
    public static byte[] Encode(OrderedDictionary<string, string> table) => TextToBytes(EncodeText(table));

    /// <summary>One datagram's bytes as a table.</summary>
    public static OrderedDictionary<string, string> Decode(byte[] data) => DecodeText(BytesToText(data));

    /// <summary>A request: the one line that carries the sender's signature.</summary>
    internal static byte[] EncodeRequest(string signature) =>
        Encode(new OrderedDictionary<string, string> { [SignatureKey] = signature });
}
