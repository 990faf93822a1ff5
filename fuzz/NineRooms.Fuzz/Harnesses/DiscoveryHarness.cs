using System.Net;
using System.Text;
using NineRooms.Game;
using NineRooms.Game.Discovery;

namespace NineRooms.Fuzz.Harnesses;

/// <summary>
/// One discovery datagram, as a request reaches a host or an answer reaches a lobby. Decoding always gives a table
/// that survives encoding and decoding again; a datagram in the table's own form encodes back to its bytes; the
/// answer checks agree with the rules they state.
/// </summary>
public sealed class DiscoveryHarness : IHarness
{
    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private static readonly IPEndPoint Sender = new(IPAddress.Loopback, 50_000);

    private bool identified;

    public string Name => "discovery";

    public string Reads => "one LAN discovery datagram (a request or an answer)";

    public void Run(ReadOnlySpan<byte> input)
    {
        if (!identified)
        {
            GameIdentity.Apply();
            identified = true;
        }

        var meter = AllocationMeter.Start();
        var bytes = input.ToArray();
        var table = NetworkDiscovery.ConvertByteArrayToDictionary(bytes);
        foreach (var (key, value) in table)
        {
            Must.Hold(!key.Contains('\n', StringComparison.Ordinal) && !value.Contains('\n', StringComparison.Ordinal), "a decoded key or value holds a line feed");
            Must.Hold(!key.Contains(": ", StringComparison.Ordinal), $"the decoded key '{key}' holds the separator");
        }

        var encoded = NetworkDiscovery.ConvertDictionaryToByteArray(table);
        var again = NetworkDiscovery.ConvertByteArrayToDictionary(encoded);
        Must.Hold(table.SequenceEqual(again), "a decoded table changed when encoded and decoded again");
        if (IsInTableForm(bytes))
            Must.Hold(encoded.AsSpan().SequenceEqual(bytes), "a datagram in the table's own form did not encode back to its bytes");

        var signature = NetworkDiscovery.GetSignature();
        var ours = table.TryGetValue(NetworkDiscovery.kSignatureKey, out var theirs) && theirs == signature;
        var asked = LanDiscovery.Current.IsRequestForUs(table);
        Must.Hold(asked == ours, $"the request check said {asked} for a table that should be {ours}");
        var valid = NetworkDiscovery.IsDataFromServerValid(new DiscoveryInfo(Sender, table));
        var expected = ours && table.ContainsKey(NetworkDiscovery.kPortKey);
        Must.Hold(valid == expected, $"the answer check said {valid} for a table that should be {expected}");
        if (valid && LanDiscovery.WhyImpossible(table) is null)
        {
            var port = table[NetworkDiscovery.kPortKey];
            Must.Hold(int.TryParse(port, out var number) && number is >= 1 and <= 65535, $"an answer with the port '{port}' was found possible");
        }

        // Linear in the datagram: the text, its lines and the table, twice decoded and once encoded, with this
        // harness's own look at the form (about 50 bytes a byte seen on long datagrams).
        meter.AtMost((128L * bytes.Length) + (64 * 1024), "decoding a datagram");
    }

    /// <summary>Valid UTF-8 whose every line is a pair with its own key: the one form the encoder writes.</summary>
    private static bool IsInTableForm(byte[] bytes)
    {
        if (bytes.Length == 0)
            return true;
        string text;
        try
        {
            text = Strict.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            return false;
        }

        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var line in text.Split('\n'))
        {
            var at = line.IndexOf(": ", StringComparison.Ordinal);
            if (at < 0 || !keys.Add(line[..at]))
                return false;
        }

        return true;
    }
}
