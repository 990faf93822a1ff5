namespace NineRooms.Game.Net;

/// <summary>What a person typed to join a match: a relay's join code, or an address with an optional port.</summary>
public abstract record JoinTarget
{
    private JoinTarget()
    {
    }

    /// <summary>A match through the relay, named by its host's relayed port.</summary>
    public sealed record Code(ushort RelayedPort) : JoinTarget;

    /// <summary>A host reached directly: an IP address (IPv6 without brackets) or a host name.</summary>
    public sealed record Address(string Host, ushort? Port) : JoinTarget;

    /// <summary>Reads a typed entry: six digits (with any spaces and hyphens) are a code, anything else an address.</summary>
    /// <returns>Why the text is neither, or null with the target.</returns>
    public static string? Parse(string text, out JoinTarget? target)
    {
        target = null;
        if (JoinCode.LooksLikeCode(text))
        {
            if (!JoinCode.TryParse(text, out var port))
                return $"'{text.Trim()}' is no join code (a digit is wrong or two are swapped)";
            target = new Code(port);
            return null;
        }

        if (JoinAddress.Parse(text, out var host, out var hostPort) is { } why)
            return why;
        target = new Address(host, hostPort);
        return null;
    }
}
