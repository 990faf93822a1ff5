/*
 * Pins down the text format of discovery datagrams by converting tables to bytes and back. A table
 * becomes "key: value" lines joined by line feeds in UTF-8, and decoding splits them again without
 * trimming or escaping. Hosts and lobbies recognise each other by an exact signature entry, so a
 * small change in these rules can stop them from finding one another.
 */
using System.Text;
using NineRooms.Game.Discovery;

namespace NineRooms.Game.Tests.Discovery;

public class PacketCodecTests
{
    /// <summary>
    /// Four equal parts, as all four inputs are "abc", each closed by a dot: 4 × 11 = 44
    /// characters.
    /// </summary>
    private const string AbcSignature = "1099313834.1099313834.1099313834.1099313834.";

    [Fact]
    public void Response_of_the_abc_build_is_105_bytes_in_insertion_order()
    {
        var table = new OrderedDictionary<string, string>
        {
            [NetworkDiscovery.kSignatureKey] = LanDiscovery.ComputeSignature("abc", "abc", "abc", "abc"),
            [NetworkDiscovery.kPortKey] = "7777",
            [NetworkDiscovery.kNumPlayersKey] = "2",
            [NetworkDiscovery.kMaxNumPlayersKey] = "4",
            [NetworkDiscovery.kMapNameKey] = "arena",
        };

        var packet = NetworkDiscovery.ConvertDictionaryToByteArray(table);

        // The lines are 55, 10, 10, 16 and 10 bytes long, which makes 101, and the four line feeds
        // between them bring it to 105. No line feed follows the last entry.
        Assert.Equal(105, packet.Length);
        Assert.Equal(4, packet.Count(b => b == 0x0A));
        Assert.Equal(
            Encoding.ASCII.GetBytes($"Signature: {AbcSignature}\nPort: 7777\nPlayers: 2\nMaxNumPlayers: 4\nMap: arena"),
            packet);
        Assert.Equal(table, NetworkDiscovery.ConvertByteArrayToDictionary(packet));
    }

    [Fact]
    public void Empty_table_is_an_empty_datagram_and_back()
    {
        Assert.Equal("", NetworkDiscovery.ConvertDictionaryToString([]));
        Assert.Empty(NetworkDiscovery.ConvertDictionaryToByteArray([]));
        Assert.Empty(NetworkDiscovery.ConvertStringToDictionary(""));
        Assert.Empty(NetworkDiscovery.ConvertByteArrayToDictionary([]));
    }

    [Fact]
    public void Absent_value_encodes_as_an_empty_value_part()
    {
        // The null is deliberate: it must encode just like the empty string, with the separator
        // still written.
        var table = new OrderedDictionary<string, string> { ["Port"] = null!, ["Map"] = "" };

        Assert.Equal("Port: \nMap: ", NetworkDiscovery.ConvertDictionaryToString(table));
    }

    [Fact]
    public void Replaced_value_keeps_its_place_and_removal_keeps_the_rest_in_order()
    {
        var table = new OrderedDictionary<string, string> { ["A"] = "1", ["B"] = "2", ["C"] = "3" };

        // Assigning to an existing key keeps its position, while removing and adding it again
        // moves it to the end. The encoded text follows the table's order in both cases.
        table["B"] = "20";
        Assert.Equal("A: 1\nB: 20\nC: 3", NetworkDiscovery.ConvertDictionaryToString(table));

        table.Remove("A");
        table["A"] = "10";
        Assert.Equal("B: 20\nC: 3\nA: 10", NetworkDiscovery.ConvertDictionaryToString(table));
    }

    /// <summary>
    /// A line splits at its first ": ", so "Map: a: b" yields the value "a: b" and "Port:7777",
    /// lacking the space, is skipped. Blank and broken lines do not stop the lines after them. Keys
    /// are case-sensitive, and a repeated key takes the last value but keeps its first place:
    /// "Port: 1, Map: x, Port: 2" on three lines gives Port 2, then Map x.
    /// </summary>
    [Theory]
    [InlineData("Port:7777", new string[0])]
    [InlineData("no separator at all", new string[0])]
    [InlineData("Map: a: b", new[] { "Map", "a: b" })]
    [InlineData(": x", new[] { "", "x" })]
    [InlineData("Port: ", new[] { "Port", "" })]
    [InlineData("A: 1\n\n\nB: 2\n", new[] { "A", "1", "B", "2" })]
    [InlineData("\n\nA: 1", new[] { "A", "1" })]
    [InlineData("Port: 7777\r", new[] { "Port", "7777\r" })]
    [InlineData(" Port : 7777 ", new[] { " Port ", "7777 " })]
    [InlineData("Port: 1\nPort: 2", new[] { "Port", "2" })]
    [InlineData("Port: 1\nMap: x\nPort: 2", new[] { "Port", "2", "Map", "x" })]
    [InlineData("port: 1\nPort: 2", new[] { "port", "1", "Port", "2" })]
    [InlineData("Map: a\nbroken\nPort: 1", new[] { "Map", "a", "Port", "1" })]
    public void Decoding_text(string text, string[] expectedKeysAndValues)
    {
        var table = NetworkDiscovery.ConvertStringToDictionary(text);

        // Flattening the pairs into one sequence checks their order as well as their content.
        Assert.Equal(expectedKeysAndValues, table.SelectMany(pair => new[] { pair.Key, pair.Value }));
    }

    [Fact]
    public void Encoding_writes_no_byte_order_mark()
    {
        // The first byte is the letter M itself, and the accented letter takes two bytes, C3 A9.
        Assert.Equal(new byte[] { 0x4D, 0x3A, 0x20, 0xC3, 0xA9 }, NetworkDiscovery.ConvertStringToPacketData("M: \u00E9"));
    }

    [Fact]
    public void Leading_byte_order_mark_is_kept_in_the_first_key()
    {
        // The three mark bytes decode to one character that becomes part of the key, so a lookup
        // of the signature key misses and such a packet counts as unsigned.
        byte[] packet = [0xEF, 0xBB, 0xBF, .. Encoding.ASCII.GetBytes($"Signature: {AbcSignature}")];

        var table = NetworkDiscovery.ConvertByteArrayToDictionary(packet);

        Assert.Equal("\uFEFFSignature", Assert.Single(table).Key);
        Assert.False(table.ContainsKey(NetworkDiscovery.kSignatureKey));
    }

    /// <summary>
    /// Decoding does not throw on malformed bytes. A stray FF or a C3 cut off at the end gives one
    /// replacement character, and the pair C0 AF gives two.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x41, 0xFF, 0x3A, 0x20, 0x78 }, "A\uFFFD", "x")]
    [InlineData(new byte[] { 0x4B, 0x3A, 0x20, 0xC3 }, "K", "\uFFFD")]
    [InlineData(new byte[] { 0x4B, 0x3A, 0x20, 0xC0, 0xAF }, "K", "\uFFFD\uFFFD")]
    public void Invalid_utf8_becomes_replacement_characters(byte[] packet, string key, string value)
    {
        var entry = Assert.Single(NetworkDiscovery.ConvertByteArrayToDictionary(packet));

        Assert.Equal(key, entry.Key);
        Assert.Equal(value, entry.Value);
    }

    [Fact]
    public void Line_feed_inside_a_value_splits_it()
    {
        // Values are not escaped, so this one is written as two lines and comes back as two
        // entries.
        var table = new OrderedDictionary<string, string> { ["Map"] = "a\nX: y" };

        var decoded = NetworkDiscovery.ConvertByteArrayToDictionary(NetworkDiscovery.ConvertDictionaryToByteArray(table));

        Assert.Equal(["Map", "a", "X", "y"], decoded.SelectMany(pair => new[] { pair.Key, pair.Value }));
    }
}
