using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;

namespace NineRooms.Networking.Relay;

/// <summary>
/// STUN messages to and from bytes: a 20-byte header (type, length, magic cookie, transaction id) and
/// attributes padded to four bytes, all big-endian. Encoding can sign a message (MESSAGE-INTEGRITY, an HMAC-SHA1
/// under the long-term key) and close it with a FINGERPRINT (CRC-32 xor 0x5354554E); decoding checks the
/// fingerprint, and <see cref="IntegrityMatches"/> checks a signature.
/// </summary>
public static class StunCodec
{
    public const int HeaderSize = 20;
    public const uint MagicCookie = 0x2112A442;
    public const ushort MaxMethod = 0x0FFF;

    /// <summary>The longest message a STUN length field can describe.</summary>
    public const int MaxMessageSize = HeaderSize + 0xFFFC;

    private const int IntegritySize = 20;
    private const uint FingerprintXor = 0x5354554E;

    /// <summary>The bytes of <paramref name="message"/>, signed with <paramref name="integrityKey"/> unless it is empty, and fingerprinted when asked.</summary>
    /// <exception cref="ArgumentException">The attributes do not fit in one message.</exception>
    public static byte[] Encode(StunMessage message, ReadOnlySpan<byte> integrityKey = default, bool fingerprint = false)
    {
        ArgumentNullException.ThrowIfNull(message);
        var attributesLength = 0;
        foreach (var attribute in message.Attributes)
        {
            if (attribute.Value.Length > ushort.MaxValue)
                throw new ArgumentException($"Attribute {attribute} is longer than a STUN attribute can be.", nameof(message));
            attributesLength += 4 + Padded(attribute.Value.Length);
        }

        var signed = !integrityKey.IsEmpty;
        var total = HeaderSize + attributesLength + (signed ? 4 + IntegritySize : 0) + (fingerprint ? 8 : 0);
        if (total > MaxMessageSize)
            throw new ArgumentException($"A message of {total} bytes does not fit in STUN's length field.", nameof(message));

        var bytes = new byte[total];
        BinaryPrimitives.WriteUInt16BigEndian(bytes, MessageType(message.Method, message.Class));
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(4), MagicCookie);
        message.TransactionId.Write(bytes.AsSpan(8));
        var at = HeaderSize;
        foreach (var attribute in message.Attributes)
            at = WriteAttribute(bytes, at, attribute.Type, attribute.Value.Span);

        if (signed)
        {
            // The HMAC covers everything before it, with a length field that already counts the integrity attribute.
            SetLength(bytes, at + 4 + IntegritySize);
            Span<byte> mac = stackalloc byte[IntegritySize];
            Sign(integrityKey, bytes.AsSpan(0, at), mac);
            at = WriteAttribute(bytes, at, StunAttributeType.MessageIntegrity, mac);
        }

        SetLength(bytes, total);
        if (fingerprint)
        {
            Span<byte> crc = stackalloc byte[4];
            BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32.Of(bytes.AsSpan(0, at)) ^ FingerprintXor);
            WriteAttribute(bytes, at, StunAttributeType.Fingerprint, crc);
        }

        return bytes;
    }

    /// <summary>
    /// Reads one whole message. False, with the reason, for anything that is not one: too short, a length that
    /// disagrees with the bytes, a wrong magic cookie, an attribute running past the end, a wrong fingerprint.
    /// Attributes after MESSAGE-INTEGRITY other than FINGERPRINT are ignored, as the standard says.
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> bytes, [NotNullWhen(true)] out StunMessage? message, out string error)
    {
        message = null;
        if (bytes.Length < HeaderSize)
            return Fail(out error, $"{bytes.Length} bytes are shorter than a STUN header");
        var type = BinaryPrimitives.ReadUInt16BigEndian(bytes);
        if ((type & 0xC000) != 0)
            return Fail(out error, $"the first two bits are not zero (type 0x{type:X4}): not a STUN message");
        if (BinaryPrimitives.ReadUInt32BigEndian(bytes[4..]) != MagicCookie)
            return Fail(out error, "the magic cookie is wrong");
        var length = BinaryPrimitives.ReadUInt16BigEndian(bytes[2..]);
        if (length % 4 != 0)
            return Fail(out error, $"the length {length} is not a multiple of 4");
        if (HeaderSize + length != bytes.Length)
            return Fail(out error, $"the header announces {length} bytes of attributes but {bytes.Length - HeaderSize} follow");

        var attributes = new List<StunAttribute>();
        var at = HeaderSize;
        var afterIntegrity = false;
        while (at < bytes.Length)
        {
            if (bytes.Length - at < 4)
                return Fail(out error, $"an attribute header at offset {at} is cut off");
            var attributeType = BinaryPrimitives.ReadUInt16BigEndian(bytes[at..]);
            var valueLength = BinaryPrimitives.ReadUInt16BigEndian(bytes[(at + 2)..]);
            var valueAt = at + 4;
            if (Padded(valueLength) > bytes.Length - valueAt)
                return Fail(out error, $"attribute 0x{attributeType:X4} at offset {at} runs past the end");
            var value = bytes.Slice(valueAt, valueLength);

            if (attributeType == StunAttributeType.Fingerprint)
            {
                if (valueLength != 4)
                    return Fail(out error, $"the fingerprint has {valueLength} bytes instead of 4");
                if (valueAt + 4 != bytes.Length)
                    return Fail(out error, "an attribute follows the fingerprint");
                var expected = Crc32.Of(bytes[..at]) ^ FingerprintXor;
                if (BinaryPrimitives.ReadUInt32BigEndian(value) != expected)
                    return Fail(out error, "the fingerprint does not match the message");
                attributes.Add(new StunAttribute(attributeType, value.ToArray()));
                break;
            }

            if (attributeType == StunAttributeType.MessageIntegrity)
            {
                if (valueLength != IntegritySize)
                    return Fail(out error, $"the message integrity has {valueLength} bytes instead of {IntegritySize}");
                if (!afterIntegrity)
                    attributes.Add(new StunAttribute(attributeType, value.ToArray()));
                afterIntegrity = true;
            }
            else if (!afterIntegrity)
            {
                attributes.Add(new StunAttribute(attributeType, value.ToArray()));
            }

            at = valueAt + Padded(valueLength);
        }

        var method = (ushort)((type & 0x000F) | ((type & 0x00E0) >> 1) | ((type & 0x3E00) >> 2));
        var messageClass = (StunClass)(((type & 0x0010) >> 4) | ((type & 0x0100) >> 7));
        message = new StunMessage(method, messageClass, StunTransactionId.Read(bytes[8..]), attributes);
        error = "";
        return true;
    }

    /// <summary>Whether the message carries a MESSAGE-INTEGRITY that <paramref name="key"/> made (compared in constant time).</summary>
    public static bool IntegrityMatches(ReadOnlySpan<byte> bytes, ReadOnlySpan<byte> key)
    {
        if (bytes.Length < HeaderSize)
            return false;
        var at = HeaderSize;
        while (bytes.Length - at >= 4)
        {
            var attributeType = BinaryPrimitives.ReadUInt16BigEndian(bytes[at..]);
            var valueLength = BinaryPrimitives.ReadUInt16BigEndian(bytes[(at + 2)..]);
            if (Padded(valueLength) > bytes.Length - at - 4)
                return false;
            if (attributeType == StunAttributeType.MessageIntegrity)
            {
                if (valueLength != IntegritySize)
                    return false;
                var covered = bytes[..at].ToArray();
                SetLength(covered, at + 4 + IntegritySize);
                Span<byte> mac = stackalloc byte[IntegritySize];
                Sign(key, covered, mac);
                return CryptographicOperations.FixedTimeEquals(mac, bytes.Slice(at + 4, IntegritySize));
            }

            at += 4 + Padded(valueLength);
        }

        return false;
    }

    /// <summary>The 16-bit message type: the method's 12 bits with the class's two bits woven in at bits 4 and 8.</summary>
    public static ushort MessageType(ushort method, StunClass messageClass)
    {
        var c = (int)messageClass;
        return (ushort)((method & 0x000F) | ((method & 0x0070) << 1) | ((method & 0x0F80) << 2) | ((c & 1) << 4) | ((c & 2) << 7));
    }

#pragma warning disable CA5350 // STUN's MESSAGE-INTEGRITY is defined as HMAC-SHA1; every relay checks that one.
    private static void Sign(ReadOnlySpan<byte> key, ReadOnlySpan<byte> covered, Span<byte> mac) => HMACSHA1.HashData(key, covered, mac);
#pragma warning restore CA5350

    private static int WriteAttribute(byte[] bytes, int at, ushort type, ReadOnlySpan<byte> value)
    {
        BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(at), type);
        BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(at + 2), (ushort)value.Length);
        value.CopyTo(bytes.AsSpan(at + 4));
        return at + 4 + Padded(value.Length);
    }

    // The length field counts the bytes after the header.
    private static void SetLength(byte[] bytes, int total) =>
        BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(2), (ushort)(total - HeaderSize));

    private static int Padded(int length) => (length + 3) & ~3;

    private static bool Fail(out string error, string why)
    {
        error = why;
        return false;
    }
}
