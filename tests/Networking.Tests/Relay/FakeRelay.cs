using System.Net;
using NineRooms.Networking.Relay;

namespace NineRooms.Networking.Tests.Relay;

/// <summary>
/// The relay's side of a <see cref="RelayControl"/> in memory: what the client sent, decoded, and answers made the
/// way a relay makes them (signed with the test user's key once the client is authenticated).
/// </summary>
internal sealed class FakeRelay
{
    public const string User = "player";
    public const string Credential = "open sesame";
    public const string Realm = "relay.test";

    public static readonly IPEndPoint Relayed = new(IPAddress.Parse("203.0.113.1"), 50123);
    public static readonly IPEndPoint Mapped = new(IPAddress.Parse("198.51.100.7"), 40001);

    private readonly Queue<byte[]> sent = new();

    public FakeRelay(RelayTimings? timings = null)
    {
        Control = new RelayControl(new RelayCredentials(User, Credential), Log, sent.Enqueue, timings);
        Control.Ended += f => Ended.Add(f);
    }

    public RelayControl Control { get; }

    public RecordingLog Log { get; } = new();

    public List<RelayFailure> Ended { get; } = [];

    public string Nonce { get; set; } = "nonce-1";

    public static byte[] Key => StunValues.LongTermKey(User, Realm, Credential);

    public int Waiting => sent.Count;

    /// <summary>The next message the client sent, with its bytes.</summary>
    public (StunMessage Message, byte[] Bytes) Next()
    {
        Assert.True(sent.Count > 0, "the client sent nothing");
        var bytes = sent.Dequeue();
        Assert.True(StunCodec.TryDecode(bytes, out var message, out var error), error);
        return (message, bytes);
    }

    public static string? Text(StunMessage message, ushort type) => message.Find(type) is { } a ? StunValues.ReadText(a) : null;

    public void Answer(StunMessage request, StunClass answerClass, double now, params StunAttribute[] attributes) =>
        Control.Receive(StunCodec.Encode(new StunMessage(request.Method, answerClass, request.TransactionId, attributes), answerClass == StunClass.SuccessResponse ? Key : default, fingerprint: true), now);

    public void Refuse(StunMessage request, int code, double now, params StunAttribute[] extra) =>
        Answer(request, StunClass.ErrorResponse, now, [StunValues.ErrorCode(code, "No"), .. extra]);

    public StunAttribute[] Challenge => [StunValues.Text(StunAttributeType.Realm, Realm), StunValues.Text(StunAttributeType.Nonce, Nonce)];

    /// <summary>Runs the allocation to its grant: the 401 with realm and nonce, then the signed request granted for <paramref name="lifetime"/> s.</summary>
    public void Allocate(uint lifetime = 600, double now = 0)
    {
        Control.Start(now);
        Refuse(Next().Message, 401, now, Challenge);
        var (signed, _) = Next();
        Answer(signed, StunClass.SuccessResponse, now,
            StunValues.XorAddress(StunAttributeType.XorRelayedAddress, Relayed, signed.TransactionId),
            StunValues.XorAddress(StunAttributeType.XorMappedAddress, Mapped, signed.TransactionId),
            StunValues.Number(StunAttributeType.Lifetime, lifetime));
        Assert.Equal(RelayControlState.Allocated, Control.State);
    }
}
