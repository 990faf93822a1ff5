using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace NineRooms.Networking.Serialization;

/// <summary>
/// Writes the wire encodings (booleans, little-endian integers and floats, vectors,
/// packed integers, counted UTF-8 text) into a byte buffer that grows as needed.
/// </summary>
/// <remarks>
/// Not thread-safe. A writer from <see cref="NetworkWriterPool.Get"/> goes back to the pool on
/// <see cref="Dispose"/>, so <c>using var writer = NetworkWriterPool.Get();</c> is the usual form;
/// disposing a writer made with <c>new</c> does nothing.
/// </remarks>
public sealed class NetworkWriter : IDisposable
{
    /// <summary>The largest text the writer accepts, in UTF-8 bytes (the count must stay below 32769).</summary>
    public const int MaxStringBytes = 32767;

    private const int DefaultCapacity = 256;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    private byte[] buffer;
    private int position;
    private int length;

    public NetworkWriter()
        : this(DefaultCapacity)
    {
    }

    /// <param name="initialCapacity">Bytes reserved up front; the buffer grows beyond it as needed.</param>
    public NetworkWriter(int initialCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(initialCapacity);
        buffer = new byte[Math.Max(initialCapacity, 16)];
    }

    /// <summary>True while the writer belongs to <see cref="NetworkWriterPool"/> (handed out or resting in it).</summary>
    internal bool FromPool { get; set; }

    /// <summary>True while the writer rests in the pool; guards against returning it twice.</summary>
    internal bool InPool { get; set; }

    /// <summary>
    /// Where the next byte goes, in bytes from the start. It may be moved back to overwrite earlier bytes
    /// (a length patched in later); it cannot move past <see cref="Length"/>.
    /// </summary>
    public int Position
    {
        get => position;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, length);
            position = value;
        }
    }

    /// <summary>The number of bytes written, counting to the furthest byte ever written since the last reset.</summary>
    public int Length => length;

    /// <summary>Forgets every written byte; the buffer is kept for reuse.</summary>
    public void Reset()
    {
        position = 0;
        length = 0;
    }

    /// <summary>A new array holding the written bytes.</summary>
    public byte[] ToArray() => buffer.AsSpan(0, length).ToArray();

    /// <summary>
    /// A view of the written bytes, valid until the writer is written to again, reset or returned to the pool.
    /// </summary>
    public ArraySegment<byte> ToArraySegment() => new(buffer, 0, length);

    /// <summary>The written bytes as a span, with the same lifetime as <see cref="ToArraySegment"/>.</summary>
    public ReadOnlySpan<byte> AsSpan() => buffer.AsSpan(0, length);

    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    public void WriteByte(byte value)
    {
        Reserve(1)[0] = value;
    }

    /// <summary>Two bytes, least significant first.</summary>
    public void WriteUInt16(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Reserve(2), value);

    /// <summary>Four bytes, least significant first.</summary>
    public void WriteUInt32(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Reserve(4), value);

    /// <summary>IEEE 754 single precision, four bytes, least significant first.</summary>
    public void WriteFloat(float value) => BinaryPrimitives.WriteSingleLittleEndian(Reserve(4), value);

    /// <summary>x, y and z as three floats (twelve bytes).</summary>
    public void WriteVector3(Vector3 value)
    {
        var span = Reserve(12);
        BinaryPrimitives.WriteSingleLittleEndian(span, value.X);
        BinaryPrimitives.WriteSingleLittleEndian(span[4..], value.Y);
        BinaryPrimitives.WriteSingleLittleEndian(span[8..], value.Z);
    }

    /// <summary>The packed unsigned form: one to nine bytes, smaller values shorter.</summary>
    public void WritePackedUInt64(ulong value)
    {
        if (value <= 240)
        {
            WriteByte((byte)value);
        }
        else if (value <= 2287)
        {
            var span = Reserve(2);
            span[0] = (byte)(241 + ((value - 240) >> 8));
            span[1] = (byte)((value - 240) & 255);
        }
        else if (value <= 67823)
        {
            var span = Reserve(3);
            span[0] = 249;
            span[1] = (byte)((value - 2288) >> 8);
            span[2] = (byte)((value - 2288) & 255);
        }
        else
        {
            // 250 + n - 3 announces n bytes of the value, least significant first (3 to 8 bytes).
            var byteCount = value < 1UL << 24 ? 3
                : value < 1UL << 32 ? 4
                : value < 1UL << 40 ? 5
                : value < 1UL << 48 ? 6
                : value < 1UL << 56 ? 7
                : 8;
            var span = Reserve(1 + byteCount);
            span[0] = (byte)(250 + byteCount - 3);
            for (var i = 0; i < byteCount; i++)
                span[1 + i] = (byte)(value >> (8 * i));
        }
    }

    /// <summary>Zig-zag (0, -1, 1, -2 ... become 0, 1, 2, 3 ...), then the packed unsigned form.</summary>
    public void WritePackedInt32(int value) => WritePackedUInt64((uint)((value << 1) ^ (value >> 31)));

    /// <summary>
    /// A 16-bit count (UTF-8 byte count + 1, or 0 for null), then the UTF-8 bytes.
    /// </summary>
    /// <exception cref="ArgumentException">The text has more than <see cref="MaxStringBytes"/> UTF-8 bytes; nothing is written.</exception>
    public void WriteString(string? value)
    {
        if (value is null)
        {
            WriteUInt16(0);
            return;
        }

        var byteCount = Utf8.GetByteCount(value);
        if (byteCount > MaxStringBytes)
            throw new ArgumentException($"A text of {byteCount} UTF-8 bytes is too long for the wire (at most {MaxStringBytes}).", nameof(value));

        var span = Reserve(2 + byteCount);
        BinaryPrimitives.WriteUInt16LittleEndian(span, (ushort)(byteCount + 1));
        Utf8.GetBytes(value, span[2..]);
    }

    /// <summary>The bytes as they are, with no count.</summary>
    public void WriteBytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Reserve(bytes.Length));

    /// <summary>Returns a pooled writer to <see cref="NetworkWriterPool"/>; does nothing for other writers.</summary>
    public void Dispose()
    {
        if (FromPool)
            NetworkWriterPool.Return(this);
    }

    /// <summary>Makes room for <paramref name="count"/> bytes at the position, advances past them and returns them.</summary>
    private Span<byte> Reserve(int count)
    {
        var end = position + count;
        if (end > buffer.Length)
        {
            var newSize = Math.Max(end, buffer.Length * 2);
            Array.Resize(ref buffer, newSize);
        }

        var span = buffer.AsSpan(position, count);
        position = end;
        if (end > length)
            length = end;
        return span;
    }
}
