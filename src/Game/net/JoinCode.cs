using System.Globalization;

namespace NineRooms.Game.Net;

/// <summary>
/// The code a host reads out for a match through the relay: the port of the host's relayed address (both players
/// use the same relay, so the port names the match), five digits, then a check digit that catches any one digit
/// typed wrong and any two neighbours swapped; written "123-456", accepted with or without spaces and hyphens.
/// </summary>
public static class JoinCode
{
    public const int Digits = 6;

    // The Damm algorithm's table: a weak totally anti-symmetric quasigroup of order 10.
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

    /// <summary>The code of a relayed port, e.g. "491-527".</summary>
    public static string Format(ushort port)
    {
        var digits = port.ToString("D5", CultureInfo.InvariantCulture);
        var code = digits + (char)('0' + Check(digits));
        return string.Concat(code.AsSpan(0, 3), "-", code.AsSpan(3));
    }

    /// <summary>True when <paramref name="text"/> is a whole code (spaces and hyphens between digits ignored) with a right check digit.</summary>
    public static bool TryParse(string text, out ushort port)
    {
        port = 0;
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
        var value = int.Parse(digits[..5], NumberStyles.None, CultureInfo.InvariantCulture);
        if (value is 0 or > ushort.MaxValue)
            return false;
        port = (ushort)value;
        return true;
    }

    /// <summary>True when the text is meant as a code: only digits, spaces and hyphens, with six digits.</summary>
    public static bool LooksLikeCode(string text)
    {
        var trimmed = text.Trim();
        return trimmed.Length > 0
            && trimmed.All(c => char.IsAsciiDigit(c) || c is ' ' or '-')
            && trimmed.Count(char.IsAsciiDigit) == Digits;
    }

    // The interim digit after all of them: 0 for a whole code, the check digit for the five of a port.
    private static int Check(ReadOnlySpan<char> digits)
    {
        var interim = 0;
        foreach (var c in digits)
            interim = Table[interim, c - '0'];
        return interim;
    }
}
