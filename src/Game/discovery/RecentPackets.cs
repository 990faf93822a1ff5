namespace NineRooms.Game.Discovery;

/// <summary>
/// The last few distinct packets read and what they said. The same request comes from every lobby and the same
/// answer from a host at every search (a host hears its own answer every 3 s): each is decoded once, not every time.
/// The tables handed out are shared, so they are only read.
/// </summary>
internal sealed class RecentPackets
{
    private const int Kept = 16;

    private readonly List<(byte[] Bytes, OrderedDictionary<string, string> Pairs)> packets = [];

    public OrderedDictionary<string, string> Decode(ReadOnlySpan<byte> packet)
    {
        foreach (var (bytes, pairs) in packets)
        {
            if (packet.SequenceEqual(bytes))
                return pairs;
        }

        var copy = packet.ToArray();
        var decoded = LanDiscovery.Decode(copy);
        // A stranger's junk, each datagram new, pushes out the oldest only.
        if (packets.Count >= Kept)
            packets.RemoveAt(0);
        packets.Add((copy, decoded));
        return decoded;
    }
}
