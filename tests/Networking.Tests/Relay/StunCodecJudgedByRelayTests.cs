using System.Net;
using System.Net.Sockets;
using NineRooms.Networking.Relay;
using NineRooms.Testing;

namespace NineRooms.Networking.Tests.Relay;

/// <summary>The codec's signed requests judged by a real relay: accepted as made, refused with one bit flipped.</summary>
[Trait("Category", "Slow")]
public sealed class StunCodecJudgedByRelayTests
{
    private static byte[] Exchange(Socket socket, byte[] request)
    {
        socket.Send(request);
        socket.ReceiveTimeout = 10_000;
        var header = new byte[StunCodec.HeaderSize];
        Fill(socket, header);
        var answer = new byte[StunCodec.HeaderSize + ((header[2] << 8) | header[3])];
        header.CopyTo(answer, 0);
        Fill(socket, answer.AsSpan(StunCodec.HeaderSize));
        return answer;
    }

    private static void Fill(Socket socket, Span<byte> into)
    {
        for (var got = 0; got < into.Length;)
        {
            var n = socket.Receive(into[got..]);
            Assert.NotEqual(0, n);
            got += n;
        }
    }

    private static StunMessage Decoded(byte[] bytes)
    {
        Assert.True(StunCodec.TryDecode(bytes, out var message, out var error), error);
        return message;
    }

    private static int ErrorCode(StunMessage message)
    {
        Assert.Equal(StunClass.ErrorResponse, message.Class);
        Assert.True(StunValues.TryReadErrorCode(message.Find(StunAttributeType.ErrorCode), out var code, out _));
        return code;
    }

    /// <summary>A Refresh of a fresh allocation signed with the test user's key, with one bit flipped at <paramref name="flip"/> (bytes from the end) unless null.</summary>
    [SkippableTheory]
    [InlineData(null, true)]
    [InlineData(null, false)]
    [InlineData(24 + 1, false)] // the LIFETIME value (300 becomes 301), under the signature
    [InlineData(3, false)] // the signature itself
    [InlineData(24 + 8 + 1, true)] // the same under the fingerprint, made again so only the signature can tell
    public void The_relay_accepts_a_signed_request_and_refuses_it_with_a_bit_flipped(int? flip, bool fingerprint)
    {
        Requires.That(CoturnServer.WhyUnavailable() is null, CoturnServer.WhyUnavailable() ?? "");
        using var relay = CoturnServer.Start();
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Connect(IPAddress.Parse(relay.Address), relay.Port);

        var challenge = Decoded(Exchange(socket, StunCodec.Encode(StunMessage.Request(StunMethod.Allocate, StunValues.RequestedTransport(StunValues.Tcp)))));
        Assert.Equal(401, ErrorCode(challenge));
        var realm = StunValues.ReadText(challenge.Find(StunAttributeType.Realm)!);
        var nonce = StunValues.ReadText(challenge.Find(StunAttributeType.Nonce)!);
        var key = StunValues.LongTermKey(CoturnServer.User, realm, relay.Credential);
        StunAttribute[] credentials = [StunValues.Text(StunAttributeType.Username, CoturnServer.User), StunValues.Text(StunAttributeType.Realm, realm), StunValues.Text(StunAttributeType.Nonce, nonce)];

        var allocate = StunMessage.Request(StunMethod.Allocate, [StunValues.RequestedTransport(StunValues.Tcp), .. credentials]);
        var granted = Exchange(socket, StunCodec.Encode(allocate, key, fingerprint: true));
        Assert.Equal(StunClass.SuccessResponse, Decoded(granted).Class);
        Assert.True(StunCodec.IntegrityMatches(granted, key), "the relay's answer is signed with the same key");

        // LIFETIME last before the credentials' end: Refresh = LIFETIME, USERNAME, REALM, NONCE, then the signature.
        var refresh = StunMessage.Request(StunMethod.Refresh, [.. credentials, StunValues.Number(StunAttributeType.Lifetime, 300)]);
        var bytes = StunCodec.Encode(refresh, key, fingerprint);
        if (flip is { } fromEnd)
        {
            bytes[^fromEnd] ^= 0x01;
            if (fingerprint)
                bytes = Refingerprinted(bytes);
        }

        var answer = Decoded(Exchange(socket, bytes));
        if (flip is null)
            Assert.Equal(StunClass.SuccessResponse, answer.Class);
        else
            Assert.Equal(401, ErrorCode(answer));
    }

    /// <summary>The same bytes with the fingerprint computed again, so only the signature can catch the flipped bit.</summary>
    private static byte[] Refingerprinted(byte[] bytes)
    {
        var crc = Crc32Of(bytes.AsSpan(0, bytes.Length - 8)) ^ 0x5354554Eu;
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(bytes.Length - 4), crc);
        return bytes;
    }

    private static uint Crc32Of(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }

        return ~crc;
    }
}
