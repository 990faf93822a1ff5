/*
 * Pins the wire format of the message writer and reader byte by byte, then their limits and
 * failures. The table-driven tests compare the written bytes with a literal array and read that
 * literal back, so an error made alike on both sides still shows. Further tests cover truncated
 * and malformed input, buffer growth, patching and seeded random round trips. A change to an
 * expected array here means that machines using the old and new formats no longer understand each
 * other.
 */
using System.Numerics;
using System.Text;
using NineRooms.Networking.Serialization;

namespace NineRooms.Networking.Tests.Serialization;

public class NetworkWriterReaderTests
{
    /// <summary>
    /// Up to 240 the value is its own single byte. First bytes 241 to 248 add one more: 2287 = 240
    /// + 256 * (248 - 241) + 255. First byte 249 adds two bytes holding the value minus 2288, up to
    /// 67823. From 250 on, the first byte minus 247 tells how many little-endian bytes of the plain
    /// value follow, so 67824, which is 0x0108F0, becomes 250, F0, 08, 01. The cases sit on the
    /// edges of these ranges.
    /// </summary>
    public static TheoryData<ulong, byte[]> PackedUnsignedCases => new()
    {
        { 0UL, [0] },
        { 240UL, [240] },
        { 241UL, [241, 1] },
        { 2287UL, [248, 255] },
        { 2288UL, [249, 0, 0] },
        { 67823UL, [249, 255, 255] },
        { 67824UL, [250, 0xF0, 0x08, 0x01] },
        { (1UL << 24) - 1, [250, 255, 255, 255] },
        { 1UL << 24, [251, 0, 0, 0, 1] },
        { uint.MaxValue, [251, 255, 255, 255, 255] },
        { 1UL << 32, [252, 0, 0, 0, 0, 1] },
        { 1UL << 40, [253, 0, 0, 0, 0, 0, 1] },
        { 1UL << 48, [254, 0, 0, 0, 0, 0, 0, 1] },
        { (1UL << 56) - 1, [254, 255, 255, 255, 255, 255, 255, 255] },
        { 1UL << 56, [255, 0, 0, 0, 0, 0, 0, 0, 1] },
        { ulong.MaxValue, [255, 255, 255, 255, 255, 255, 255, 255, 255] },
    };

    /// <summary>
    /// Signs are folded into the unsigned form first: n becomes 2n, and a negative n becomes -2n -
    /// 1, which keeps small negatives short. So 300 becomes 600, and 600 - 240 = 360 = 1 * 256 +
    /// 104 gives 242, 104.
    /// </summary>
    public static TheoryData<int, byte[]> PackedSignedCases => new()
    {
        { 0, [0] },
        { -1, [1] },
        { 1, [2] },
        { -2, [3] },
        { 120, [240] },
        { 300, [242, 104] },
        { int.MaxValue, [251, 254, 255, 255, 255] },
        { int.MinValue, [251, 255, 255, 255, 255] },
    };

    /// <summary>
    /// A little-endian 16-bit count comes first, holding the number of UTF-8 bytes plus one, so
    /// that 0 can mean null and 1 the empty text. The count is of bytes, not characters: "é" takes
    /// two bytes and is stored as 3.
    /// </summary>
    public static TheoryData<string?, byte[]> TextCases => new()
    {
        { null, [0, 0] },
        { "", [1, 0] },
        { "abc", [4, 0, (byte)'a', (byte)'b', (byte)'c'] },
        { "é", [3, 0, 0xC3, 0xA9] },
    };

    [Theory]
    [MemberData(nameof(PackedUnsignedCases))]
    public void Packed_unsigned_has_exact_bytes_and_reads_back(ulong value, byte[] expected)
    {
        var writer = new NetworkWriter();
        writer.WritePackedUInt64(value);
        Assert.Equal(expected, writer.ToArray());

        var reader = new NetworkReader(expected);
        Assert.Equal(value, reader.ReadPackedUInt64());
        // Nothing may be left over; a reader that took too few bytes would throw off every value
        // after this one.
        Assert.Equal(0, reader.Remaining);
    }

    [Theory]
    [MemberData(nameof(PackedSignedCases))]
    public void Packed_signed_has_exact_bytes_and_reads_back(int value, byte[] expected)
    {
        var writer = new NetworkWriter();
        writer.WritePackedInt32(value);
        Assert.Equal(expected, writer.ToArray());

        var reader = new NetworkReader(expected);
        Assert.Equal(value, reader.ReadPackedInt32());
        Assert.Equal(0, reader.Remaining);
    }

    [Theory]
    [MemberData(nameof(TextCases))]
    public void Text_has_exact_bytes_and_reads_back(string? value, byte[] expected)
    {
        var writer = new NetworkWriter();
        writer.WriteString(value);
        Assert.Equal(expected, writer.ToArray());

        var reader = new NetworkReader(expected);
        Assert.Equal(value, reader.ReadString());
        Assert.Equal(0, reader.Remaining);
    }

    [Fact]
    public void Fixed_size_primitives_have_exact_bytes()
    {
        // Multi-byte values are little-endian: 0x1234 is written as 34, 12, and 1.0f, whose bits
        // are 3F800000, as 00, 00, 80, 3F. WriteBytes adds no length, so the reader must know to
        // ask for 3.
        var writer = new NetworkWriter();
        writer.WriteBool(true);
        writer.WriteBool(false);
        writer.WriteByte(0xAB);
        writer.WriteUInt16(0x1234);
        writer.WriteUInt32(0x12345678);
        writer.WriteFloat(1.0f);
        writer.WriteVector3(new Vector3(1f, -2f, 0.5f));
        writer.WriteBytes([9, 8, 7]);

        byte[] expected =
        [
            1, 0, 0xAB, 0x34, 0x12, 0x78, 0x56, 0x34, 0x12, 0x00, 0x00, 0x80, 0x3F,
            0x00, 0x00, 0x80, 0x3F, 0x00, 0x00, 0x00, 0xC0, 0x00, 0x00, 0x00, 0x3F,
            9, 8, 7,
        ];
        Assert.Equal(expected, writer.ToArray());
        Assert.Equal(expected.Length, writer.Length);
        Assert.Equal(expected.Length, writer.Position);

        var reader = new NetworkReader(expected);
        Assert.True(reader.ReadBool());
        Assert.False(reader.ReadBool());
        Assert.Equal(0xAB, reader.ReadByte());
        Assert.Equal(0x1234, reader.ReadUInt16());
        Assert.Equal(0x12345678u, reader.ReadUInt32());
        Assert.Equal(1.0f, reader.ReadFloat());
        Assert.Equal(new Vector3(1f, -2f, 0.5f), reader.ReadVector3());
        Assert.Equal(new byte[] { 9, 8, 7 }, reader.ReadBytes(3).ToArray());
        Assert.Equal(expected.Length, reader.Position);
        Assert.Equal(0, reader.Remaining);
    }

    [Fact]
    public void Text_of_32767_bytes_is_written_and_32768_bytes_refused_without_writing()
    {
        var writer = new NetworkWriter();
        writer.WriteString(new string('x', 32767));
        Assert.Equal(2 + 32767, writer.Length);
        // The count is 32767 + 1 = 32768, or 0x8000, written low byte first.
        Assert.Equal(new byte[] { 0x00, 0x80 }, writer.ToArray()[..2]);

        writer.Reset();
        // A byte written beforehand shows that a refused text leaves earlier content and the
        // position untouched.
        writer.WriteByte(5);
        Assert.Throws<ArgumentException>(() => writer.WriteString(new string('x', 32768)));
        // Two-byte characters: 16384 of them are 32768 UTF-8 bytes although the string is short.
        Assert.Throws<ArgumentException>(() => writer.WriteString(new string('é', 16384)));
        Assert.Equal(new byte[] { 5 }, writer.ToArray());
        Assert.Equal(1, writer.Position);
    }

    [Fact]
    public void Invalid_utf8_decodes_to_replacement_character()
    {
        // The count 3 stands for two bytes. 0xFF never occurs in UTF-8, so it decodes to U+FFFD
        // and the read does not throw.
        var reader = new NetworkReader([3, 0, (byte)'a', 0xFF]);
        Assert.Equal("a\uFFFD", reader.ReadString());
    }

    /// <summary>
    /// Each array stops before its value is complete. For packed numbers the first byte promises
    /// more than is there: 255 calls for eight further bytes and gets seven. The text cases stop
    /// once inside the count and once inside the characters, where 4 promises three bytes and two
    /// follow.
    /// </summary>
    public static TheoryData<string, byte[], Action<NetworkReader>> PastTheEndCases => new()
    {
        { "bool", [], r => r.ReadBool() },
        { "byte", [], r => r.ReadByte() },
        { "uint16", [1], r => r.ReadUInt16() },
        { "uint32", [1, 2, 3], r => r.ReadUInt32() },
        { "float", [1, 2, 3], r => r.ReadFloat() },
        { "vector3", [0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0], r => r.ReadVector3() },
        { "packed uint empty", [], r => r.ReadPackedUInt64() },
        { "packed uint 2-byte", [241], r => r.ReadPackedUInt64() },
        { "packed uint 3-byte", [249, 0], r => r.ReadPackedUInt64() },
        { "packed uint 4-byte", [250, 0, 0], r => r.ReadPackedUInt64() },
        { "packed uint 9-byte", [255, 0, 0, 0, 0, 0, 0, 0], r => r.ReadPackedUInt64() },
        { "packed int32", [251, 0, 0], r => r.ReadPackedInt32() },
        { "text count", [4], r => r.ReadString() },
        { "text bytes", [4, 0, (byte)'a', (byte)'b'], r => r.ReadString() },
        { "bytes", [1, 2], r => r.ReadBytes(3) },
    };

    [Theory]
    [MemberData(nameof(PastTheEndCases))]
    public void Reading_past_the_end_throws_end_of_message(string name, byte[] bytes, Action<NetworkReader> read)
    {
        // The name only labels the case in the test results.
        Assert.NotNull(name);
        Assert.Throws<EndOfMessageException>(() => read(new NetworkReader(bytes)));
    }

    /// <summary>
    /// These values are wrong in themselves: a boolean that is neither 0 nor 1, a packed number of
    /// 1 &lt;&lt; 32 that does not fit 32 bits, a text count of 0x8002 = 32770, and a negative
    /// length. They raise the same exception as a short message, so a caller needs only one catch.
    /// </summary>
    public static TheoryData<string, byte[], Action<NetworkReader>> MalformedCases => new()
    {
        { "boolean byte 2", [2], r => r.ReadBool() },
        { "packed int32 above 32 bits", [252, 0, 0, 0, 0, 1], r => r.ReadPackedInt32() },
        { "text count above 32768", [0x02, 0x80], r => r.ReadString() },
        { "negative byte count", [1, 2], r => r.ReadBytes(-1) },
    };

    [Theory]
    [MemberData(nameof(MalformedCases))]
    public void Malformed_values_throw_end_of_message(string name, byte[] bytes, Action<NetworkReader> read)
    {
        Assert.NotNull(name);
        Assert.Throws<EndOfMessageException>(() => read(new NetworkReader(bytes)));
    }

    [Fact]
    public void Reader_over_a_segment_reads_only_the_segment()
    {
        // The 99s lie outside the segment, and reading either of them would show. The third byte
        // read must throw even though the array itself goes on.
        byte[] array = [99, 7, 0, 99];
        var reader = new NetworkReader(new ArraySegment<byte>(array, 1, 2));
        Assert.Equal(2, reader.Remaining);
        Assert.Equal(7, reader.ReadUInt16());
        Assert.Throws<EndOfMessageException>(() => reader.ReadByte());
        var segment = new NetworkReader(new ArraySegment<byte>(array, 1, 2)).ReadBytes(2);
        // ReadBytes returns a view of the original array, not a copy, so the bytes change if that
        // array is reused. The offset of 1 is counted from the start of the array, not of the
        // segment.
        Assert.Same(array, segment.Array);
        Assert.Equal(1, segment.Offset);
    }

    [Fact]
    public void Writer_grows_past_its_initial_capacity()
    {
        // Starts with room for one byte, so a single write has to grow the buffer far beyond one
        // doubling. The fixed seed makes the content the same on every run.
        var writer = new NetworkWriter(1);
        var bytes = new byte[100_000];
        new Random(7).NextBytes(bytes);
        writer.WriteBytes(bytes);
        writer.WriteByte(42);
        Assert.Equal(100_001, writer.Length);
        Assert.Equal(bytes, writer.ToArraySegment().AsSpan(0, 100_000).ToArray());
        Assert.Equal(42, writer.ToArraySegment()[100_000]);
    }

    [Fact]
    public void Writer_position_can_move_back_to_patch_earlier_bytes()
    {
        var writer = new NetworkWriter();
        writer.WriteUInt16(0);
        writer.WriteString("hi");
        var end = writer.Position;
        // Going back reserves nothing: the two bytes written at the start replace the placeholder,
        // and the text behind them stays.
        writer.Position = 0;
        writer.WriteUInt16(0xBEEF);
        // Writing continues at Position, so it has to be put back to the end before anything is
        // appended. It may not go past the bytes already written.
        writer.Position = end;
        Assert.Equal(new byte[] { 0xEF, 0xBE, 3, 0, (byte)'h', (byte)'i' }, writer.ToArray());
        Assert.Throws<ArgumentOutOfRangeException>(() => writer.Position = end + 1);
    }

    [Fact]
    public void Random_round_trips()
    {
        // A fixed seed repeats the same 2000 rounds on each run, so a failure can be reproduced.
        var random = new Random(12345);
        var writer = new NetworkWriter();
        var unsigned = new ulong[2000];
        var signed = new int[2000];
        var floats = new float[2000];
        var vectors = new Vector3[2000];
        var texts = new string?[2000];
        for (var i = 0; i < unsigned.Length; i++)
        {
            // Spread over every encoded length: pick a bit width, then a value of that width.
            var bits = random.Next(0, 65);
            // NextInt64 gives 63 random bits; shifting them up by one and adding a random low bit
            // fills all 64.
            var full = ((ulong)random.NextInt64() << 1) | (uint)random.Next(2);
            // Zero bits needs its own case because C# uses only the low six bits of the shift
            // count: shifting by 64 would shift by 0 and keep the whole number. With 8 bits the
            // shift is 56 and the result is below 256.
            unsigned[i] = bits == 0 ? 0 : full >> (64 - bits);
            // The arithmetic shift keeps the sign, so small and large numbers of both signs occur.
            signed[i] = random.Next(int.MinValue, int.MaxValue) >> random.Next(0, 32);
            // Built from random bits, so NaNs and infinities can occur; the check below compares
            // bits for that reason.
            floats[i] = BitConverter.Int32BitsToSingle(random.Next(int.MinValue, int.MaxValue));
            vectors[i] = new Vector3(random.NextSingle() * 1e4f - 5e3f, random.NextSingle(), -random.NextSingle() * 1e-3f);
            texts[i] = random.Next(10) == 0 ? null : RandomText(random);

            writer.WritePackedUInt64(unsigned[i]);
            writer.WritePackedInt32(signed[i]);
            writer.WriteFloat(floats[i]);
            writer.WriteVector3(vectors[i]);
            writer.WriteString(texts[i]);
        }

        // Values are stored without type marks, so they must be read in exactly the order they
        // were written.
        var reader = new NetworkReader(writer.ToArraySegment());
        for (var i = 0; i < unsigned.Length; i++)
        {
            Assert.Equal(unsigned[i], reader.ReadPackedUInt64());
            Assert.Equal(signed[i], reader.ReadPackedInt32());
            Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(reader.ReadFloat()));
            Assert.Equal(vectors[i], reader.ReadVector3());
            Assert.Equal(texts[i], reader.ReadString());
        }

        Assert.Equal(0, reader.Remaining);
    }

    /// <summary>
    /// Makes up to 39 picks that take 1 to 4 UTF-8 bytes each, at most 156 bytes, far below the
    /// limit on text. Surrogates are added only as a whole pair, so the text survives UTF-8
    /// unchanged and can be compared directly.
    /// </summary>
    private static string RandomText(Random random)
    {
        var builder = new StringBuilder();
        var length = random.Next(0, 40);
        for (var i = 0; i < length; i++)
        {
            // ASCII, Latin-1, CJK and a pair for U+1F600, all valid UTF-16.
            switch (random.Next(4))
            {
                case 0: builder.Append((char)random.Next(32, 127)); break;
                case 1: builder.Append((char)random.Next(0xA0, 0x100)); break;
                case 2: builder.Append((char)random.Next(0x4E00, 0x9FFF)); break;
                default: builder.Append("\U0001F600"); break;
            }
        }

        return builder.ToString();
    }
}
