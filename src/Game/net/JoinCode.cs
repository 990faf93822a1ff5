using System.Globalization;
using System.Security.Cryptography;

namespace NineRooms.Game.Net;

/// <summary>
/// The code a host reads out for a match through the relay: the port of the host's relayed address (both players
/// use the same relay, so the port finds the match), a secret the host chose, which the friend's game proves it
/// knows before it is seated, and a check digit that catches any one digit typed wrong and any two neighbours
/// swapped. Twelve digits, written "491-528-734-107" (five of the port, six of the secret, the check), accepted
/// with or without spaces and hyphens.
/// </summary>
/// <remarks>The text of the whole code is what the host shows; the secret alone is never written anywhere.</remarks>
public readonly record struct JoinCode
{
    public const int PortDigits = 5;
    public const int SecretDigits = 6;
    public const int Digits = PortDigits + SecretDigits + 1;

    /// <summary>How many secrets there are: a stranger who knows the port still has this many to choose from.</summary>
    public const int SecretValues = 1_000_000;

    private const int GroupLength = 3;

    // The Damm algorithm's table: a weak totally anti-symmetric quasigroup of order 10 with zeros on its diagonal.
    private static readonly byte[,] Table =
    {
        { 0, 3, 1, 7, 5, 9, 8, 6, 4, 2 },
        { 7, 0, 9, 2, 1, 5, 4, 8, 6, 3 },
        { 4, 2, 0, 6, 8, 7, 1, 3, 5, 9 },
        { 1, 7, 5, 0, 9, 8, 3, 4, 2, 6 },
        { 6, 1, 2, 3, 0, 4, 5, 9, 7, 8 },
        { 3, 6, 7, 4, 2, 0, 9, 5, 8, 1 },
        { 5, 8, 6, 9, 7, 2, 0, 1, 3, 4 },
        { 8, 9, 4, 5, 3, 6, 2, 0, 1, 7 },
        { 9, 4, 3, 8, 6, 1, 7, 2, 0, 5 },
        { 2, 5, 8, 1, 4, 3, 6, 7, 9, 0 },
    };

    public JoinCode(ushort relayedPort, int secret)
    {
        ArgumentOutOfRangeException.ThrowIfZero(relayedPort);
        ArgumentOutOfRangeException.ThrowIfNegative(secret);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(secret, SecretValues);
        RelayedPort = relayedPort;
        Secret = secret;
    }

    /// <summary>The port of the host's relayed address: what finds the match on the relay.</summary>
    public ushort RelayedPort { get; }

    /// <summary>The host's secret, 0 to 999,999; what the friend's game proves before it is seated.</summary>
    public int Secret { get; }

    /// <summary>The secret as the six digits the proof's key is made from.</summary>
    internal string SecretText => Secret.ToString("D6", CultureInfo.InvariantCulture);

    /// <summary>What a log line names the match by without the secret, e.g. "relayed port 49152".</summary>
    public string Locator => string.Create(CultureInfo.InvariantCulture, $"relayed port {RelayedPort}");

    /// <summary>A code for <paramref name="relayedPort"/> with a fresh secret from the system's random number generator.</summary>
    public static JoinCode NewFor(ushort relayedPort) => new(relayedPort, RandomNumberGenerator.GetInt32(SecretValues));

    /// <summary>The code as it is read out, e.g. "491-528-734-107".</summary>
    public override string ToString()
    {
        Span<char> digits = stackalloc char[Digits];
        RelayedPort.TryFormat(digits, out _, "D5", CultureInfo.InvariantCulture);
        Secret.TryFormat(digits[PortDigits..], out _, "D6", CultureInfo.InvariantCulture);
        digits[^1] = (char)('0' + Check(digits[..^1]));
        Span<char> text = stackalloc char[Digits + (Digits / GroupLength) - 1];
        var at = 0;
        for (var i = 0; i < Digits; i++)
        {
            if (i > 0 && i % GroupLength == 0)
                text[at++] = '-';
            text[at++] = digits[i];
        }

        return new string(text);
    }

    /// <summary>True when <paramref name="text"/> is a whole code (spaces and hyphens between digits ignored) with a right check digit.</summary>
    public static bool TryParse(ReadOnlySpan<char> text, out JoinCode code)
    {
        code = default;
        Span<char> digits = stackalloc char[Digits];
        var count = 0;
        foreach (var c in text.Trim())
        {
            if (c is ' ' or '-')
                continue;
            if (!char.IsAsciiDigit(c) || count == Digits)
                return false;
            digits[count++] = c;
        }

        if (count != Digits || Check(digits) != 0)
            return false;
        var port = int.Parse(digits[..PortDigits], NumberStyles.None, CultureInfo.InvariantCulture);
        if (port is 0 or > ushort.MaxValue)
            return false;
        code = new JoinCode((ushort)port, int.Parse(digits[PortDigits..^1], NumberStyles.None, CultureInfo.InvariantCulture));
        return true;
    }

    /// <summary>True when the text is meant as a code, right or wrong: digits, spaces and hyphens only (no address is that).</summary>
    public static bool LooksLikeCode(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var trimmed = text.Trim();
        return trimmed.Any(char.IsAsciiDigit) && trimmed.All(c => char.IsAsciiDigit(c) || c is ' ' or '-');
    }

    // The interim digit after all of them: 0 for a whole code, the check digit for the digits before it.
    private static int Check(ReadOnlySpan<char> digits)
    {
        var interim = 0;
        foreach (var c in digits)
            interim = Table[interim, c - '0'];
        return interim;
    }

    /// <summary>The check table's entry for an interim digit and the next digit (for the tests of its properties).</summary>
    internal static int TableEntry(int interim, int digit) => Table[interim, digit];
}
