using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace NineRooms.Networking.Serialization;

/// <summary>
/// Reads the wire encodings written by <see cref="NetworkWriter"/> from a message.
/// Every read that would run past the end, and every value no writer produces (a boolean byte other than 0 and 1, a
/// text count above the largest, a packed 32-bit integer of more than 32 bits), throws
/// <see cref="EndOfMessageException"/>; the position after it is unspecified and the message should be dropped.
/// Not thread-safe.
/// </summary>
public sealed class NetworkReader
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    private ArraySegment<byte> message;
    private int position;

    public NetworkReader(ArraySegment<byte> message)
    {
        this.message = message;
    }

    public NetworkReader(byte[] message)
        : this(new ArraySegment<byte>(message ?? throw new ArgumentNullException(nameof(message))))
    {
    }

    /// <summary>Starts over on another message, so one reader can serve many without a new one each.</summary>
    internal void Reset(ArraySegment<byte> next)
    {
        message = next;
        position = 0;
    }

    /// <summary>Bytes read so far, from the start of the message.</summary>
    public int Position => position;

    /// <summary>Bytes left to read.</summary>
    public int Remaining => message.Count - position;

    /// <summary>One byte, 1 for true and 0 for false.</summary>
    /// <exception cref="EndOfMessageException">Past the end, or the byte is neither 0 nor 1.</exception>
    public bool ReadBool()
    {
        var value = ReadByte();
        return value switch
        {
            0 => false,
            1 => true,
            _ => throw new EndOfMessageException($"Malformed boolean byte {value} at offset {position - 1}."),
        };
    }

    public byte ReadByte() => Take(1)[0];

    public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public uint ReadUInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public Vector3 ReadVector3()
    {
        var span = Take(12);
        return new Vector3(
            BinaryPrimitives.ReadSingleLittleEndian(span),
            BinaryPrimitives.ReadSingleLittleEndian(span[4..]),
            BinaryPrimitives.ReadSingleLittleEndian(span[8..]));
    }

    /// <summary>The packed unsigned form (one to nine bytes); a form longer than the value needs is read as that value.</summary>
    public ulong ReadPackedUInt64()
    {
        var first = ReadByte();
        if (first <= 240)
            return first;
        if (first <= 248)
            return 240 + ((ulong)(first - 241) << 8) + ReadByte();
        if (first == 249)
        {
            var span = Take(2);
            return 2288 + ((ulong)span[0] << 8) + span[1];
        }

        // 250 to 255 announce 3 to 8 bytes of the value, least significant first.
        var byteCount = first - 250 + 3;
        var bytes = Take(byteCount);
        ulong value = 0;
        for (var i = 0; i < byteCount; i++)
            value |= (ulong)bytes[i] << (8 * i);
        return value;
    }

    /// <summary>A packed unsigned value mapped back from zig-zag.</summary>
    /// <exception cref="EndOfMessageException">Past the end, or the packed value needs more than 32 bits.</exception>
    public int ReadPackedInt32()
    {
        var start = position;
        var packed = ReadPackedUInt64();
        if (packed > uint.MaxValue)
            throw new EndOfMessageException($"Malformed packed 32-bit integer at offset {start}: {packed} needs more than 32 bits.");
        var value = (uint)packed;
        return (int)(value >> 1) ^ -(int)(value & 1);
    }

    /// <summary>
    /// A counted UTF-8 text: null for count 0, otherwise count - 1 bytes. Invalid UTF-8 decodes to U+FFFD.
    /// </summary>
    /// <exception cref="EndOfMessageException">Past the end, or a count above 32768 (no writer makes one).</exception>
    public string? ReadString()
    {
        var start = position;
        var count = ReadUInt16();
        if (count == 0)
            return null;
        if (count - 1 > NetworkWriter.MaxStringBytes)
            throw new EndOfMessageException($"Malformed text at offset {start}: count {count} is above the largest a writer makes.");
        return Utf8.GetString(Take(count - 1));
    }

    /// <summary>
    /// The next <paramref name="count"/> bytes, as a view of the message (not a copy), valid as long as the
    /// message's array is: for a received message, while it is being handled.
    /// </summary>
    /// <exception cref="EndOfMessageException">Fewer bytes remain, or the count is negative (a length off the wire).</exception>
    public ArraySegment<byte> ReadBytes(int count)
    {
        if (count < 0)
            throw new EndOfMessageException($"Malformed byte count {count} at offset {position}.");
        EnsureRemaining(count);
        var segment = message.Slice(position, count);
        position += count;
        return segment;
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        EnsureRemaining(count);
        var span = message.AsSpan(position, count);
        position += count;
        return span;
    }

    private void EnsureRemaining(int count)
    {
        if (count > Remaining)
            throw new EndOfMessageException($"Read of {count} bytes at offset {position} runs past the end of a {message.Count}-byte message.");
    }
}
