using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace NineRooms.Networking.Relay;

/// <summary>The values of the attributes this client uses, to and from their bytes.</summary>
public static class StunValues
{
    /// <summary>The IP protocol number of TCP, for REQUESTED-TRANSPORT.</summary>
    public const byte Tcp = 6;

    private const byte FamilyIPv4 = 0x01;
    private const byte FamilyIPv6 = 0x02;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    public static StunAttribute Text(ushort type, string text) => new(type, Utf8.GetBytes(text));

    public static string ReadText(StunAttribute attribute)
    {
        ArgumentNullException.ThrowIfNull(attribute);
        return Utf8.GetString(attribute.Value.Span);
    }

    public static StunAttribute Number(ushort type, uint value)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(bytes, value);
        return new StunAttribute(type, bytes);
    }

    public static bool TryReadNumber(StunAttribute? attribute, out uint value)
    {
        value = 0;
        if (attribute is null || attribute.Value.Length != 4)
            return false;
        value = BinaryPrimitives.ReadUInt32BigEndian(attribute.Value.Span);
        return true;
    }

    /// <summary>REQUESTED-TRANSPORT: the protocol number, then three reserved bytes.</summary>
    public static StunAttribute RequestedTransport(byte protocol) => new(StunAttributeType.RequestedTransport, [protocol, 0, 0, 0]);

    /// <summary>An address xored with the magic cookie (and, for IPv6, the transaction id), as the XOR-…-ADDRESS attributes carry it.</summary>
    public static StunAttribute XorAddress(ushort type, IPEndPoint endPoint, StunTransactionId transactionId)
    {
        ArgumentNullException.ThrowIfNull(endPoint);
        var address = endPoint.Address.IsIPv4MappedToIPv6 ? endPoint.Address.MapToIPv4() : endPoint.Address;
        var raw = address.GetAddressBytes();
        var bytes = new byte[4 + raw.Length];
        bytes[1] = raw.Length == 4 ? FamilyIPv4 : FamilyIPv6;
        BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(2), (ushort)(endPoint.Port ^ (StunCodec.MagicCookie >> 16)));
        Span<byte> mask = stackalloc byte[16];
        Mask(mask, transactionId);
        for (var i = 0; i < raw.Length; i++)
            bytes[4 + i] = (byte)(raw[i] ^ mask[i]);
        return new StunAttribute(type, bytes);
    }

    public static bool TryReadXorAddress(StunAttribute? attribute, StunTransactionId transactionId, [NotNullWhen(true)] out IPEndPoint? endPoint)
    {
        endPoint = null;
        if (attribute is null)
            return false;
        var bytes = attribute.Value.Span;
        var size = bytes.Length >= 2 ? bytes[1] switch { FamilyIPv4 => 4, FamilyIPv6 => 16, _ => -1 } : -1;
        if (size < 0 || bytes.Length != 4 + size)
            return false;
        Span<byte> mask = stackalloc byte[16];
        Mask(mask, transactionId);
        var raw = new byte[size];
        for (var i = 0; i < size; i++)
            raw[i] = (byte)(bytes[4 + i] ^ mask[i]);
        var port = BinaryPrimitives.ReadUInt16BigEndian(bytes[2..]) ^ (int)(StunCodec.MagicCookie >> 16);
        endPoint = new IPEndPoint(new IPAddress(raw), port);
        return true;
    }

    /// <summary>ERROR-CODE: two reserved bytes, the hundreds in the class byte, the rest in the number byte, then the reason.</summary>
    public static StunAttribute ErrorCode(int code, string reason)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(code, 300);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(code, 699);
        var text = Utf8.GetBytes(reason ?? "");
        var bytes = new byte[4 + text.Length];
        bytes[2] = (byte)(code / 100);
        bytes[3] = (byte)(code % 100);
        text.CopyTo(bytes, 4);
        return new StunAttribute(StunAttributeType.ErrorCode, bytes);
    }

    public static bool TryReadErrorCode(StunAttribute? attribute, out int code, out string reason)
    {
        code = 0;
        reason = "";
        if (attribute is null || attribute.Value.Length < 4)
            return false;
        var bytes = attribute.Value.Span;
        var hundreds = bytes[2] & 0x07;
        if (hundreds is < 3 or > 6 || bytes[3] > 99)
            return false;
        code = (hundreds * 100) + bytes[3];
        // The relay's words go into log lines: no control characters (some relays pad the reason with NULs).
        reason = new string([.. Utf8.GetString(bytes[4..]).Where(c => !char.IsControl(c))]).Trim();
        return true;
    }

    /// <summary>The long-term credential key: MD5 of "user:realm:password" in UTF-8.</summary>
    /// <remarks>The standard runs the password through a profile of Unicode normalisation first; for ASCII it changes nothing.</remarks>
    public static byte[] LongTermKey(string user, string realm, string password)
    {
#pragma warning disable CA5351 // The TURN standard defines the long-term key as MD5; the relay computes the same.
        return System.Security.Cryptography.MD5.HashData(Utf8.GetBytes($"{user}:{realm}:{password}"));
#pragma warning restore CA5351
    }

    private static void Mask(Span<byte> mask, StunTransactionId transactionId)
    {
        BinaryPrimitives.WriteUInt32BigEndian(mask, StunCodec.MagicCookie);
        transactionId.Write(mask[4..]);
    }
}
