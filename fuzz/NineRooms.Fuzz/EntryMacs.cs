using System.Security.Cryptography;
using System.Text;
using NineRooms.Networking.Relay;

namespace NineRooms.Fuzz;

/// <summary>
/// The join proof's messages made here from their description, apart from the game's code: "NRJ", a kind byte
/// (1 challenge, 2 answer, 3 verdict), then the nonces and the HMAC-SHA256 of a side's label and both nonces.
/// </summary>
public static class EntryMacs
{
    public const int HeadSize = 4;

    private static readonly Lazy<byte[]> TheKey = new(() => EntryProof.KeyFor(Secret, Port));

    /// <summary>The code's secret and relayed port the proof harnesses' host holds.</summary>
    public const string Secret = "873410";

    public const ushort Port = 49152;

    /// <summary>The key of <see cref="Secret"/> at <see cref="Port"/>, derived once per process (it takes tens of milliseconds).</summary>
    public static byte[] Key => TheKey.Value;

    public static byte[] JoinerMac(ReadOnlySpan<byte> hostNonce, ReadOnlySpan<byte> joinerNonce) => Mac("NineRooms entry: joiner", hostNonce, joinerNonce);

    public static byte[] HostMac(ReadOnlySpan<byte> hostNonce, ReadOnlySpan<byte> joinerNonce) => Mac("NineRooms entry: host", hostNonce, joinerNonce);

    public static bool HasHead(ReadOnlySpan<byte> message, byte kind) =>
        message.Length >= HeadSize && message[0] == (byte)'N' && message[1] == (byte)'R' && message[2] == (byte)'J' && message[3] == kind;

    private static byte[] Mac(string label, ReadOnlySpan<byte> hostNonce, ReadOnlySpan<byte> joinerNonce)
    {
        var input = new byte[label.Length + hostNonce.Length + joinerNonce.Length];
        Encoding.ASCII.GetBytes(label, input);
        hostNonce.CopyTo(input.AsSpan(label.Length));
        joinerNonce.CopyTo(input.AsSpan(label.Length + hostNonce.Length));
        return HMACSHA256.HashData(Key, input);
    }
}
