/*
 * Checks the STUN codec with values made by CsCheck. The static generators build on each other,
 * from ids and attributes up to whole messages, and the tests sample them. One test encodes a
 * message and compares what decodes, one feeds the decoder random and damaged bytes, and one
 * writes and reads masked addresses. FuzzBudget turns each requested count into the number of
 * iterations.
 */
using System.Net;
using CsCheck;
using NineRooms.Networking.Relay;
using NineRooms.Testing;

namespace NineRooms.Networking.Tests.Relay;

/// <summary>Whatever the codec encodes decodes back to it; whatever bytes arrive decode to a message or a reason, never a throw.</summary>
[Trait("Category", "Fuzz")]
public sealed class StunCodecPropertyTests
{
    /// <summary>
    /// A ulong and a uint together fill the 96 bits of a STUN transaction id.
    /// </summary>
    private static readonly Gen<StunTransactionId> AnyTransactionId = Gen.Select(Gen.ULong, Gen.UInt, (high, low) => new StunTransactionId(high, low));

    // Any type but the two the codec adds itself.
    private static readonly Gen<StunAttribute> AnyAttribute = Gen.Select(
        Gen.UShort.Where(t => t is not StunAttributeType.MessageIntegrity and not StunAttributeType.Fingerprint),
        Gen.Byte.Array[0, 40],
        (type, value) => new StunAttribute(type, value));

    /// <summary>
    /// Static fields are initialised in textual order, so this one must stay below the two
    /// generators it uses, or it would capture null.
    /// </summary>
    private static readonly Gen<StunMessage> AnyMessage = Gen.Select(
        Gen.UShort[0, StunCodec.MaxMethod],
        Gen.Enum<StunClass>(),
        AnyTransactionId,
        AnyAttribute.Array[0, 8],
        (method, messageClass, id, attributes) => new StunMessage(method, messageClass, id, attributes));

    /// <summary>
    /// The empty key asks for an unsigned message, for which the round trip expects
    /// IntegrityMatches to be false.
    /// </summary>
    private static readonly Gen<byte[]> AnyKey = Gen.OneOf(Gen.Const(Array.Empty<byte>()), Gen.Byte.Array[16]);

    [Fact]
    public void Decoding_what_was_encoded_gives_it_back_signed_and_fingerprinted_as_asked()
    {
        Gen.Select(AnyMessage, AnyKey, Gen.Bool).Sample(
            (message, key, fingerprint) =>
            {
                var bytes = StunCodec.Encode(message, key, fingerprint);
                Assert.True(StunCodec.TryDecode(bytes, out var decoded, out var error), error);
                Assert.Equal(message.Method, decoded.Method);
                Assert.Equal(message.Class, decoded.Class);
                Assert.Equal(message.TransactionId, decoded.TransactionId);
                Assert.Equal(message.Attributes, decoded.Attributes.Where(a => a.Type is not StunAttributeType.MessageIntegrity and not StunAttributeType.Fingerprint));
                // The generator never makes a fingerprint attribute, so one found here was added
                // by the codec, and it must come last. The count is tested first because a message
                // without attributes, key or fingerprint leaves the list empty.
                Assert.Equal(fingerprint, decoded.Attributes.Count > 0 && decoded.Attributes[^1].Type == StunAttributeType.Fingerprint);
                Assert.Equal(key.Length > 0, StunCodec.IntegrityMatches(bytes, key));
            },
            iter: FuzzBudget.Iterations(2_000));
    }

    /// <summary>Random bytes, and real messages with bytes changed, cut or added: a message or a reason each time.</summary>
    [Fact]
    public void Any_bytes_decode_to_a_message_or_a_reason()
    {
        // Of the five values of how, 0 cuts the bytes short, 1 appends one, and 2 to 4 overwrite
        // one.
        var mangled = Gen.Select(AnyMessage, AnyKey, Gen.Bool, Gen.Int[0, 4], Gen.Int, Gen.Byte).Select((message, key, fingerprint, how, at, value) =>
        {
            var bytes = StunCodec.Encode(message, key, fingerprint);
            // The cast to uint keeps a negative at from giving a negative index: with 20 bytes, -1
            // becomes 4294967295 and lands on 15. The result is below the length, so a cut removes
            // at least one byte.
            var where = (int)((uint)at % bytes.Length);
            return how switch
            {
                0 => bytes[..where],
                1 => [.. bytes, value],
                _ => Changed(bytes, where, value),
            };
        });
        Gen.OneOf(Gen.Byte.Array[0, 200], mangled).Sample(
            bytes =>
            {
                if (StunCodec.TryDecode(bytes, out var message, out var error))
                    Assert.NotNull(message);
                else
                    Assert.False(string.IsNullOrWhiteSpace(error));
                // Only a throw fails here; the answer is ignored, also for bytes that did not
                // decode.
                _ = StunCodec.IntegrityMatches(bytes, [1, 2, 3]);
            },
            iter: FuzzBudget.Iterations(5_000));
    }

    [Fact]
    public void Xor_addresses_of_both_families_read_back_under_their_transaction()
    {
        var anyEndPoint = Gen.Select(Gen.Bool, Gen.Byte.Array[16], Gen.Int[0, 65535], (v4, raw, port) =>
            new IPEndPoint(v4 ? new IPAddress(raw[..4]) : new IPAddress(raw), port));
        Gen.Select(anyEndPoint, AnyTransactionId).Sample(
            (endPoint, id) =>
            {
                // An IPv6 address is masked with the transaction id as well, so reading it back
                // needs the same id.
                var attribute = StunValues.XorAddress(StunAttributeType.XorPeerAddress, endPoint, id);
                Assert.True(StunValues.TryReadXorAddress(attribute, id, out var read));
                Assert.Equal(endPoint, read);
            },
            iter: FuzzBudget.Iterations(1_000));
    }

    private static byte[] Changed(byte[] bytes, int at, byte value)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] = value;
        return copy;
    }
}
