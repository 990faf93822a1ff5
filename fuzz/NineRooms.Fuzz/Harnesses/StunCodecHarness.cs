using System.Buffers.Binary;
using System.Net;
using NineRooms.Networking.Relay;

namespace NineRooms.Fuzz.Harnesses;

/// <summary>
/// One STUN message from the relay. Decoding either says why the bytes are no message or gives one that encodes
/// back to the same bytes (when they are in the encoder's form: zero padding, nothing after the integrity but the
/// fingerprint); every attribute reader takes any value; and what this side signs, it verifies.
/// </summary>
public sealed class StunCodecHarness : IHarness
{
    private static readonly byte[] Key = StunValues.LongTermKey("fuzz", "fuzz.example", "not-a-secret");

    public string Name => "stun";

    public string Reads => "one STUN/TURN message";

    public void Run(ReadOnlySpan<byte> input)
    {
        var meter = AllocationMeter.Start();
        _ = StunCodec.IntegrityMatches(input, Key);
        if (!StunCodec.TryDecode(input, out var message, out var error))
        {
            Must.Hold(error.Length > 0, "a refused message came without a reason");
            // What was decoded before the fault, and the bytes the integrity covers, are copied once each.
            meter.AtMost((8L * input.Length) + 8192, "refusing a message");
            return;
        }

        _ = message.ToString();
        foreach (var attribute in message.Attributes)
            ReadEveryWay(attribute, message.TransactionId);

        var encoded = StunCodec.Encode(message);
        if (IsInEncoderForm(input))
            Must.Hold(encoded.AsSpan().SequenceEqual(input), "a message in the encoder's form did not encode back to its bytes");
        else
            Must.Hold(encoded.Length <= input.Length, "re-encoding a message made it longer");

        // Signed and fingerprinted again (without its own integrity and fingerprint), it decodes and verifies.
        var plain = message.Attributes.Where(a => a.Type is not (StunAttributeType.MessageIntegrity or StunAttributeType.Fingerprint)).ToList();
        var unsigned = new StunMessage(message.Method, message.Class, message.TransactionId, plain);
        if (StunCodec.HeaderSize + plain.Sum(a => 4 + ((a.Value.Length + 3) & ~3)) + 32 <= StunCodec.MaxMessageSize)
        {
            var signed = StunCodec.Encode(unsigned, Key, fingerprint: true);
            if (!StunCodec.TryDecode(signed, out var back, out var why))
                throw new PropertyException($"a message this side signed does not decode: {why}");
            Must.Hold(StunCodec.IntegrityMatches(signed, Key), "a message this side signed does not verify");
            Must.Hold(back.Method == message.Method && back.Class == message.Class && back.TransactionId == message.TransactionId, "signing changed the header");
            Must.Hold(back.Attributes.Take(plain.Count).SequenceEqual(plain), "signing changed the attributes");
        }

        // Decoding copies each value once; signing again copies the message twice more.
        meter.AtMost((8L * input.Length) + (16 * 1024), "decoding a message");
    }

    private static void ReadEveryWay(StunAttribute attribute, StunTransactionId transactionId)
    {
        _ = StunValues.ReadText(attribute);
        _ = StunValues.TryReadNumber(attribute, out _);
        _ = StunValues.TryReadErrorCode(attribute, out _, out _);
        if (StunValues.TryReadXorAddress(attribute, transactionId, out var endPoint))
        {
            var again = StunValues.XorAddress(attribute.Type, endPoint, transactionId);
            // An IPv4 address mapped into IPv6 is written as the IPv4 address it is.
            var expected = endPoint.Address.IsIPv4MappedToIPv6 ? new IPEndPoint(endPoint.Address.MapToIPv4(), endPoint.Port) : endPoint;
            Must.Hold(StunValues.TryReadXorAddress(again, transactionId, out var back) && back.Equals(expected), $"the address {endPoint} does not survive writing and reading");
        }
    }

    /// <summary>Zero padding everywhere and no attribute after the integrity but the fingerprint: what the encoder writes.</summary>
    private static bool IsInEncoderForm(ReadOnlySpan<byte> bytes)
    {
        var at = StunCodec.HeaderSize;
        var afterIntegrity = false;
        while (at < bytes.Length)
        {
            var type = BinaryPrimitives.ReadUInt16BigEndian(bytes[at..]);
            var length = BinaryPrimitives.ReadUInt16BigEndian(bytes[(at + 2)..]);
            var padded = (length + 3) & ~3;
            if (bytes.Slice(at + 4 + length, padded - length).ContainsAnyExcept((byte)0))
                return false;
            if (afterIntegrity && type != StunAttributeType.Fingerprint)
                return false;
            afterIntegrity |= type == StunAttributeType.MessageIntegrity;
            at += 4 + padded;
        }

        return true;
    }
}
