using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace NineRooms.Networking.Relay;

/// <summary>
/// What a joiner shows before a host takes a connection that came through the relay: that it knows the secret
/// the host gave out (in the join code), without sending it. The host sends a fresh nonce; the joiner answers
/// with a nonce of its own and an HMAC-SHA256 of both under a key made from the secret; the host answers with
/// its verdict and, when it lets the joiner in, an HMAC of its own, so the joiner knows it reached the host
/// that holds the secret. All three messages have fixed sizes and come before the transport's framing.
/// </summary>
/// <remarks>
/// The key is PBKDF2-SHA256 of the secret, salted with the relayed port it goes with: an answer seen on the wire
/// is good for that one exchange only, and trying secrets against it costs a key derivation each.
/// </remarks>
public static class EntryProof
{
    public const int NonceSize = 16;
    public const int MacSize = 32;
    public const int KeySize = 32;

    /// <summary>Host → joiner: the magic, the kind, the host's nonce.</summary>
    public const int ChallengeSize = HeadSize + NonceSize;

    /// <summary>Joiner → host: the magic, the kind, the joiner's nonce, the joiner's MAC.</summary>
    public const int AnswerSize = HeadSize + NonceSize + MacSize;

    /// <summary>Host → joiner: the magic, the kind, the verdict, the host's MAC (zeros unless let in).</summary>
    public const int VerdictSize = HeadSize + 1 + MacSize;

    /// <summary>Key derivations per proof key: a few tens of milliseconds once per code on either side.</summary>
    public const int KeyIterations = 100_000;

    private const string Magic = "NRJ";
    private const int HeadSize = 4;
    private const byte ChallengeKind = 1;
    private const byte AnswerKind = 2;
    private const byte VerdictKind = 3;

    private static readonly byte[] JoinerLabel = Encoding.ASCII.GetBytes("NineRooms entry: joiner");
    private static readonly byte[] HostLabel = Encoding.ASCII.GetBytes("NineRooms entry: host");
    private static readonly byte[] SaltLabel = Encoding.ASCII.GetBytes("NineRooms join code");

    /// <summary>The proof key for a secret handed out with the match at <paramref name="relayedPort"/>.</summary>
    public static byte[] KeyFor(string secret, ushort relayedPort, int iterations = KeyIterations)
    {
        ArgumentNullException.ThrowIfNull(secret);
        var salt = new byte[SaltLabel.Length + 2];
        SaltLabel.CopyTo(salt, 0);
        BinaryPrimitives.WriteUInt16BigEndian(salt.AsSpan(SaltLabel.Length), relayedPort);
        return Rfc2898DeriveBytes.Pbkdf2(Encoding.ASCII.GetBytes(secret), salt, iterations, HashAlgorithmName.SHA256, KeySize);
    }

    public static byte[] NewNonce() => RandomNumberGenerator.GetBytes(NonceSize);

    public static byte[] Challenge(ReadOnlySpan<byte> hostNonce)
    {
        var message = new byte[ChallengeSize];
        Head(message, ChallengeKind);
        hostNonce.CopyTo(message.AsSpan(HeadSize));
        return message;
    }

    /// <summary>The host's nonce from a challenge; false when the bytes are not one.</summary>
    public static bool TryReadChallenge(ReadOnlySpan<byte> message, out byte[] hostNonce)
    {
        hostNonce = [];
        if (message.Length != ChallengeSize || !HasHead(message, ChallengeKind))
            return false;
        hostNonce = message[(HeadSize)..].ToArray();
        return true;
    }

    public static byte[] Answer(ReadOnlySpan<byte> key, ReadOnlySpan<byte> hostNonce, ReadOnlySpan<byte> joinerNonce)
    {
        var message = new byte[AnswerSize];
        Head(message, AnswerKind);
        joinerNonce.CopyTo(message.AsSpan(HeadSize));
        Mac(key, JoinerLabel, hostNonce, joinerNonce, message.AsSpan(HeadSize + NonceSize));
        return message;
    }

    /// <summary>The joiner's nonce and MAC from an answer; false when the bytes are not one.</summary>
    public static bool TryReadAnswer(ReadOnlySpan<byte> message, out byte[] joinerNonce, out byte[] mac)
    {
        (joinerNonce, mac) = ([], []);
        if (message.Length != AnswerSize || !HasHead(message, AnswerKind))
            return false;
        joinerNonce = message.Slice(HeadSize, NonceSize).ToArray();
        mac = message[(HeadSize + NonceSize)..].ToArray();
        return true;
    }

    /// <summary>Whether the joiner's MAC is the one the key makes for these nonces (compared in fixed time).</summary>
    public static bool AnswerIsRight(ReadOnlySpan<byte> key, ReadOnlySpan<byte> hostNonce, ReadOnlySpan<byte> joinerNonce, ReadOnlySpan<byte> mac)
    {
        Span<byte> expected = stackalloc byte[MacSize];
        Mac(key, JoinerLabel, hostNonce, joinerNonce, expected);
        return mac.Length == MacSize && CryptographicOperations.FixedTimeEquals(expected, mac);
    }

    /// <summary>The verdict; for <see cref="EntryVerdict.Welcome"/> with the host's own MAC, made only from a key that let the joiner in.</summary>
    public static byte[] Verdict(EntryVerdict verdict, ReadOnlySpan<byte> key = default, ReadOnlySpan<byte> hostNonce = default, ReadOnlySpan<byte> joinerNonce = default)
    {
        var message = new byte[VerdictSize];
        Head(message, VerdictKind);
        message[HeadSize] = (byte)verdict;
        if (verdict == EntryVerdict.Welcome)
            Mac(key, HostLabel, hostNonce, joinerNonce, message.AsSpan(HeadSize + 1));
        return message;
    }

    /// <summary>
    /// The host's verdict; a welcome counts only when its MAC is the one the key makes (else it is no host of this
    /// code). False when the bytes are not a verdict.
    /// </summary>
    public static bool TryReadVerdict(ReadOnlySpan<byte> message, ReadOnlySpan<byte> key, ReadOnlySpan<byte> hostNonce, ReadOnlySpan<byte> joinerNonce, out EntryVerdict verdict)
    {
        verdict = EntryVerdict.Wrong;
        if (message.Length != VerdictSize || !HasHead(message, VerdictKind))
            return false;
        verdict = (EntryVerdict)message[HeadSize];
        if (verdict == EntryVerdict.Welcome)
        {
            Span<byte> expected = stackalloc byte[MacSize];
            Mac(key, HostLabel, hostNonce, joinerNonce, expected);
            if (!CryptographicOperations.FixedTimeEquals(expected, message[(HeadSize + 1)..]))
                verdict = EntryVerdict.Impostor;
        }
        else if (verdict != EntryVerdict.Wrong)
        {
            return false;
        }

        return true;
    }

    private static void Head(Span<byte> message, byte kind)
    {
        Encoding.ASCII.GetBytes(Magic, message);
        message[HeadSize - 1] = kind;
    }

    private static bool HasHead(ReadOnlySpan<byte> message, byte kind) =>
        message[0] == Magic[0] && message[1] == Magic[1] && message[2] == Magic[2] && message[HeadSize - 1] == kind;

    private static void Mac(ReadOnlySpan<byte> key, ReadOnlySpan<byte> label, ReadOnlySpan<byte> hostNonce, ReadOnlySpan<byte> joinerNonce, Span<byte> into)
    {
        if (hostNonce.Length != NonceSize || joinerNonce.Length != NonceSize)
            throw new ArgumentException($"Nonces are {NonceSize} bytes.");
        Span<byte> input = stackalloc byte[label.Length + (2 * NonceSize)];
        label.CopyTo(input);
        hostNonce.CopyTo(input[label.Length..]);
        joinerNonce.CopyTo(input[(label.Length + NonceSize)..]);
        HMACSHA256.HashData(key, input, into);
    }
}

/// <summary>What the host answers a joiner's proof with.</summary>
public enum EntryVerdict : byte
{
    /// <summary>The proof is right: from the next byte on, the connection carries the game.</summary>
    Welcome = 0,

    /// <summary>The proof is wrong; the host closes the connection.</summary>
    Wrong = 1,

    /// <summary>Read only: a welcome whose MAC the key does not make, from something that is not the host of the code.</summary>
    Impostor = 255,
}
