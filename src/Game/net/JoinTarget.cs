namespace NineRooms.Game.Net;

/// <summary>What a person typed to join a match: a relay's join code, or an address with an optional port.</summary>
public abstract record JoinTarget
{
    private JoinTarget()
    {
    }

    /// <summary>A match through the relay, named by its host's join code.</summary>
    public sealed record Code(JoinCode JoinCode) : JoinTarget;

    /// <summary>A host reached directly: an IP address (IPv6 without brackets) or a host name.</summary>
    public sealed record Address(string Host, ushort? Port) : JoinTarget;

    /// <summary>Reads a typed entry: digits (with any spaces and hyphens) are a code, anything else an address.</summary>
    /// <returns>Why the text is neither, or null with the target.</returns>
    public static string? Parse(string text, out JoinTarget? target)
    {
        target = null;
        if (JoinCode.LooksLikeCode(text))
        {
            if (!JoinCode.TryParse(text, out var code))
                return WhyNoCode(text.Trim());
            target = new Code(code);
            return null;
        }

        if (JoinAddress.Parse(text, out var host, out var hostPort) is { } why)
            return why;
        target = new Address(host, hostPort);
        return null;
    }

    private static string WhyNoCode(string text)
    {
        var digits = text.Count(char.IsAsciiDigit);
        return digits == JoinCode.Digits
            ? $"'{text}' is no join code (a digit is wrong or two are swapped)"
            : $"'{text}' is no join code: a code has {JoinCode.Digits} digits, such as 491-528-734-107, and this has {digits}";
    }
}
