/*
 * Fuzzes the message reader in two ways. The first test runs random reads over random bytes and
 * checks that each returning read moves forward inside the message until one throws. The second
 * writes a list of typed values, leaves the message intact or damages it, and reads the same kinds
 * back in order. Both go through ReadValue, whose kinds must stay in step with those of Write and
 * AnyValue.
 */
using System.Numerics;
using CsCheck;
using NineRooms.Networking.Serialization;
using NineRooms.Testing;

namespace NineRooms.Networking.Tests.Fuzz;

/// <summary>
/// Whatever bytes a peer sends, every read either returns a value or throws the one end-of-message exception,
/// and every read that returns has taken at least one byte, so a loop reading a message always ends.
/// </summary>
[Trait("Category", "Fuzz")]
public sealed class NetworkReaderFuzzTests
{
    /// <summary>
    /// Bytes has no arm of its own in ReadValue or Write and falls to their default. A kind added
    /// here without new arms would therefore be handled as a byte array.
    /// </summary>
    private enum Read
    {
        Bool,
        Byte,
        UInt16,
        UInt32,
        Float,
        Vector3,
        PackedUInt64,
        PackedInt32,
        String,
        Bytes,
    }

    private static readonly Gen<Read> AnyRead = Gen.Enum<Read>();

    /// <summary>Mostly small messages, some near and above the largest text a writer makes.</summary>
    private static readonly Gen<byte[]> AnyMessage = Gen.Frequency(
        (8, Gen.Byte.Array[0, 64]),
        (2, Gen.Byte.Array[64, 1024]),
        (1, Gen.Byte.Array[32_000, 70_000]));

    /// <summary>A value of each kind, as a writer writes it.</summary>
    private static readonly Gen<(Read Kind, object Value)> AnyValue = Gen.OneOf<(Read, object)>(
        Gen.Bool.Select(v => (Read.Bool, (object)v)),
        Gen.Byte.Select(v => (Read.Byte, (object)v)),
        Gen.UShort.Select(v => (Read.UInt16, (object)v)),
        Gen.UInt.Select(v => (Read.UInt32, (object)v)),
        Gen.Float.Select(v => (Read.Float, (object)v)),
        Gen.Select(Gen.Float, Gen.Float, Gen.Float, (x, y, z) => (Read.Vector3, (object)new Vector3(x, y, z))),
        Gen.ULong.Select(v => (Read.PackedUInt64, (object)v)),
        Gen.Int.Select(v => (Read.PackedInt32, (object)v)),
        Gen.String[0, 40].Select(v => (Read.String, (object)v)),
        Gen.Byte.Array[1, 40].Select(v => (Read.Bytes, (object)v)));

    [Fact]
    public void Reading_random_bytes_returns_values_or_ends_the_message_and_always_stops()
    {
        // The count matters only to ReadBytes. Its range takes in negative counts and counts
        // longer than most of the messages, and both must end the message rather than fail in some
        // other way.
        Gen.Select(AnyMessage, AnyRead.Array[1, 16], Gen.Int[-5, 70_000]).Sample(
            (message, reads, count) =>
            {
                var reader = new NetworkReader(message);
                // Cycle through the reads until the message ends: each read that returns takes a byte or more.
                for (var taken = 0; ; taken++)
                {
                    // A 3-byte message allows at most 3 returning reads, so the fourth has to
                    // throw. The bound turns an endless loop into a failed test.
                    Assert.True(taken <= message.Length, $"{taken} reads returned from a {message.Length}-byte message");
                    var before = reader.Position;
                    // A count of 0 becomes 1, since reading zero bytes would rightly return
                    // without moving and break the progress check below.
                    if (!TryRead(reader, reads[taken % reads.Length], count is 0 ? 1 : count))
                        break;
                    // Checked after each returning read: the position must have grown and must not
                    // have passed the end of the message.
                    Assert.True(reader.Position > before, "a read returned without taking a byte");
                    Assert.InRange(reader.Position, 1, message.Length);
                }
            },
            iter: FuzzBudget.Iterations(2_000));
    }

    [Fact]
    public void Written_values_read_back_and_damaged_ones_read_back_or_end_the_message()
    {
        // The damage number picks the case: 0 leaves the message intact, 1 cuts it short, 2 flips
        // one bit and 3 appends junk. The where value chooses the place of the cut or flip.
        Gen.Select(AnyValue.Array[1, 12], Gen.Int[0, 3], Gen.Int, Gen.Byte.Array[1, 40]).Sample(
            (values, damage, where, junk) =>
            {
                var writer = new NetworkWriter();
                foreach (var (kind, value) in values)
                    Write(writer, kind, value);
                var message = writer.ToArray();
                // The unsigned casts keep the index in range for a negative where: -1 with a
                // 10-byte message gives 4294967295 % 10 = 5. The result is below the length, so a
                // cut drops at least one byte.
                var at = message.Length == 0 ? 0 : (int)((uint)where % (uint)message.Length);
                message = damage switch
                {
                    0 => message,
                    1 => message[..at],
                    2 => Flip(message, at, where),
                    _ => [.. message, .. junk],
                };

                var reader = new NetworkReader(message);
                foreach (var (kind, value) in values)
                {
                    object? read;
                    try
                    {
                        // The written value is passed along because WriteBytes stores no length,
                        // and a Bytes read has to learn it from the original array.
                        read = ReadValue(reader, kind, value);
                    }
                    catch (EndOfMessageException)
                    {
                        // Appended junk lies behind all the values, so it cannot make a read run
                        // out, and only a cut or a flip excuses an early end. Any other exception
                        // type escapes the catch and fails the test.
                        Assert.True(damage is 1 or 2, $"an undamaged message ended early at {kind}");
                        return;
                    }

                    // A flipped bit may give a different but readable value, so the contents are
                    // compared only when the bytes of the values themselves are untouched.
                    if (damage is 0 or 3)
                        AssertSame(value, read);
                }
            },
            iter: FuzzBudget.Iterations(2_000));
    }

    private static byte[] Flip(byte[] message, int at, int bits)
    {
        // Works on a copy, leaving the caller's array as it was.
        var copy = (byte[])message.Clone();
        // Bits 8 to 10 of the number select which bit to flip: 0x300 gives 3, so the mask is 8.
        // The low bits already take part in choosing the byte, and using them again would tie the
        // two choices together.
        if (copy.Length > 0)
            copy[at] ^= (byte)(1 << (int)((uint)bits >> 8 & 7));
        return copy;
    }

    /// <summary>Runs one read; false when it threw the end-of-message exception (anything else fails the test).</summary>
    private static bool TryRead(NetworkReader reader, Read kind, int count)
    {
        try
        {
            _ = ReadValue(reader, kind, count);
            return true;
        }
        catch (EndOfMessageException)
        {
            return false;
        }
    }

    /// <summary>
    /// The last argument has two forms: TryRead passes a boxed int as the byte count, while the
    /// round trip passes the written value, whose length counts if it is an array. The other kinds
    /// ignore it. The bytes are copied out because ReadBytes returns a segment over the reader's
    /// own array.
    /// </summary>
    private static object? ReadValue(NetworkReader reader, Read kind, object written) => kind switch
    {
        Read.Bool => reader.ReadBool(),
        Read.Byte => reader.ReadByte(),
        Read.UInt16 => reader.ReadUInt16(),
        Read.UInt32 => reader.ReadUInt32(),
        Read.Float => reader.ReadFloat(),
        Read.Vector3 => reader.ReadVector3(),
        Read.PackedUInt64 => reader.ReadPackedUInt64(),
        Read.PackedInt32 => reader.ReadPackedInt32(),
        Read.String => reader.ReadString(),
        _ => reader.ReadBytes(written is byte[] bytes ? bytes.Length : (int)written).ToArray(),
    };

    private static void Write(NetworkWriter writer, Read kind, object value)
    {
        switch (kind)
        {
            case Read.Bool: writer.WriteBool((bool)value); break;
            case Read.Byte: writer.WriteByte((byte)value); break;
            case Read.UInt16: writer.WriteUInt16((ushort)value); break;
            case Read.UInt32: writer.WriteUInt32((uint)value); break;
            case Read.Float: writer.WriteFloat((float)value); break;
            case Read.Vector3: writer.WriteVector3((Vector3)value); break;
            case Read.PackedUInt64: writer.WritePackedUInt64((ulong)value); break;
            case Read.PackedInt32: writer.WritePackedInt32((int)value); break;
            case Read.String: writer.WriteString((string)value); break;
            default: writer.WriteBytes((byte[])value); break;
        }
    }

    /// <summary>
    /// Chooses the comparison by the type of the written value; types without a case of their own
    /// use plain equality.
    /// </summary>
    private static void AssertSame(object written, object? read)
    {
        switch (written)
        {
            case float f:
                // Bit patterns are compared, so 0 and -0 are told apart, and so are NaNs with
                // different payloads.
                Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits((float)read!));
                break;
            case Vector3 v:
                var r = (Vector3)read!;
                Assert.Equal([BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z)], [BitConverter.SingleToInt32Bits(r.X), BitConverter.SingleToInt32Bits(r.Y), BitConverter.SingleToInt32Bits(r.Z)]);
                break;
            case string s:
                // Random strings may hold lone surrogates, which UTF-8 cannot carry; compare what UTF-8 makes of them.
                Assert.Equal(System.Text.Encoding.UTF8.GetString(System.Text.Encoding.UTF8.GetBytes(s)), read);
                break;
            case byte[] bytes:
                Assert.Equal(bytes, (byte[])read!);
                break;
            default:
                Assert.Equal(written, read);
                break;
        }
    }
}
